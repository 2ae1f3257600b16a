namespace Game.Core;

/// <summary>
/// A game text counting up to a total ("2 OF 5 FOUND!", "Clocks 2/5") for every count from none to the total, made ahead
/// (as a level is set up or a run starts) so that counting one more in play makes no text.
/// </summary>
public sealed class CountLines(string key)
{
    // The lines made for the last total, one for every count from none to it.
    private string[] lines = Array.Empty<string>();
    // The library and language the lines were read in: a total made again in the same ones keeps them.
    private (LocalizationModel? library, SystemLanguage language)? madeIn;

    /// <summary>Makes the lines for that total (kept from the last time when nothing they depend on changed).</summary>
    public void Ready(int total)
    {
        total = Math.Max(0, total);
        var service = Localization.Instance;
        var now = (service?.LocalizationModel, service?.CurrentLanguage ?? SystemLanguage.English);
        if (lines.Length == total + 1 && madeIn == now) return;
        madeIn = now;
        lines = new string[total + 1];
        for (int n = 0; n < lines.Length; n++) lines[n] = GameTexts.Format(key, n, total);
    }

    /// <summary>The line for that count of that total; one not made ahead (another total, a count past it) is made now.</summary>
    public string For(int count, int total)
        => total == lines.Length - 1 && count >= 0 && count <= total ? lines[count] : GameTexts.Format(key, count, total);
}
