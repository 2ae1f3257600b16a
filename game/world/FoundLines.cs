namespace Game.World;

/// <summary>
/// A hunt's "found n of m" line for every n, made ahead (as the level is set up or a run starts) so that finding one in
/// play makes no text.
/// </summary>
public sealed class FoundLines
{
    private const string Key = "hud-message-stars-collected";
    private string?[] lines = Array.Empty<string?>();

    /// <summary>Makes the lines for a hunt of that many.</summary>
    public void Ready(int total)
    {
        lines = new string?[Math.Max(0, total) + 1];
        for (int n = 1; n < lines.Length; n++) lines[n] = WorldCars.Text(Key, n, total);
    }

    /// <summary>The line for that many found of that many; one not made ahead is made now.</summary>
    public string For(int found, int total)
        => found < lines.Length && lines[found] is { } line ? line : WorldCars.Text(Key, found, total);
}
