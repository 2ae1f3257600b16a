using System.Numerics;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Platform.Rendering;

/// <summary>
/// A GLSL 330 program, compiled on first draw. <see cref="Find"/> returns the built-in "Lit" (one directional light,
/// ambient, vertex colours, fog, the global tint properties) and "Unlit" shaders, or loads
/// <c>content/Shaders/NAME.vs</c> and <c>NAME.fs</c>. A shader that fails to compile logs a warning and draws with "Lit".
/// Global properties (<see cref="SetGlobalColor"/> and friends) are a process-wide table that every shader reads: any uniform
/// whose name matches a global is set from it before each camera draws.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Loaded = new(StringComparer.Ordinal);
    internal static readonly Dictionary<string, Vector4> Globals = new(StringComparer.Ordinal);
    internal static readonly HashSet<string> GlobalFloats = new(StringComparer.Ordinal);
    internal static int globalsVersion;

    internal Shader(string name, string? vertex, string fragment)
    {
        this.name = name;
        vertexSource = vertex;
        fragmentSource = fragment;
    }

    /// <summary>The shader's name.</summary>
    public string name { get; }
    internal string? vertexSource { get; }
    internal string fragmentSource { get; }
    // The built-in programs give out their colour's own alpha (see ShaderSources).
    internal bool IsBuiltIn => name is "Lit" or "Unlit" && (ReferenceEquals(fragmentSource, ShaderSources.LitFragment) || ReferenceEquals(fragmentSource, ShaderSources.UnlitFragment));

    // What the built-in lit shader draws with when the material has no texture (see ShaderSources).
    private static readonly Shader LitUntextured = new("Lit", ShaderSources.LitUntexturedVertex, ShaderSources.LitUntexturedFragment);

    // The built-in lit shader itself (not a content shader of that name).
    internal bool IsBuiltInLit => name == "Lit" && ReferenceEquals(fragmentSource, ShaderSources.LitFragment);

    /// <summary>The program a material with this shader is drawn with: the built-in lit shader without a texture takes
    /// its cheaper untextured form.</summary>
    internal Shader DrawnAs(bool textured) => !textured && IsBuiltInLit ? LitUntextured : this;

    /// <summary>The default lit shader.</summary>
    public static Shader Lit => Find("Lit")!;

    /// <summary>The shader by name (built in, or from content/Shaders). Null, with a warning, when no such files exist.</summary>
    public static Shader? Find(string name)
    {
        if (Loaded.TryGetValue(name, out var s)) return s;
        s = name switch
        {
            "Lit" => new Shader("Lit", ShaderSources.LitVertex, ShaderSources.LitFragment),
            "Unlit" => new Shader("Unlit", ShaderSources.LitVertex, ShaderSources.UnlitFragment),
            _ => LoadContent(name),
        };
        if (s is not null) Loaded[name] = s;
        return s;
    }

    private static Shader? LoadContent(string name)
    {
        string folder = Path.Combine(ContentPaths.Root, "Shaders");
        string? vs = ContentPaths.SafeJoin(folder, name + ".vs");
        string? fs = ContentPaths.SafeJoin(folder, name + ".fs");
        if (fs is null || !File.Exists(fs))
        {
            Log.Warning($"Shader - no shader named '{name}' (looked for content/Shaders/{name}.fs)");
            return null;
        }
        try
        {
            string? vsText = vs is not null && File.Exists(vs) ? SafeFile.ReadAllText(vs, SafeFile.ContentLimit) : ShaderSources.LitVertex;
            return new Shader(name, vsText, SafeFile.ReadAllText(fs, SafeFile.ContentLimit));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Shader - cannot read '{name}': {e.Message}");
            return null;
        }
    }

    /// <summary>Sets a global colour every shader can read (as a vec4 uniform of that name).</summary>
    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(name, new Vector4(value.r, value.g, value.b, value.a));

    /// <summary>Sets a global float (the x of the stored vector; read as a float uniform).</summary>
    public static void SetGlobalFloat(string name, float value)
    {
        Globals[name] = new Vector4(value, 0, 0, 0);
        GlobalFloats.Add(name);
        globalsVersion++;
        RenderSystem.Install();
    }

    /// <summary>Sets a global vector (read as a vec4 uniform).</summary>
    public static void SetGlobalVector(string name, Vector4 value)
    {
        Globals[name] = value;
        GlobalFloats.Remove(name);
        globalsVersion++;
        RenderSystem.Install();
    }

    /// <summary>A global colour, or <paramref name="fallback"/> when never set.</summary>
    public static Color GetGlobalColor(string name, Color fallback = default)
        => Globals.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : fallback;

    /// <summary>A global float, or <paramref name="fallback"/> when never set.</summary>
    public static float GetGlobalFloat(string name, float fallback = 0f) => Globals.TryGetValue(name, out var v) ? v.X : fallback;

    /// <summary>A global vector, or <paramref name="fallback"/> when never set.</summary>
    public static Vector4 GetGlobalVector(string name, Vector4 fallback = default) => Globals.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>True when a global of that name was set.</summary>
    public static bool HasGlobal(string name) => Globals.ContainsKey(name);

    internal static void ResetAll()
    {
        Loaded.Clear();
        Globals.Clear();
        GlobalFloats.Clear();
        globalsVersion++;
    }
}
