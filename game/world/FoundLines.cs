using Game.Core;

namespace Game.World;

/// <summary>
/// A hunt's "found n of m" line for every n, made ahead (as the level is set up or a run starts) so that finding one in
/// play makes no text.
/// </summary>
public sealed class FoundLines
{
    internal const string Key = "hud-message-stars-collected";
    private readonly string key;
    private string?[] lines = Array.Empty<string?>();
    // The library and language the lines were read in: a hunt of the same size read in the same ones keeps them.
    private (LocalizationModel? library, SystemLanguage language)? madeIn;

    /// <summary>Lines of the text under <paramref name="key"/>, given the number found and the number there are.</summary>
    public FoundLines(string key = Key) => this.key = key;

    /// <summary>Makes the lines for a hunt of that many (kept from the last time when nothing they depend on changed).</summary>
    public void Ready(int total)
    {
        total = Math.Max(0, total);
        var service = Localization.Instance;
        var now = (service?.LocalizationModel, service?.CurrentLanguage ?? SystemLanguage.English);
        if (lines.Length == total + 1 && madeIn == now) return;
        madeIn = now;
        lines = new string?[total + 1];
        for (int n = 1; n < lines.Length; n++) lines[n] = WorldCars.Text(key, n, total);
    }

    /// <summary>The line for that many found of that many; one not made ahead is made now.</summary>
    public string For(int found, int total)
        => found < lines.Length && lines[found] is { } line ? line : WorldCars.Text(key, found, total);
}
