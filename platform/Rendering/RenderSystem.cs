using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Scenes;
using Raylib_cs;
using Color = Platform.Scenes.Color;
using Transform = Platform.Scenes.Transform;

namespace Platform.Rendering;

/// <summary>
/// The renderer's frame system. Each drawn frame it gathers what the loaded scenes show (primitive geometry from scene
/// files, mesh renderers, particles, trails, lines, blob shadows, 3D text), then renders every enabled <see cref="Camera"/>
/// in depth order into its view, each seeing only the layers in its mask. With no camera it falls back to the fixed
/// <see cref="PrimitivePreview"/>. Nothing here touches the graphics card unless a window is open, so it is safe headless.
/// </summary>
public sealed class RenderSystem : IFrameSystem
{
    private readonly SceneIndex index = new();
    private readonly GpuCache gpu = new();
    private readonly PrimitivePreview fallback = new();
    private readonly EffectDrawer effects;
    private readonly FaceCulling culling = new(on => { if (on) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling(); });
    // Blending as the renderer last set it, switched on the card only on a change. The graphics library starts with it
    // on and everything after the world's opaque pass (effects, interface) relies on that.
    private readonly BlendSwitch blending = new();

    private sealed class BlendSwitch
    {
        private bool on = true;

        /// <summary>Called before the switch sends the library's queued shapes, which binds its own program and
        /// arrays and unbinds them after.</summary>
        public Action? beforeFlush;

        public void Set(bool enabled)
        {
            if (on == enabled) return;
            on = enabled;
            beforeFlush?.Invoke();
            Rlgl.DrawRenderBatchActive();
            if (enabled) Rlgl.EnableColorBlend();
            else Rlgl.DisableColorBlend();
        }
    }
    private readonly Dictionary<Camera, (RenderTexture full, RenderTexture small)> effectTargets = new();
    private readonly HashSet<Camera> effectTargetsUsed = new();
    private static readonly Dictionary<string, Material> NamedMaterials = new(StringComparer.Ordinal);
    private int drawCalls, batchesDrawn, culled, viewSerial;
    private readonly List<Camera> cameras = new();
    private readonly WindowClear windowClear = new();
    private readonly List<WindowClear.View> windowViews = new();
    private readonly List<int> windowViewOf = new();
    private readonly List<bool> cameraShares = new();
    private readonly List<SceneIndex.MeshDraw> transparent = new();
    private OpaqueDraw[] opaque = new OpaqueDraw[256];
    private int opaqueCount;

    // An opaque mesh queued for the view with its distance from the eye, so the view draws near to far and the depth
    // test throws hidden pixels away before they are shaded.
    private struct OpaqueDraw
    {
        public Mesh mesh;
        public Material material;
        public Matrix4x4 world;
        public Color tint;
        public float distance;
    }

    private static readonly Comparison<OpaqueDraw> NearFirst = static (a, b) => a.distance.CompareTo(b.distance);

    private RenderSystem()
    {
        effects = new EffectDrawer(gpu);
        prepareMesh = gpu.Prepare;
        // Work on the card in the middle of the opaque pass binds behind what the pass keeps bound: an upload binds its
        // own buffers (a kept vertex array would take a new index buffer as its own), and sending the library's queued
        // shapes before a blend switch leaves no program bound. The pass lets go of everything it holds first.
        gpu.BeforeCardWork = direct.Interrupt;
        blending.beforeFlush = direct.Interrupt;
    }

    /// <summary>The window the host handed over as it opened; closed in headless runs.</summary>
    internal static IHostWindow HostWindow { get; set; } = IHostWindow.Closed;

    /// <summary>The installed renderer, or null.</summary>
    public static RenderSystem? Instance => FrameSystems.Get<RenderSystem>();

    /// <summary>Registers the renderer with the frame loop once (later calls do nothing) and returns it.</summary>
    public static RenderSystem Install()
    {
        if (Instance is { } r) return r;
        r = new RenderSystem();
        FrameSystems.Add(r);
        return r;
    }

    /// <inheritdoc />
    public int Order => 0;

    /// <summary>Screen size used for view maths when no window is open (default 1280x720).</summary>
    public static (int width, int height) HeadlessScreenSize { get; set; } = (1280, 720);

    /// <summary>The framebuffer size in pixels, or <see cref="HeadlessScreenSize"/> without a window.</summary>
    public static (int width, int height) ScreenSize => HostWindow.IsOpen ? (HostWindow.RenderWidth, HostWindow.RenderHeight) : HeadlessScreenSize;

    /// <summary>
    /// Where an object is drawn, as a world matrix, instead of its transform: the physics layer sets this to hand over
    /// poses interpolated between steps. Return null to use the transform. Default null (everything drawn from transforms).
    /// </summary>
    public static Func<Transform, Matrix4x4?>? PoseOverride { get; set; }

    /// <summary>Cost figures of the last drawn frame.</summary>
    public static RenderStats LastStats { get; private set; }

    /// <summary>
    /// Whether an opaque screen covers every view this frame (play's first frames running behind the loader). The
    /// views are prepared and drawn as ever, but into a single pixel each, so the frame costs what play's does on the
    /// main thread and leaves the rasteriser's cores free.
    /// </summary>
    public static bool ViewsCovered { get; set; }

    /// <summary>The world matrix an object is drawn with: its own override, or its nearest overridden ancestor's pose carried down, or its transform.</summary>
    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Matrix4x4 PoseOf(Transform t)
    {
        if (PoseOverride is not { } hook) return t.localToWorldMatrix;
        var local = Matrix4x4.Identity;
        for (var cur = t; cur is not null; cur = cur.parent)
        {
            if (hook(cur) is { } pose) return local * pose;
            local *= Matrix4x4.CreateScale(cur.localScale) * Matrix4x4.CreateFromQuaternion(cur.localRotation) * Matrix4x4.CreateTranslation(cur.localPosition);
        }
        return t.localToWorldMatrix;
    }

    /// <summary>Makes a material findable by the name a scene file's shape gives ("material" field).</summary>
    public static void RegisterMaterial(string name, Material material)
    {
        NamedMaterials[name] = material;
        // Installing ties the table to the runtime's reset, so names never outlive it.
        Install();
    }

    /// <summary>A registered material, or null for "" and unknown names (unknown names are logged once).</summary>
    public static Material? FindMaterial(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (NamedMaterials.TryGetValue(name, out var m)) return m;
        Log.Once("Render-material-" + name, LogLevel.Warning, $"Renderer - no material named '{name}'; using the default");
        return null;
    }

    /// <summary>Saves the next finished frame to a PNG file (window only; ignored headless).</summary>
    public static void CaptureScreenshot(string path) => HostWindow.RequestScreenshot(path);

    internal SceneIndex Index => index;

    /// <inheritdoc />
    public void Render()
    {
        if (!HostWindow.IsOpen) return;
        Camera.FillDrawOrder(cameras);
        if (cameras.Count == 0)
        {
            ReleaseUnusedEffectTargets();
            fallback.Render();
            return;
        }
        drawCalls = batchesDrawn = culled = 0;
        int uploads = gpu.NewUploads, programs = gpu.ProgramsMade, textures = gpu.TexturesMade;
        long uploadVertices = gpu.NewUploadVertices;
        TellLayerViews();
        long watch = SlowCalls.On ? SlowCalls.Begin() : 0;
        // The frame a scene comes in is drawn behind its loading screen (the screen goes in the next frame): what the
        // level needs on the card is made then, not in its first frames of play.
        warming = SceneManager.LoadedSinceAsked;
        index.Collect(sceneLoaded: warming);
        if (watch != 0)
            SlowCalls.End(watch, index, IndexName, "Collect");
        watch = SlowCalls.On ? SlowCalls.Begin() : 0;
        SendNewGeometry();
        if (warming) GatherWarmMaterials();
        if (watch != 0) SlowCalls.End(watch, "new batches and far versions", "Send");
        // Every size world text is drawn at goes to the card behind the loading screen too (a few milliseconds each), so
        // a word first shown over a car in play makes no font then. The first scene drawn (the menu's level, where a
        // run may be driven with no load of its own) sends the sizes whose glyphs are drawn by then, and waits for
        // none unless it shows world text itself.
        if (warming) UI.FontLibrary.FinishWorldTextSizes(wait: index.texts.Count > 0 || warmedBefore);
        if (warming) warmedBefore = true;
        var (sw, sh) = ScreenSize;
        PlanWindowClear(sw, sh);
        for (int i = 0; i < cameras.Count; i++)
        {
            if (windowClear.Hidden(windowViewOf[i])) continue;
            watch = SlowCalls.On ? SlowCalls.Begin() : 0;
            int calls = drawCalls;
            DrawCamera(cameras[i], sw, sh, cameraShares[i]);
            if (watch != 0)
                SlowCalls.End(watch, (cameras[i], drawCalls - calls), ViewName, "Draw");
        }
        ReleaseUnusedEffectTargets();
        Rlgl.Viewport(0, 0, sw, sh);
        int parts = 0;
        foreach (var p in index.particles) parts += p.particleCount;
        LastStats = new RenderStats(cameras.Count, drawCalls, batchesDrawn, culled, parts, index.RebuiltVertices,
            gpu.NewUploads - uploads, (int)(gpu.NewUploadVertices - uploadVertices), gpu.ProgramsMade - programs, gpu.TexturesMade - textures);
        GpuCounters.Begin("interface");
        if (Time.frameCount % 120 == 0)
        {
            gpu.Sweep();
            SweepTargets(Raylib.UnloadRenderTexture);
            // The graphics library reports its own errors as warnings; asking now and then keeps broken uploads visible.
            Rlgl.CheckErrors();
        }
    }

    // Whether this frame's drawing also readies the card for what play will draw (see Warm).
    private bool warming;
    // Whether a scene has come in before this one (the start-up's first scene leaves the world-text sizes, see above).
    private bool warmedBefore;
    private readonly Action<Mesh> prepareMesh;
    private readonly List<Mesh> toPrepare = new();

    /// <summary>
    /// Gives a mesh its buffers on the card in the next frame drawn, before anything draws it: for the meshes of copies
    /// kept switched off until play shows them (a pool's skid strips, readied with the car), so their first showing
    /// sends nothing new. Does nothing without a window.
    /// </summary>
    public static void PrepareOnCard(Mesh mesh)
    {
        if (HostWindow.IsOpen && Instance is { } system) system.toPrepare.Add(mesh);
    }

    // Batches go to the card as they are built, and far versions as soon as they exist, rather than when a view first
    // draws them: the part of the level a camera turns to, or a car that drives off into the distance, would otherwise
    // send them in the middle of play.
    private void SendNewGeometry()
    {
        if (index.BatchesChanged || warming)
            foreach (var b in index.Batches)
            {
                foreach (var chunk in b.chunks) gpu.Get(chunk);
                foreach (var chunk in b.farChunks) gpu.Get(chunk);
            }
        foreach (var d in index.draws)
            if (d.far is { } far) gpu.Prepare(far);
        // Behind the loading screen: what the pieces draw once they leave their batches in play (a car settling on its
        // springs, a crate knocked, a camera's effect switched on) goes to the card now.
        if (warming) index.EachMeshPlayMayDraw(prepareMesh);
        else index.EachMeshReadiedLate(prepareMesh);
        if (toPrepare.Count > 0)
        {
            foreach (var m in toPrepare) gpu.Prepare(m);
            toPrepare.Clear();
        }
    }

    private readonly ulong[] layerViews = new ulong[32];

    // Which of this frame's cameras draw each layer, so the index may merge layers they all treat alike.
    private void TellLayerViews()
    {
        for (int layer = 0; layer < layerViews.Length; layer++)
        {
            ulong views = 0;
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].DrawsLayer(layer)) views |= i < 64 ? 1UL << i : 0;
            // Past 64 views the bits run out: every layer then stands for itself.
            layerViews[layer] = cameras.Count <= 64 ? views : (ulong)layer << 32 | 1UL << 63;
        }
        index.SetLayerViews(layerViews);
    }

    private static PixelateEffect? PixelateOf(Camera cam)
    {
        foreach (var fx in cam.postEffects)
            if (fx is PixelateEffect px && px.enabled) return px;
        return null;
    }

    // The colour a camera clears its view to, or null when it clears none of its own.
    private static Raylib_cs.Color? ClearColourOf(Camera cam) => cam.clearFlags switch
    {
        CameraClearFlags.SolidColor => RaylibColor.ToRay(cam.backgroundColor),
        CameraClearFlags.Skybox => RaylibColor.ToRay(RenderSettings.fogColor),
        _ => null,
    };

    private static uint Pack(Raylib_cs.Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    // One whole-window clear in place of the views' own where they allow it (see WindowClear), and the window's own
    // colour painted again where no sharing view covers. Views a later view paints over whole are not drawn at all.
    private void PlanWindowClear(int sw, int sh)
    {
        windowViews.Clear();
        windowViewOf.Clear();
        cameraShares.Clear();
        foreach (var cam in cameras)
        {
            cameraShares.Add(false);
            if (cam.targetTexture is not null) { windowViewOf.Add(-1); continue; }
            var rect = ViewportLayout.ToPixels(cam.rect, sw, sh);
            uint? colour = PixelateOf(cam) is null && ClearColourOf(cam) is { } c ? Pack(c) : null;
            windowViewOf.Add(windowViews.Count);
            windowViews.Add(new WindowClear.View(rect, colour));
        }
        windowClear.Plan(windowViews, sw, sh);
        if (!windowClear.AnyShares) return;
        for (int i = 0; i < cameras.Count; i++) cameraShares[i] = windowClear.Shares(windowViewOf[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, sw, sh);
        uint k = windowClear.Colour;
        Raylib.ClearBackground(new Raylib_cs.Color((byte)k, (byte)(k >> 8), (byte)(k >> 16), (byte)(k >> 24)));
        if (windowClear.uncovered.Count == 0) return;
        float ui = ScreenToLogical();
        var background = RaylibColor.ToRay(HostWindow.BackgroundColor);
        foreach (var r in windowClear.uncovered)
            Raylib.DrawRectangleRec(Logical(new Rectangle(r.x, r.TopFrom(sh), r.width, r.height), ui), background);
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawCamera(Camera cam, int screenW, int screenH, bool cleared)
    {
        var target = cam.targetTexture;
        int tw = target?.width ?? screenW, th = target?.height ?? screenH;
        var view = ViewportLayout.ToPixels(cam.rect, tw, th);
        if (view.IsEmpty) return;
        var pixelate = PixelateOf(cam);
        if (pixelate is not null && target is not null)
        {
            Log.Once("Render-fx-rt", LogLevel.Warning, "Renderer - image effects on a camera that draws into a texture are skipped");
            pixelate = null;
        }

        if (pixelate is not null)
        {
            var (full, small) = EffectTargets(cam, view, pixelate);
            Raylib.BeginTextureMode(Gpu(full));
            DrawView(cam, new PixelRect(0, 0, view.width, view.height), view.width, view.height, 1f, false);
            Raylib.EndTextureMode();
            ScreenTarget.Bind();
            Raylib.BeginTextureMode(Gpu(small));
            Raylib.DrawTexturePro(Gpu(full).Texture, new Rectangle(0, 0, view.width, -view.height), new Rectangle(0, 0, small.width, small.height), Vector2.Zero, 0, Raylib_cs.Color.White);
            Raylib.EndTextureMode();
            ScreenTarget.Bind();
            Raylib.SetTextureFilter(Gpu(small).Texture, TextureFilter.Point);
            Raylib.DrawTexturePro(Gpu(small).Texture, new Rectangle(0, 0, small.width, -small.height),
                Logical(new Rectangle(view.x, view.TopFrom(th), view.width, view.height), ScreenToLogical()), Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            return;
        }
        if (target is not null)
        {
            Raylib.BeginTextureMode(Gpu(target));
            DrawView(cam, view, tw, th, 1f, false);
            Raylib.EndTextureMode();
            ScreenTarget.Bind();
            if (target.pointFilter) Raylib.SetTextureFilter(Gpu(target).Texture, TextureFilter.Point);
            return;
        }
        DrawView(cam, view, tw, th, ScreenToLogical(), cleared);
    }

    // 2D drawing on the window works in logical pixels, which differ from framebuffer pixels on a high-DPI window.
    private static float ScreenToLogical()
    {
        int rw = Raylib.GetRenderWidth();
        return rw > 0 ? Raylib.GetScreenWidth() / (float)rw : 1f;
    }

    private static Rectangle Logical(Rectangle r, float k) => new(r.X * k, r.Y * k, r.Width * k, r.Height * k);

    internal int EffectTargetCount => effectTargets.Count;

    // A camera that was destroyed, disabled or lost its effect this frame gives its off-screen images back; otherwise
    // every split-screen camera ever made would keep two window-sized textures on the card.
    internal void ReleaseUnusedEffectTargets()
    {
        List<Camera>? stale = null;
        foreach (var cam in effectTargets.Keys)
            if (!effectTargetsUsed.Contains(cam)) (stale ??= new()).Add(cam);
        effectTargetsUsed.Clear();
        if (stale is null) return;
        foreach (var cam in stale)
        {
            var (full, small) = effectTargets[cam];
            ReleaseTexture(full);
            ReleaseTexture(small);
            effectTargets.Remove(cam);
        }
    }

    internal (RenderTexture full, RenderTexture small) EffectTargets(Camera cam, PixelRect view, PixelateEffect fx)
    {
        effectTargetsUsed.Add(cam);
        var (sw, sh) = fx.ReducedSize(view.width, view.height);
        if (effectTargets.TryGetValue(cam, out var t) && t.full.width == view.width && t.full.height == view.height
            && t.small.width == sw && t.small.height == sh) return t;
        if (t.full is not null) { ReleaseTexture(t.full); ReleaseTexture(t.small); }
        t = (new RenderTexture(view.width, view.height), new RenderTexture(sw, sh) { pointFilter = true });
        effectTargets[cam] = t;
        return t;
    }

    private static RenderTexture2D Gpu(RenderTexture rt)
    {
        if (!rt.created)
        {
            TrackTarget(rt, Raylib.LoadRenderTexture(rt.width, rt.height));
        }
        return rt.gpu;
    }

    // Every off-screen image on the card, so one dropped without Release is still freed once it is collected, and a
    // reset frees them all.
    private static readonly List<(WeakReference<RenderTexture> owner, RenderTexture2D gpu)> Targets = new();

    internal static int TargetCount => Targets.Count;

    internal static void TrackTarget(RenderTexture rt, RenderTexture2D handle)
    {
        rt.gpu = handle;
        rt.created = true;
        Targets.Add((new WeakReference<RenderTexture>(rt), handle));
    }

    internal static void SweepTargets(Action<RenderTexture2D> unload)
    {
        for (int i = Targets.Count - 1; i >= 0; i--)
        {
            if (Targets[i].owner.TryGetTarget(out _)) continue;
            unload(Targets[i].gpu);
            Targets.RemoveAt(i);
        }
    }

    private static void ForgetTarget(RenderTexture rt)
    {
        for (int i = Targets.Count - 1; i >= 0; i--)
            if (Targets[i].owner.TryGetTarget(out var o) && ReferenceEquals(o, rt)) Targets.RemoveAt(i);
    }

    // One camera into one view of the current target (th = target height, for top-left conversions; ui = 2D units per pixel).
    private void DrawView(Camera cam, PixelRect view, int tw, int th, float ui, bool cleared)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(view.x, view.y, ViewsCovered ? 1 : view.width, ViewsCovered ? 1 : view.height);
        Rlgl.Viewport(0, 0, tw, th);
        GpuCounters.Begin("clear and sky");
        // The sky is opaque: drawn without blending, like the opaque world after it.
        long watch = SlowCalls.On ? SlowCalls.Begin() : 0;
        blending.Set(false);
        Clear(cam, view, th, ui, cleared);
        Rlgl.DrawRenderBatchActive();
        if (watch != 0) SlowCalls.End(watch, cam, SkyName, "Draw");
        GpuCounters.Begin("opaque");

        float aspect = view.width / (float)view.height;
        var pose = PoseOf(cam.transform);
        var camRot = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(pose with { M41 = 0, M42 = 0, M43 = 0 }));
        var camPos = pose.Translation;
        var viewM = RenderMath.ViewMatrix(camPos, camRot);
        float near = Math.Max(cam.nearClipPlane, 1e-4f), far = Math.Max(cam.farClipPlane, near + 1e-3f);
        var proj = cam.orthographic ? RenderMath.Orthographic(cam.orthographicSize, aspect, near, far) : RenderMath.Perspective(cam.fieldOfView, aspect, near, far);
        var frustum = new Frustum(viewM * proj);
        // Pixels per metre one metre from the eye: how far a round piece must be before fewer sides look the same.
        float pixelsPerMetre = cam.orthographic ? 0f : view.height / (2f * MathF.Tan(cam.fieldOfView * MathF.PI / 360f));

        Rlgl.Viewport(view.x, view.y, view.width, view.height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(viewM));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);
        culling.Force(true);
        PushFrameUniforms();

        transparent.Clear();
        opaqueCount = 0;
        foreach (var b in index.Batches)
        {
            if (!cam.DrawsLayer(b.layer)) continue;
            if (!frustum.Intersects(b.bounds)) { culled++; continue; }
            batchesDrawn++;
            var chunks = b.farChunks.Count > 0 && SceneIndex.FarEnough(b.bounds, b.coarseRadius, camPos, pixelsPerMetre) ? b.farChunks : b.chunks;
            foreach (var chunk in chunks)
            {
                if (b.material.transparent || b.material.additive) transparent.Add(new SceneIndex.MeshDraw(chunk, b.material, Matrix4x4.Identity, b.bounds, b.layer, Color.white));
                else QueueOpaque(chunk, b.material, Matrix4x4.Identity, Color.white, chunk.bounds, camPos);
            }
        }
        foreach (var d in index.draws)
        {
            if (!cam.DrawsLayer(d.layer)) continue;
            if (!frustum.Intersects(d.bounds)) { culled++; continue; }
            var mesh = d.far is { } coarse && SceneIndex.FarEnough(d.bounds, d.coarseRadius, camPos, pixelsPerMetre) ? coarse : d.mesh;
            if (d.material.transparent || d.material.additive) { transparent.Add(d with { mesh = mesh }); continue; }
            QueueOpaque(mesh, d.material, d.world, d.tint, d.bounds, camPos);
        }
        opaque.AsSpan(0, opaqueCount).Sort(NearFirst);
        direct.Begin();
        for (int i = 0; i < opaqueCount; i++)
        {
            ref var o = ref opaque[i];
            DrawMesh(o.mesh, o.material, o.world, o.tint, opaquePass: true);
            o = default;
        }
        // A piece of the opaque pass may turn see-through in play (a dented car fades): its blended draw is readied too.
        if (warming)
            foreach (var m in warmMaterials) DrawMesh(WarmShape, m, Matrix4x4.Identity, Color.white, opaquePass: true);
        direct.End();
        Rlgl.DrawRenderBatchActive();
        blending.Set(true);

        culling.Set(false);
        Rlgl.DisableDepthMask();
        GpuCounters.Begin("shadows");
        watch = SlowCalls.On ? SlowCalls.Begin() : 0;
        effects.Shadows(index.shadows, cam);
        if (watch != 0) SlowCalls.End(watch, ("shadows", cam), StretchName, "Draw");
        GpuCounters.Begin("see-through");
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var d in transparent) if (!d.material.additive) DrawMesh(d.mesh, d.material, d.world, d.tint);
        Raylib.EndBlendMode();
        GpuCounters.Begin("additive");
        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var d in transparent) if (d.material.additive) DrawMesh(d.mesh, d.material, d.world, d.tint);
        Raylib.EndBlendMode();
        if (warming) Warm();
        GpuCounters.Begin("particles");
        if (watch != 0) watch = SlowCalls.Begin();
        effects.Particles(index.particles, cam, camPos, camRot, frustum);
        if (watch != 0) watch = SlowCalls.Lap(watch, ("particles", cam), StretchName, "Draw");
        GpuCounters.Begin("trails and lines");
        effects.Trails(index.trails, index.lines, cam, camPos);
        Rlgl.DrawRenderBatchActive();
        if (watch != 0) SlowCalls.End(watch, ("trails and lines", cam), StretchName, "Draw");
        Rlgl.EnableDepthMask();
        culling.Set(true);
        Rlgl.SetCullFace(1);

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, tw, th);
        GpuCounters.Begin("world text");
        if (watch != 0) watch = SlowCalls.Begin();
        effects.Texts(index.texts, cam, viewM, proj, view, th, ui);
        Rlgl.DrawRenderBatchActive();
        if (watch != 0) SlowCalls.End(watch, ("world text", cam), StretchName, "Draw");
        GpuCounters.End();
        Rlgl.DisableScissorTest();
    }

    // While warming, one material for each program and texture the level draws with, and for the built-in programs,
    // which things that are switched off at load (a car's lamps, its shield) draw with once they come on.
    private readonly List<Material> warmMaterials = new();
    private readonly List<Shader> warmPrograms = new();
    private Material? warmLit, warmUnlit;

    private void GatherWarmMaterials()
    {
        warmMaterials.Clear();
        warmPrograms.Clear();
        warmLit ??= new Material(Shader.Lit, "Warm-up lit");
        warmUnlit ??= Shader.Find("Unlit") is { } unlit ? new Material(unlit, "Warm-up unlit") : warmLit;
        AddWarm(warmLit);
        AddWarm(warmUnlit);
        // Everything the level draws, in view or not, so the textures of what the view turns to later are made too.
        foreach (var b in index.Batches) AddWarm(b.material);
        foreach (var d in index.draws) AddWarm(d.material);
    }

    private void AddWarm(Material m)
    {
        var program = m.shader.DrawnAs(textured: m.mainTexture is not null);
        if (m.mainTexture is { } texture) gpu.TextureFor(texture);
        if (warmPrograms.Contains(program)) return;
        warmPrograms.Add(program);
        warmMaterials.Add(m);
    }

    // A triangle of no area, with a see-through colour: drawn, it shows nothing, but the card makes ready the program
    // and the blending it is drawn with.
    private static readonly Mesh WarmShape = new("Warm-up")
    {
        vertices = new Vector3[3],
        normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        colors = new[] { new Color(1, 1, 1, 0.5f), new Color(1, 1, 1, 0.5f), new Color(1, 1, 1, 0.5f) },
        triangles = new[] { 0, 1, 2 },
    };

    // In the frame a scene comes in, behind its loading screen: each program the level draws with is also drawn
    // see-through and glowing, and each kind of effect once, all as shapes of no area. The software rasteriser makes the code for
    // each program and blending the first time it is drawn with (tens of milliseconds): made now, the first spark,
    // skid or fading panel in play costs no more than any other.
    private void Warm()
    {
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var m in warmMaterials) DrawMesh(WarmShape, m, Matrix4x4.Identity, Color.white);
        Raylib.EndBlendMode();
        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var m in warmMaterials) DrawMesh(WarmShape, m, Matrix4x4.Identity, Color.white);
        Raylib.EndBlendMode();
        effects.Warm();
        // The sky's flat top is drawn only once a camera looks down far enough, and a text is placed through the
        // library's matrix stack only once it is scaled or turned (a score that pops). A first call into the library
        // makes a little of its own, so both are made here, of no size and moving nothing, rather than in play.
        Raylib.DrawRectangle(0, 0, 0, 0, Raylib_cs.Color.Blank);
        Rlgl.PushMatrix();
        Rlgl.Translatef(0, 0, 0);
        Rlgl.Rotatef(0, 0, 0, 1);
        Rlgl.Scalef(1, 1, 1);
        Rlgl.PopMatrix();
    }

    // The watch's names for the renderer's work, written out only when a call is reported (see SlowCalls). Made with
    // the type, so neither they nor the names cost the watched frames anything.
    private static readonly Func<SceneIndex, object> IndexName = index =>
        $"the scene index ({index.ItemCount} pieces{(index.WalkedTree ? ", tree walked" : "")}{(index.RebuiltVertices > 0 ? $", {index.RebuiltVertices} vertices rebuilt" : "")})";
    private static readonly Func<(Camera cam, int draws), object> ViewName = v => $"the view of '{v.cam.sceneObject.name}' ({v.draws} mesh draws)";
    private static readonly Func<Camera, object> SkyName = cam => "the sky of '" + cam.sceneObject.name + "'";
    private static readonly Func<(string what, Camera cam), object> StretchName = s => s.what + " of '" + s.cam.sceneObject.name + "'";
    private static readonly Func<(Mesh mesh, Material mat, bool sent, bool opaquePass), object> DrawName = d =>
        $"mesh '{d.mesh.name}' ({d.mesh.vertexCount} vertices{(d.sent ? ", sent to the card" : "")}) with {d.mat.shader.name}" +
        $"{(d.opaquePass ? "" : d.mat.additive ? ", additive" : ", see-through")}{(d.mat.doubleSided ? ", both sides" : "")}";

    private void QueueOpaque(Mesh mesh, Material material, Matrix4x4 world, Color tint, Bounds bounds, Vector3 eye)
    {
        if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
        // The nearest point of the box: a wide ground piece the camera stands over sorts first, as it covers most.
        var nearest = Vector3.Clamp(eye, bounds.min, bounds.max);
        opaque[opaqueCount++] = new OpaqueDraw { mesh = mesh, material = material, world = world, tint = tint, distance = Vector3.DistanceSquared(eye, nearest) };
    }

    // The view's clear; "cleared" when the whole-window clear already gave it its colour and depth.
    private void Clear(Camera cam, PixelRect view, int th, float ui, bool cleared)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                if (!cleared) Raylib.ClearBackground(RaylibColor.ToRay(cam.backgroundColor));
                break;
            case CameraClearFlags.Skybox:
            {
                var horizon = RenderSettings.fogColor;
                if (!cleared) Raylib.ClearBackground(RaylibColor.ToRay(horizon));
                var program = gpu.Sky();
                if (program is { } p) Raylib.BeginShaderMode(p);
                // The gradient ends at the true horizon, so a camera looking down sees haze where the far ground meets
                // the sky instead of a hard edge between the fogged ground and the sky's top colour.
                var (top, level) = cam.orthographic ? (0f, view.height / 2) : RenderMath.SkyBand(cam.transform.forward.Y, cam.fieldOfView, view.height);
                int x = (int)(view.x * ui), y0 = view.TopFrom(th), width = (int)MathF.Ceiling(view.width * ui);
                var sky = RaylibColor.ToRay(RenderSettings.EffectiveSky);
                int from = (int)MathF.Floor(top + 0.01f);
                if (from > 0) Raylib.DrawRectangle(x, (int)(y0 * ui), width, (int)MathF.Ceiling(from * ui), sky);
                Raylib.DrawRectangleGradientV(x, (int)((y0 + from) * ui), width,
                    (int)MathF.Ceiling((level - from + 1) * ui), sky, RaylibColor.ToRay(horizon));
                if (program is not null) Raylib.EndShaderMode();
                break;
            }
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private void PushFrameUniforms()
    {
        viewSerial++;
        foreach (var p in gpu.Programs) PushUniforms(p);
    }

    // Light, fog and the global table go to every program once per view (a program first used mid-view gets them then).
    private void PushUniforms(GpuCache.Program p)
    {
        if (p.pushedFor == viewSerial) return;
        p.pushedFor = viewSerial;
        var fogRange = new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance);
        var sh = p.shader;
        void V3(string n, Vector3 v) { int l = p.Loc(n); if (l >= 0) Raylib.SetShaderValue(sh, l, v, ShaderUniformDataType.Vec3); }
        void V4(string n, Vector4 v) { int l = p.Loc(n); if (l >= 0) Raylib.SetShaderValue(sh, l, v, ShaderUniformDataType.Vec4); }
        void F(string n, float v) { int l = p.Loc(n); if (l >= 0) Raylib.SetShaderValue(sh, l, v, ShaderUniformDataType.Float); }
        V3("lightDir", RenderSettings.sunDirection.LengthSquared() > 0 ? Vector3.Normalize(RenderSettings.sunDirection) : -Vector3.UnitY);
        var sun = RenderSettings.sunColor; V3("lightColor", new Vector3(sun.r, sun.g, sun.b));
        var amb = RenderSettings.ambientLight; V3("ambientColor", new Vector3(amb.r, amb.g, amb.b));
        V4("fogColor", GpuCache.V(RenderSettings.fogColor));
        int fr = p.Loc("fogRange"); if (fr >= 0) Raylib.SetShaderValue(sh, fr, fogRange, ShaderUniformDataType.Vec2);
        F("fogEnabled", RenderSettings.fog ? 1f : 0f);
        // Tints read as white and ground fog as none until a theme sets them.
        V4("_LightColoring", Vector4.One);
        V4("_DarkColoring", Vector4.One);
        V4("_GroundFog", Vector4.Zero);
        F("_nighttime", 0f);
        foreach (var (name, value) in Shader.Globals)
        {
            if (Shader.GlobalFloats.Contains(name)) F(name, value.X);
            else V4(name, value);
        }
    }

    private void DrawMesh(Mesh mesh, Material mat, Matrix4x4 world, Color tint, bool opaquePass = false)
    {
        if (!SlowCalls.On)
        {
            DrawMeshNow(mesh, mat, world, tint, opaquePass);
            return;
        }
        // Watched: a slow draw is named with what it sent and how (a first upload, a program or state first used).
        long start = SlowCalls.Begin();
        int uploads = gpu.NewUploads;
        DrawMeshNow(mesh, mat, world, tint, opaquePass);
        SlowCalls.End(start, (mesh, mat, gpu.NewUploads != uploads, opaquePass), DrawName, "Draw");
    }

    private unsafe void DrawMeshNow(Mesh mesh, Material mat, Matrix4x4 world, Color tint, bool opaquePass)
    {
        var g = gpu.Get(mesh);
        if (g is null) return;
        var p = gpu.ProgramFor(mat.shader.DrawnAs(textured: mat.mainTexture is not null));
        PushUniforms(p);
        var rm = p.material;
        rm.Maps[0].Color = RaylibColor.ToRay(mat.color * tint);
        if (opaquePass)
        {
            // Blending reads back every sample under the shape; a fully opaque draw of a built-in program (whose alpha
            // is the colour's) looks the same without it. Anything partly see-through in the opaque pass still blends.
            bool opaque = g.opaqueColours && rm.Maps[0].Color.A == 255 && mat.mainTexture is null && mat.shader.IsBuiltIn;
            blending.Set(!opaque);
        }
        rm.Maps[0].Texture = mat.mainTexture is { } tex ? gpu.TextureFor(tex) : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (!(opaquePass && direct.HoldsProperties(p, mat))) SendProperties(p, mat);
        bool pass = culling.BeginDraw(mat.doubleSided);
        if (!opaquePass || !direct.Draw(g.mesh, p, rm, world)) Raylib.DrawMesh(g.mesh, rm, Matrix4x4.Transpose(world));
        culling.EndDraw(pass);
        drawCalls++;
    }

    private static void SendProperties(GpuCache.Program p, Material mat)
    {
        foreach (var (name, value) in mat.properties)
        {
            int l = p.Loc(name);
            if (l < 0) continue;
            if (mat.floatNames.Contains(name)) Raylib.SetShaderValue(p.shader, l, value.X, ShaderUniformDataType.Float);
            else Raylib.SetShaderValue(p.shader, l, value, ShaderUniformDataType.Vec4);
        }
    }

    private readonly DirectDraws direct = new();

    // The opaque pass's draws, sent the way the graphics library's own mesh draw sends them, minus the work that
    // repeats from one draw to the next: the library binds the program, uploads every matrix, the colour and the
    // texture, draws, and then unbinds it all again, for each mesh. Here the program stays bound while the draws use
    // it, and a matrix, colour or texture goes to the card only when it differs from what that program already holds.
    // Most draws are merged meshes already in world space, so after the first a draw is little more than its vertex array.
    // Programs with uniforms this does not know (a specular colour, extra texture maps) take the library's own path.
    private sealed unsafe class DirectDraws
    {
        private sealed class Held
        {
            public int serial = -1;
            public Matrix4x4 world;
            public bool hasWorld;
            public Raylib_cs.Color colour;
            public bool hasColour;
            // The material whose own values the program was last given in this pass.
            public int propertiesSerial = -1;
            public Material? properties;
        }

        private readonly Dictionary<uint, Held> held = new();
        private int serial;
        private bool active;
        private uint program;
        // The texture bound for the pass's draws (unit 0 is shared by every program).
        private uint texture;
        private Matrix4x4 view, projection, transform;

        public void Begin()
        {
            serial++;
            active = true;
            program = 0;
            texture = uint.MaxValue;
            view = Rlgl.GetMatrixModelview();
            projection = Rlgl.GetMatrixProjection();
            transform = Rlgl.GetMatrixTransform();
        }

        /// <summary>Whether the program already holds this material's own values from an earlier draw of the pass
        /// (if not, the caller sends them and the program is taken to hold them from now on).</summary>
        public bool HoldsProperties(GpuCache.Program p, Material material)
        {
            if (!active) return false;
            if (!held.TryGetValue(p.shader.Id, out var h)) held[p.shader.Id] = h = new Held();
            if (h.propertiesSerial == serial && ReferenceEquals(h.properties, material)) return true;
            h.propertiesSerial = serial;
            h.properties = material;
            return false;
        }

        /// <summary>Draws the mesh, or returns false for the caller to draw it the library's way.</summary>
        public bool Draw(Raylib_cs.Mesh mesh, GpuCache.Program p, in Raylib_cs.Material material, in Matrix4x4 world)
        {
            if (!active) return false;
            var sh = p.shader;
            int* locs = sh.Locs;
            bool known = mesh.Indices != null && locs[(int)ShaderLocationIndex.ColorSpecular] == -1;
            for (int i = 1; i < 12 && known; i++) known = material.Maps[i].Texture.Id == 0;
            if (!known) return Handover();
            if (!held.TryGetValue(sh.Id, out var h)) held[sh.Id] = h = new Held();
            if (program != sh.Id)
            {
                program = sh.Id;
                Rlgl.EnableShader(sh.Id);
            }
            if (h.serial != serial)
            {
                // First use of this program in the pass: what it holds from other drawing is not known.
                h.serial = serial;
                h.hasWorld = h.hasColour = false;
                if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
                if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
                int slot = 0;
                if (locs[(int)ShaderLocationIndex.MapAlbedo] != -1) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
            }
            var c = material.Maps[0].Color;
            if (!h.hasColour || h.colour.R != c.R || h.colour.G != c.G || h.colour.B != c.B || h.colour.A != c.A)
            {
                h.colour = c;
                h.hasColour = true;
                int l = locs[(int)ShaderLocationIndex.ColorDiffuse];
                if (l != -1)
                {
                    var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
                    Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec4, 1);
                }
            }
            uint tex = material.Maps[0].Texture.Id;
            if (texture != tex)
            {
                texture = tex;
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(tex);
            }
            if (!h.hasWorld || h.world != world)
            {
                h.world = world;
                h.hasWorld = true;
                // The same sums the library's draw does, in its own matrix layout.
                var model = Raymath.MatrixMultiply(Matrix4x4.Transpose(world), transform);
                if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], model);
                if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
                var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection);
                Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
            }
            if (!Rlgl.EnableVertexArray(mesh.VaoId)) return Handover();
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
            return true;
        }

        // The library's own draw sets a program's uniforms and unbinds everything after it: nothing held is known then.
        private bool Handover()
        {
            Interrupt();
            return false;
        }

        /// <summary>Before other work on the card in the middle of the pass (an upload, a texture or program load):
        /// unbinds what the draws keep bound, so that work cannot change it, and forgets what every program holds.</summary>
        public void Interrupt()
        {
            if (!active) return;
            End();
            Begin();
        }

        /// <summary>Unbinds what the draws left bound, as the library's draw does after each mesh.</summary>
        public void End()
        {
            if (!active) return;
            active = false;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexBufferElement();
            Rlgl.DisableShader();
            program = 0;
            // Other drawing may change what the programs hold before the next pass.
            serial++;
        }
    }

    internal static void DrawTexture(RenderTexture rt, Rect dest, Color tint)
    {
        if (!HostWindow.IsOpen || !rt.created) return;
        Raylib.DrawTexturePro(rt.gpu.Texture, new Rectangle(0, 0, rt.width, -rt.height), new Rectangle(dest.x, dest.y, dest.width, dest.height), Vector2.Zero, 0, RaylibColor.ToRay(tint));
    }

    internal static bool SaveTexture(RenderTexture rt, string path)
    {
        if (!HostWindow.IsOpen || !rt.created) return false;
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var img = Raylib.LoadImageFromTexture(rt.gpu.Texture);
            Raylib.ImageFlipVertical(ref img);
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("Renderer - cannot save texture: " + e.Message);
            return false;
        }
    }

    internal static void ReleaseTexture(RenderTexture rt)
    {
        if (rt.created && HostWindow.IsOpen) Raylib.UnloadRenderTexture(rt.gpu);
        if (rt.created) ForgetTarget(rt);
        rt.created = false;
        rt.gpu = default;
    }

    /// <inheritdoc />
    public void Reset()
    {
        if (HostWindow.IsOpen)
        {
            gpu.ReleaseAll();
            foreach (var (full, small) in effectTargets.Values) { ReleaseTexture(full); ReleaseTexture(small); }
        }
        effectTargets.Clear();
        effectTargetsUsed.Clear();
        // Images still held by game code are made again on their next use.
        bool open = HostWindow.IsOpen;
        foreach (var (owner, handle) in Targets)
        {
            if (open) Raylib.UnloadRenderTexture(handle);
            if (owner.TryGetTarget(out var rt)) { rt.created = false; rt.gpu = default; }
        }
        Targets.Clear();
        index.Clear();
        warmLit = warmUnlit = null;
        Camera.ResetAll();
        Shader.ResetAll();
        RenderSettings.Reset();
        ObjReader.ClearCache();
        NamedMaterials.Clear();
    }
}
