using System.Numerics;
using Color = Platform.Scenes.Color;

namespace Platform.Rendering;

/// <summary>
/// How a surface is drawn: a shader, a colour (also readable as the property "_Color"), an optional texture and named
/// float, colour and vector properties that reach the shader's uniforms of the same names. A material can be shared by many
/// renderers; <see cref="Renderer.material"/> gives a renderer its own copy on first use.
/// </summary>
public sealed class Material
{
    internal readonly Dictionary<string, Vector4> properties = new(StringComparer.Ordinal);
    internal readonly HashSet<string> floatNames = new(StringComparer.Ordinal);

    /// <summary>A material with the lit shader (or the given one) and a white colour.</summary>
    public Material(Shader? shader = null, string name = "Material")
    {
        this.shader = shader ?? Shader.Lit;
        this.name = name;
    }

    /// <summary>A copy with its own property table.</summary>
    public Material(Material source) : this(source.shader, source.name)
    {
        color = source.color;
        mainTexture = source.mainTexture;
        doubleSided = source.doubleSided;
        transparent = source.transparent;
        additive = source.additive;
        foreach (var kv in source.properties) properties[kv.Key] = kv.Value;
        foreach (var n in source.floatNames) floatNames.Add(n);
    }

    /// <summary>A name for logs and look-ups.</summary>
    public string name { get; set; }

    /// <summary>The program that draws it (default the lit shader).</summary>
    public Shader shader { get; set; }

    /// <summary>The base colour, multiplied with vertex colours and the texture. Default white.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>An optional texture (white when none).</summary>
    public Texture2D? mainTexture { get; set; }

    /// <summary>Draw both sides of each triangle (default false: back faces are culled).</summary>
    public bool doubleSided { get; set; }

    /// <summary>Alpha-blended and drawn after opaque geometry, without writing depth.</summary>
    public bool transparent { get; set; }

    /// <summary>Blends by adding light (glows, trails); implies <see cref="transparent"/>.</summary>
    public bool additive { get; set; }

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value)
    {
        if (name == "_Alpha") color = color.WithAlpha(value);
        properties[name] = new Vector4(value, 0, 0, 0);
        floatNames.Add(name);
    }

    /// <summary>A float property, or 0 when missing.</summary>
    public float GetFloat(string name) => properties.TryGetValue(name, out var v) ? v.X : 0f;

    /// <summary>Sets a colour property; "_Color" sets <see cref="color"/>.</summary>
    public void SetColor(string name, Color value)
    {
        if (name == "_Color") { color = value; return; }
        properties[name] = new Vector4(value.r, value.g, value.b, value.a);
        floatNames.Remove(name);
    }

    /// <summary>A colour property ("_Color" is <see cref="color"/>), or transparent black when missing.</summary>
    public Color GetColor(string name)
    {
        if (name == "_Color") return color;
        return properties.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.clear;
    }

    /// <summary>Sets a vector property.</summary>
    public void SetVector(string name, Vector4 value)
    {
        properties[name] = value;
        floatNames.Remove(name);
    }

    /// <summary>A vector property, or zero when missing.</summary>
    public Vector4 GetVector(string name) => properties.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>True when the property was set (or is "_Color").</summary>
    public bool HasProperty(string name) => name == "_Color" || properties.ContainsKey(name);

    /// <summary>The named properties (for the renderer and tools).</summary>
    public IReadOnlyDictionary<string, Vector4> Properties => properties;
}
