using System.Globalization;

namespace Platform.Hosting;

/// <summary>
/// Command-line options of the game: <c>--headless</c>, <c>--frames N</c> (run N frames then quit), <c>--data-dir DIR</c>,
/// <c>--scene NAME</c>, <c>--screenshot FILE</c> (window only: save the last frame), <c>--size WxH</c>, <c>--fps N</c>
/// (0 for unlimited). Anything else is kept in <see cref="Flags"/> and <see cref="Values"/> for the game to read
/// ("--name" alone is a flag; "--name=value" a value).
/// </summary>
public sealed class HostOptions
{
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
    /// <summary>Window width.</summary>
    public int Width { get; set; } = 1280;
    /// <summary>Window height.</summary>
    public int Height { get; set; } = 720;
    /// <summary>Frame-rate cap of the window (60 by default, 0 unlimited).</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>Other "--flag" options.</summary>
    public HashSet<string> Flags { get; } = new(StringComparer.Ordinal);
    /// <summary>Other "--name=value" options.</summary>
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
    /// <summary>Problems met while parsing (unreadable numbers, missing values).</summary>
    public List<string> Errors { get; } = new();

    /// <summary>Parses the arguments; never throws.</summary>
    public static HostOptions Parse(string[] args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f >= 0) o.Frames = f;
                    else o.Errors.Add("--frames needs a whole number");
                    break;
                case "--data-dir":
                {
                    // An empty folder name cannot become a path; keep the default folder instead.
                    string? dir = Next();
                    if (!string.IsNullOrWhiteSpace(dir)) o.DataDir = dir;
                    else if (dir is not null) o.Errors.Add("--data-dir needs a folder");
                    break;
                }
                case "--scene": o.Scene = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--fps":
                    if (int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int fps) && fps >= 0) o.TargetFps = fps;
                    else o.Errors.Add("--fps needs a whole number");
                    break;
                case "--size":
                {
                    var parts = (Next() ?? "").Split('x');
                    if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 320 && h >= 240)
                    { o.Width = w; o.Height = h; }
                    else o.Errors.Add("--size needs WIDTHxHEIGHT (at least 320x240)");
                    break;
                }
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal))
                    {
                        int eq = a.IndexOf('=');
                        if (eq > 2) o.Values[a[2..eq]] = a[(eq + 1)..];
                        else o.Flags.Add(a[2..]);
                    }
                    else o.Errors.Add($"unexpected argument '{a}'");
                    break;
            }
        }
        return o;
    }
}
