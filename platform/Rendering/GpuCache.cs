using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Scenes;
using Raylib_cs;
using Color = Platform.Scenes.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Platform.Rendering;

// Graphics-card copies of meshes, programs and textures. Only the render system calls this, and only with a window open.
internal sealed unsafe class GpuCache
{
    internal sealed class GpuMesh
    {
        public RMesh mesh;
        public int version = -1;
        public bool valid;
        public bool uploaded;
        public bool tracked;
        // Every vertex colour fully opaque (or none given): drawn opaque, the mesh needs no blending.
        public bool opaqueColours = true;
    }

    internal sealed class Program
    {
        public RShader shader;
        public RMaterial material;
        public readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
        public int pushedFor = -1;
        public int Loc(string name)
        {
            if (!locations.TryGetValue(name, out int l))
            {
                l = Raylib.GetShaderLocation(shader, name);
                locations[name] = l;
            }
            return l;
        }
    }

    private readonly ConditionalWeakTable<Mesh, GpuMesh> meshes = new();
    private readonly List<(WeakReference<Mesh> owner, GpuMesh gpu)> uploaded = new();
    private readonly Dictionary<Shader, Program> programs = new();
    // Texture copies are found through the texture itself and freed once it is collected, like meshes.
    private sealed class GpuTexture { public Raylib_cs.Texture2D handle; }
    private readonly ConditionalWeakTable<Texture2D, GpuTexture> textures = new();
    private readonly List<(WeakReference<Texture2D> owner, GpuTexture gpu)> loadedTextures = new();
    public Raylib_cs.Texture2D dot;
    private bool dotMade;

    /// <summary>Called before any upload, free or load that binds buffers, arrays, textures or programs on the card,
    /// so a drawer that keeps its own bindings across draws can let go of them first and forget what it held.</summary>
    public Action? BeforeCardWork;

    private void CardWork() => BeforeCardWork?.Invoke();

    /// <summary>Meshes given new buffers on the card so far (a first upload, or a new vertex count), and their vertices:
    /// for naming the frames that send new geometry.</summary>
    public int NewUploads { get; private set; }
    public long NewUploadVertices { get; private set; }

    /// <summary>Programs and textures made on the card so far.</summary>
    public int ProgramsMade { get; private set; }
    public int TexturesMade { get; private set; }

    public GpuMesh? Get(Mesh m)
    {
        var g = meshes.GetValue(m, static _ => new GpuMesh());
        if (g.version == m.version && g.uploaded) return g.valid ? g : null;
        Upload(m, g);
        return g.valid ? g : null;
    }

    /// <summary>Gives the mesh its buffers on the card if it has none yet; one already there is left for its draw to
    /// bring up to date.</summary>
    public void Prepare(Mesh m)
    {
        var g = meshes.GetValue(m, static _ => new GpuMesh());
        if (!g.uploaded) Upload(m, g);
    }

    private void Upload(Mesh m, GpuMesh g)
    {
        CardWork();
        g.version = m.version;
        string? problem = m.Validate();
        if (problem is not null || m.vertexCount == 0)
        {
            if (m.vertexCount > 0) Log.Once("Gpu-mesh-" + m.name + problem, LogLevel.Warning, $"Renderer - mesh '{m.name}' cannot be drawn: {problem}");
            Free(g);
            g.valid = false;
            g.uploaded = true;
            m.dirty = MeshChannels.None;
            return;
        }
        if (!g.uploaded || !g.valid || m.layoutChanged || g.mesh.VertexCount != m.vertexCount)
        {
            Free(g);
            var rm = new RMesh(m.vertexCount, m.triangles.Length / 3);
            rm.AllocVertices(); rm.AllocNormals(); rm.AllocColors(); rm.AllocTexCoords(); rm.AllocIndices();
            g.opaqueColours = Fill(m, ref rm, MeshChannels.All, g.opaqueColours);
            Raylib.UploadMesh(ref rm, true);
            NewUploads++;
            NewUploadVertices += m.vertexCount;
            g.mesh = rm;
            g.valid = true;
            if (!g.tracked) uploaded.Add((new WeakReference<Mesh>(m), g));
            g.tracked = true;
            g.uploaded = true;
        }
        else
        {
            var rm = g.mesh;
            var changed = m.dirty;
            g.opaqueColours = Fill(m, ref rm, changed, g.opaqueColours);
            if ((changed & MeshChannels.Positions) != 0) Raylib.UpdateMeshBuffer<Vector3>(rm, 0, rm.VerticesAs<Vector3>(), 0);
            if ((changed & MeshChannels.TexCoords) != 0) Raylib.UpdateMeshBuffer<Vector2>(rm, 1, rm.TexCoordsAs<Vector2>(), 0);
            if ((changed & MeshChannels.Normals) != 0) Raylib.UpdateMeshBuffer<Vector3>(rm, 2, rm.NormalsAs<Vector3>(), 0);
            if ((changed & MeshChannels.Colors) != 0) Raylib.UpdateMeshBuffer<Raylib_cs.Color>(rm, 3, rm.ColorsAs<Raylib_cs.Color>(), 0);
            if ((changed & MeshChannels.Indices) != 0) Raylib.UpdateMeshBuffer<ushort>(rm, 6, rm.IndicesAs<ushort>(), 0);
        }
        m.dirty = MeshChannels.None;
        m.layoutChanged = false;
    }

    // Copies the channels asked for; returns whether every vertex colour is fully opaque (unchanged when colours are not copied).
    private static bool Fill(Mesh m, ref RMesh rm, MeshChannels which, bool opaqueColours)
    {
        int n = m.vertexCount;
        if ((which & MeshChannels.Positions) != 0) m.vertices.AsSpan().CopyTo(rm.VerticesAs<Vector3>());
        if ((which & MeshChannels.Normals) != 0)
        {
            var dst = rm.NormalsAs<Vector3>();
            if (m.normals.Length == n) m.normals.AsSpan().CopyTo(dst);
            else dst.Fill(Vector3.UnitY);
        }
        if ((which & MeshChannels.Colors) != 0)
        {
            var dst = rm.ColorsAs<Raylib_cs.Color>();
            var src = m.colors;
            opaqueColours = true;
            for (int i = 0; i < n; i++)
            {
                dst[i] = i < src.Length ? RaylibColor.ToRay(src[i]) : new Raylib_cs.Color(255, 255, 255, 255);
                opaqueColours &= dst[i].A == 255;
            }
        }
        if ((which & MeshChannels.TexCoords) != 0)
        {
            var dst = rm.TexCoordsAs<Vector2>();
            if (m.uv.Length == n) m.uv.AsSpan().CopyTo(dst);
            else dst.Clear();
        }
        if ((which & MeshChannels.Indices) != 0)
        {
            var dst = rm.IndicesAs<ushort>();
            var src = m.triangles;
            for (int i = 0; i < src.Length; i++) dst[i] = (ushort)src[i];
        }
        return opaqueColours;
    }

    private void Free(GpuMesh g)
    {
        if (g.valid) { CardWork(); Raylib.UnloadMesh(g.mesh); }
        g.valid = false;
        g.mesh = default;
    }

    public Program ProgramFor(Shader s)
    {
        if (programs.TryGetValue(s, out var p)) return p;
        CardWork();
        ProgramsMade++;
        var sh = Raylib.LoadShaderFromMemory(s.vertexSource, s.fragmentSource);
        if (!Raylib.IsShaderValid(sh))
        {
            Log.Warning($"Renderer - shader '{s.name}' did not compile; drawing with Lit");
            p = s.name == "Lit" ? MakeProgram(Raylib.LoadMaterialDefault().Shader) : ProgramFor(Shader.Lit);
        }
        else p = MakeProgram(sh);
        programs[s] = p;
        return p;
    }

    private static Program MakeProgram(RShader sh)
    {
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = sh;
        return new Program { shader = sh, material = mat };
    }

    // A program may sit under several shaders; callers skip the ones they have already seen this view.
    public Dictionary<Shader, Program>.ValueCollection Programs => programs.Values;

    public Raylib_cs.Texture2D TextureFor(Texture2D t)
    {
        if (textures.TryGetValue(t, out var known)) return known.handle;
        CardWork();
        Raylib_cs.Image img;
        if (t.filePath is { } path)
        {
            img = Raylib.LoadImage(path);
            if (img.Width == 0) { Log.Warning($"Renderer - cannot decode '{path}'; using white"); img = Raylib.GenImageColor(1, 1, new Raylib_cs.Color(255, 255, 255, 255)); }
        }
        else
        {
            img = Raylib.GenImageColor(t.width, t.height, new Raylib_cs.Color(255, 255, 255, 255));
            var px = t.pixels!;
            for (int y = 0; y < t.height; y++)
                for (int x = 0; x < t.width; x++) Raylib.ImageDrawPixel(ref img, x, y, RaylibColor.ToRay(px[y * t.width + x]));
        }
        var tex = Raylib.LoadTextureFromImage(img);
        TexturesMade++;
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, t.pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        t.width = tex.Width; t.height = tex.Height;
        Track(t, tex);
        return tex;
    }

    // The sky's program: the gradient's vertex colours and nothing else. The library's own program reads its white
    // texture for every pixel of half the window. Null when it does not compile (the library's program draws it).
    public RShader? Sky()
    {
        if (!skyTried)
        {
            CardWork();
            skyTried = true;
            sky = Raylib.LoadShaderFromMemory(null, ShaderSources.SkyFragment);
            if (!Raylib.IsShaderValid(sky)) Log.Warning("Renderer - the sky's program did not compile; drawing it with the default one");
        }
        return Raylib.IsShaderValid(sky) ? sky : null;
    }

    private RShader sky;
    private bool skyTried;

    // A soft round spot for particles and blob shadows: white, alpha falling off from the centre.
    public Raylib_cs.Texture2D Dot()
    {
        if (dotMade) return dot;
        CardWork();
        const int n = 64;
        var img = Raylib.GenImageColor(n, n, new Raylib_cs.Color(255, 255, 255, 0));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                a = a * a * (3 - 2 * a);
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(dot, TextureFilter.Bilinear);
        dotMade = true;
        return dot;
    }

    internal void Track(Texture2D t, Raylib_cs.Texture2D handle)
    {
        var g = new GpuTexture { handle = handle };
        textures.AddOrUpdate(t, g);
        loadedTextures.Add((new WeakReference<Texture2D>(t), g));
    }

    internal int TextureCount => loadedTextures.Count;

    // Frees the card's copies of meshes and textures nobody holds any more.
    public void Sweep(Action<Raylib_cs.Texture2D>? unloadTexture = null)
    {
        unloadTexture ??= Raylib.UnloadTexture;
        for (int i = loadedTextures.Count - 1; i >= 0; i--)
        {
            if (loadedTextures[i].owner.TryGetTarget(out _)) continue;
            unloadTexture(loadedTextures[i].gpu.handle);
            loadedTextures.RemoveAt(i);
        }
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].owner.TryGetTarget(out _)) continue;
            Free(uploaded[i].gpu);
            uploaded.RemoveAt(i);
        }
    }

    public void ReleaseAll()
    {
        foreach (var (_, g) in uploaded) Free(g);
        uploaded.Clear();
        meshes.Clear();
        foreach (var p in programs.Values.Distinct()) if (p.shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(p.shader);
        programs.Clear();
        foreach (var (_, t) in loadedTextures) Raylib.UnloadTexture(t.handle);
        loadedTextures.Clear();
        textures.Clear();
        if (dotMade) Raylib.UnloadTexture(dot);
        dotMade = false;
        if (skyTried && Raylib.IsShaderValid(sky)) Raylib.UnloadShader(sky);
        sky = default;
        skyTried = false;
    }

    public static Vector4 V(Color c) => new(c.r, c.g, c.b, c.a);
}
