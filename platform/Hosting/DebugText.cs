using Raylib_cs;

namespace Platform.Hosting;

/// <summary>
/// Developer text drawn over the picture in the top-left corner of the window: named blocks of lines, in the order
/// they were first set. Headless hosts keep the text (so tests can read it) and draw nothing. Registers its frame system
/// on first use; <see cref="Install"/> does it explicitly.
/// </summary>
public static class DebugText
{
    private static readonly List<KeyValuePair<string, string>> Blocks = new();
    private static Overlay? overlay;

    /// <summary>Text size in pixels. Default 20.</summary>
    public static int FontSize { get; set; } = 20;

    /// <summary>Sets (or, with an empty text, removes) the block named <paramref name="key"/>. Lines are split at '\n'.</summary>
    public static void Set(string key, string text)
    {
        Install();
        int i = Blocks.FindIndex(b => b.Key == key);
        if (string.IsNullOrEmpty(text))
        {
            if (i >= 0) Blocks.RemoveAt(i);
            return;
        }
        if (i >= 0) Blocks[i] = new(key, text);
        else Blocks.Add(new(key, text));
    }

    /// <summary>The text of a block, or an empty string when it is not set.</summary>
    public static string Get(string key) => Blocks.Find(b => b.Key == key).Value ?? "";

    /// <summary>Every block's text joined by line breaks, in drawing order.</summary>
    public static string All => string.Join("\n", Blocks.Select(b => b.Value));

    /// <summary>Removes every block.</summary>
    public static void Clear() => Blocks.Clear();

    /// <summary>Registers the overlay's frame system if it is not registered yet.</summary>
    public static void Install()
    {
        if (overlay is not null && FrameSystems.All.Contains(overlay)) return;
        overlay = new Overlay();
        FrameSystems.Add(overlay);
    }

    private sealed class Overlay : IFrameSystem
    {
        public int Order => 2000;

        public void RenderOverlay()
        {
            int size = FontSize;
            int y = 10;
            foreach (var block in Blocks)
            {
                foreach (var line in block.Value.Split('\n'))
                {
                    Raylib.DrawText(line, 12, y + 2, size, new Raylib_cs.Color(0, 0, 0, 200));
                    Raylib.DrawText(line, 10, y, size, new Raylib_cs.Color(255, 240, 160, 255));
                    y += size + 4;
                }
                y += 6;
            }
        }

        public void Reset() => Blocks.Clear();
    }
}
