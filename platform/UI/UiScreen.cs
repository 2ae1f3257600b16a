using System.Numerics;

namespace Platform.UI;

/// <summary>
/// The surface the interface is drawn on. In a window it is the framebuffer; headless it is <see cref="HeadlessSize"/>.
/// Screen points have their origin at the top-left corner with y down (as pointers report them); interface world
/// space is the same pixels with the origin at the bottom-left and y up.
/// </summary>
public static class UiScreen
{
    /// <summary>Size used when no window is open, in pixels. Default 1280x720.</summary>
    public static Vector2 HeadlessSize { get; set; } = new(1280, 720);

    /// <summary>Current surface size in pixels.</summary>
    public static Vector2 Size => UiSystem.HostWindow.IsOpen && UiSystem.HostWindow.RenderWidth > 0
        ? new Vector2(UiSystem.HostWindow.RenderWidth, UiSystem.HostWindow.RenderHeight)
        : HeadlessSize;

    /// <summary>Converts a screen point (top-left origin, y down) to interface world space (bottom-left origin, y up).</summary>
    public static Vector2 ToWorld(Vector2 screenPoint) => new(screenPoint.X, Size.Y - screenPoint.Y);

    /// <summary>Converts an interface world point (y up) to a screen point (y down).</summary>
    public static Vector2 ToScreen(Vector2 worldPoint) => new(worldPoint.X, Size.Y - worldPoint.Y);

    internal static void Reset() => HeadlessSize = new Vector2(1280, 720);
}
