using System.Numerics;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Platform.Rendering;

/// <summary>World-wide look: the sun, ambient light, distance fog and the sky behind everything.</summary>
public static class RenderSettings
{
    /// <summary>Direction the sunlight travels (unit; default down, forward and to the right).</summary>
    public static Vector3 sunDirection { get; set; } = Vector3.Normalize(new Vector3(0.35f, -0.85f, 0.4f));
    /// <summary>Sunlight colour (default warm white).</summary>
    public static Color sunColor { get; set; } = new(0.95f, 0.92f, 0.85f);
    /// <summary>Light reaching every surface (default a cool grey).</summary>
    public static Color ambientLight { get; set; } = new(0.5f, 0.53f, 0.6f);
    /// <summary>Distance fog on or off (default on).</summary>
    public static bool fog { get; set; } = true;
    /// <summary>Fog colour; also the sky's horizon colour.</summary>
    public static Color fogColor { get; set; } = new(0.62f, 0.72f, 0.84f);
    /// <summary>Distance in metres where fog begins (default 40).</summary>
    public static float fogStartDistance { get; set; } = 40f;
    /// <summary>Distance in metres where fog is complete (default 220).</summary>
    public static float fogEndDistance { get; set; } = 220f;
    /// <summary>Colour at the top of the sky; the global colour "_Sky" replaces it when set.</summary>
    public static Color skyColor { get; set; } = new(0.32f, 0.52f, 0.82f);

    /// <summary>The sky's zenith colour in effect.</summary>
    public static Color EffectiveSky => Shader.GetGlobalColor("_Sky", skyColor);

    internal static void Reset()
    {
        sunDirection = Vector3.Normalize(new Vector3(0.35f, -0.85f, 0.4f));
        sunColor = new(0.95f, 0.92f, 0.85f);
        ambientLight = new(0.5f, 0.53f, 0.6f);
        fog = true;
        fogColor = new(0.62f, 0.72f, 0.84f);
        fogStartDistance = 40f;
        fogEndDistance = 220f;
        skyColor = new(0.32f, 0.52f, 0.82f);
    }
}
