namespace Platform.Scenes;

/// <summary>Facts about the display the game is shown on.</summary>
public static class Screen
{
    /// <summary>
    /// Dots per inch of the display, as far as the host can tell; 0 when unknown (headless, or a monitor that reports no
    /// physical size). Callers pick their own fallback.
    /// </summary>
    public static float dpi { get; set; }
}
