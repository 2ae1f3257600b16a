namespace Platform.Scenes;

/// <summary>
/// What the platform layers may ask of the window the game runs in. The window host hands itself to the layers that
/// draw, read devices or play sound when it opens; until then, and in headless runs, they see <see cref="Closed"/>.
/// </summary>
public interface IHostWindow
{
    /// <summary>True while the window is open (its graphics context usable).</summary>
    bool IsOpen { get; }
    /// <summary>Width of the framebuffer in pixels (0 while closed).</summary>
    int RenderWidth { get; }
    /// <summary>Height of the framebuffer in pixels (0 while closed).</summary>
    int RenderHeight { get; }
    /// <summary>Asks for a screenshot of the next finished frame into a PNG file.</summary>
    void RequestScreenshot(string path);
    /// <summary>The colour the window shows where no view draws.</summary>
    Color BackgroundColor => Color.black;

    /// <summary>No window: nothing open, nothing to draw into, screenshots ignored.</summary>
    static IHostWindow Closed { get; } = new NoWindow();

    private sealed class NoWindow : IHostWindow
    {
        public bool IsOpen => false;
        public int RenderWidth => 0;
        public int RenderHeight => 0;
        public void RequestScreenshot(string path) { }
    }
}
