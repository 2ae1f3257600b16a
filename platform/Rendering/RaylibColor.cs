using Color = Platform.Scenes.Color;

namespace Platform.Rendering;

/// <summary>Colours as the window library takes them.</summary>
internal static class RaylibColor
{
    /// <summary>Converts a colour, each channel rounded and clamped to 0..255.</summary>
    internal static Raylib_cs.Color ToRay(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));
}
