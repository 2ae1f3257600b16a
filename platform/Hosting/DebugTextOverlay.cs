using Platform.Scenes;
using Raylib_cs;

namespace Platform.Hosting;

/// <summary>
/// Plain text panels drawn in the window's top-left corner over everything else, for developer readouts. Each panel
/// is set by key and keeps its text until set again or cleared. Without a window nothing is drawn.
/// </summary>
public sealed class DebugTextOverlay : IFrameSystem
{
    private static DebugTextOverlay? current;
    private readonly SortedDictionary<string, string> panels = new(StringComparer.Ordinal);

    /// <summary>Draws after every other overlay.</summary>
    public int Order => 2000;

    /// <summary>The registered overlay, registering it on first use.</summary>
    public static DebugTextOverlay Current
    {
        get
        {
            if (current is null || !FrameSystems.All.Contains(current))
            {
                current = new DebugTextOverlay();
                FrameSystems.Add(current);
            }
            return current;
        }
    }

    /// <summary>Registers the overlay now (it also registers itself on first use).</summary>
    public static void Install() => _ = Current;

    /// <summary>Shows <paramref name="text"/> (lines split at '\n') as the panel <paramref name="key"/>; panels are drawn in key order.</summary>
    public static void Set(string key, string text) => Current.panels[key] = text ?? "";

    /// <summary>Removes a panel.</summary>
    public static void Clear(string key) => Current.panels.Remove(key);

    /// <summary>The text of a panel, or null.</summary>
    public static string? Get(string key) => Current.panels.TryGetValue(key, out var t) ? t : null;

    /// <inheritdoc />
    public void RenderOverlay()
    {
        const int size = 18, pad = 6;
        int y = pad;
        foreach (var text in panels.Values)
        {
            var lines = text.Split('\n');
            int width = 0;
            foreach (var l in lines) width = Math.Max(width, Raylib.MeasureText(l, size));
            int height = lines.Length * (size + 2);
            Raylib.DrawRectangle(pad, y, width + 2 * pad, height + pad, new Raylib_cs.Color(0, 0, 0, 170));
            int ly = y + pad / 2;
            foreach (var l in lines)
            {
                Raylib.DrawText(l, 2 * pad, ly, size, new Raylib_cs.Color(230, 240, 255, 255));
                ly += size + 2;
            }
            y += height + 2 * pad;
        }
    }

    /// <inheritdoc />
    public void Reset()
    {
        panels.Clear();
        if (current == this) current = null;
    }
}
