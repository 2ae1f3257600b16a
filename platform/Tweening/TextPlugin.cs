namespace Platform.Tweening;

/// <summary>
/// Types a text over the old one: at each moment the first part of the new text shows, followed by the rest of the old
/// text, or by random characters of the scramble set while scrambling.
/// </summary>
internal sealed class TextPlugin : TweenPlugin<string>
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";

    internal ScrambleMode scramble;
    internal string scrambleChars = "";

    private string Pool() => scramble switch
    {
        ScrambleMode.All => Upper + Lower + Digits,
        ScrambleMode.Uppercase => Upper,
        ScrambleMode.Lowercase => Lower,
        ScrambleMode.Numerals => Digits,
        ScrambleMode.Custom => scrambleChars,
        _ => "",
    };

    internal override string Evaluate(Tweener<string> t, float e, int inc)
    {
        string from = t.startValue ?? "", to = t.endValue ?? "";
        if (e >= 1f) return to;
        int shown = Math.Clamp((int)(to.Length * Math.Max(e, 0f)), 0, to.Length);
        string pool = Pool();
        if (pool.Length == 0)
            return from.Length > shown ? string.Concat(to.AsSpan(0, shown), from.AsSpan(shown)) : to[..shown];
        return string.Create(to.Length, (to, shown, pool), static (span, s) =>
        {
            s.to.AsSpan(0, s.shown).CopyTo(span);
            for (int i = s.shown; i < span.Length; i++) span[i] = s.pool[TweenSystem.Random.Next(s.pool.Length)];
        });
    }

    internal override string Add(string start, string change) => (start ?? "") + (change ?? "");

    internal override float Distance(string from, string to) => (to ?? "").Length;
}
