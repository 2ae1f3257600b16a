using System.Globalization;

namespace Platform.Hosting;

/// <summary>
/// Command-line options of the game: <c>--headless</c>, <c>--frames N</c> (run N frames then quit), <c>--data-dir DIR</c>,
/// <c>--scene NAME</c>, <c>--screenshot FILE</c> (window only: save the last frame), <c>--size WxH</c>, <c>--fps N</c>
/// (0 for unlimited), <c>--smooth-edges</c> (edge-smoothing anti-aliasing instead of multisampling), <c>--no-msaa</c> (none), plus the flags the game names when parsing. An option that takes a value is written
/// <c>--name value</c> or <c>--name=value</c>. A missing or bad value, an unknown option and a stray argument are
/// <see cref="Errors"/>: the caller stops before touching any data.
/// </summary>
public sealed class HostOptions
{
    /// <summary>The smallest window size accepted.</summary>
    public const int MinWidth = 320, MinHeight = 240;

    /// <summary>One line per option, for the usage text.</summary>
    public const string Usage =
        "options: --headless  --frames N  --data-dir DIR  --scene NAME  --screenshot FILE.png  --size WIDTHxHEIGHT  --fps N  --smooth-edges  --no-msaa";

    private static readonly string[] ValueOptions = { "frames", "data-dir", "scene", "screenshot", "fps", "size" };
    private static readonly string[] HostFlags = { "headless", "smooth-edges", "no-msaa" };

    /// <summary>Run without a window.</summary>
    public bool Headless { get; set; }
    /// <summary>Frames to run before quitting; null runs until closed.</summary>
    public int? Frames { get; set; }
    /// <summary>Preference folder override.</summary>
    public string? DataDir { get; set; }
    /// <summary>Scene to open instead of the game's first scene.</summary>
    public string? Scene { get; set; }
    /// <summary>Where to save a screenshot of the last frame.</summary>
    public string? Screenshot { get; set; }
    /// <summary>Window width asked for (the host clamps it to the display).</summary>
    public int Width { get; set; } = 1280;
    /// <summary>Window height asked for (the host clamps it to the display).</summary>
    public int Height { get; set; } = 720;
    /// <summary>Frame-rate cap of the window (60 by default, 0 unlimited).</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>
    /// Game time each window frame moves on by, in seconds, instead of the time the frame took; 0 (the default) keeps
    /// the real clock. Benchmarks set it so that two builds draw the same frames whatever speed each runs at: on the
    /// real clock, a faster build is further along its drive at every frame and looks at other things.
    /// </summary>
    public float FixedFrameTime { get; set; }
    /// <summary>Flags given ("smooth-edges", "no-msaa", and the game's own flags), without the dashes.</summary>
    public HashSet<string> Flags { get; } = new(StringComparer.Ordinal);
    /// <summary>Problems met while parsing; when there are any, nothing should run.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>Parses the arguments; never throws. <paramref name="gameFlags"/> are the extra flags the game understands
    /// ("list-scenes"); any other option is an error.</summary>
    public static HostOptions Parse(string[] args, params string[] gameFlags)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                o.Errors.Add($"unexpected argument '{a}'");
                continue;
            }
            int eq = a.IndexOf('=');
            string name = eq > 0 ? a[2..eq] : a[2..];
            string? inline = eq > 0 ? a[(eq + 1)..] : null;
            if (Array.IndexOf(ValueOptions, name) >= 0)
            {
                string? value = inline;
                // The next argument is the value unless it is itself an option: "--frames --data-dir DIR" must not
                // read "--data-dir" as the frame count and leave DIR to nothing.
                if (value is null && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                if (value is null) o.Errors.Add($"--{name} needs a value");
                else o.Read(name, value);
            }
            else if (Array.IndexOf(HostFlags, name) >= 0 || Array.IndexOf(gameFlags, name) >= 0)
            {
                if (inline is not null) o.Errors.Add($"--{name} takes no value");
                else if (name == "headless") o.Headless = true;
                else o.Flags.Add(name);
            }
            else o.Errors.Add($"unknown option '--{name}'");
        }
        return o;
    }

    private void Read(string name, string value)
    {
        switch (name)
        {
            case "frames":
                if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int f)) Frames = f;
                else Errors.Add("--frames needs a whole number of frames");
                break;
            case "data-dir":
                // An empty folder name would become the working directory.
                if (!string.IsNullOrWhiteSpace(value)) DataDir = value;
                else Errors.Add("--data-dir needs a folder");
                break;
            case "scene":
                if (!string.IsNullOrWhiteSpace(value)) Scene = value;
                else Errors.Add("--scene needs a scene name");
                break;
            case "screenshot":
                if (!string.IsNullOrWhiteSpace(value)) Screenshot = value;
                else Errors.Add("--screenshot needs a file name");
                break;
            case "fps":
                if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int fps)) TargetFps = fps;
                else Errors.Add("--fps needs a whole number");
                break;
            case "size":
            {
                var parts = value.Split('x', 'X');
                if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                    && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w >= MinWidth && h >= MinHeight)
                {
                    Width = w;
                    Height = h;
                }
                else Errors.Add($"--size needs WIDTHxHEIGHT (at least {MinWidth}x{MinHeight})");
                break;
            }
        }
    }
}
