using System.Text;
using Platform.Hosting;

namespace Game.Core;

/// <summary>
/// Texts that the HUD reads every frame and the game rewrites every step. The caller writes the line on the stack
/// (<c>Span&lt;char&gt; line = stackalloc char[ShownText.MaxChars]</c> and <c>line.TryWrite(...)</c>, with numbers
/// written by <see cref="NumberFormat.TryFormatScore"/>) and <see cref="Keep"/> makes a string only when the characters changed, so a
/// streak that shows the same words and numbers makes no garbage.
/// </summary>
public static class ShownText
{
    /// <summary>Room for one shown line; a longer one falls back to an ordinary string.</summary>
    public const int MaxChars = 256;

    /// <summary><paramref name="current"/> itself while it reads as <paramref name="chars"/>, else a new string of them.</summary>
    public static string Keep(string current, ReadOnlySpan<char> chars) => chars.SequenceEqual(current) ? current : new string(chars);

    /// <summary>
    /// A distance stunt's two lines: the streak ("GRIND: 12m", the metres as a score) and the current stunt (" GRIND"),
    /// each kept while it reads the same.
    /// </summary>
    public static void DistanceLines(ShownLine streak, ShownLine current, string name, float metres)
    {
        Span<char> line = stackalloc char[MaxChars];
        Span<char> number = stackalloc char[64];
        if (NumberFormat.TryFormatScore(metres, number, out int k) && line.TryWrite($"{name}: {(ReadOnlySpan<char>)number[..k]}m", out int n))
            streak.Set(line[..n]);
        else streak.Set(name + ": " + NumberFormat.ScoreToString(metres) + "m");
        if (line.TryWrite($" {name}", out n)) current.Set(line[..n]);
        else current.Set(" " + name);
    }

    /// <summary>
    /// A translated line with one value in it ("TWO WHEELS {0:0.0}s") in the display culture,
    /// written into <paramref name="into"/>. A format that does not parse or asks for more values reads as the format itself.
    /// </summary>
    public static void Format<T>(ShownLine into, ref OneValueFormat? parsed, string format, T arg) where T : ISpanFormattable
    {
        if (!Ready(ref parsed, format))
        {
            into.Set(format);
            return;
        }
        try
        {
            Span<char> line = stackalloc char[MaxChars];
            if (parsed.TryWrite(line, arg, out int n)) into.Set(line[..n]);
            else into.Set(parsed.General is { } general ? string.Format(DisplayCulture.Current, general, arg) : string.Format(DisplayCulture.Current, format, arg));
        }
        catch (FormatException)
        {
            into.Set(format);
        }
    }

    /// <summary>
    /// Reads <paramref name="format"/> into <paramref name="parsed"/> unless it already holds it, so a line made ready as
    /// its owner comes in parses nothing when it first shows. False when the format does not read.
    /// </summary>
    public static bool Ready([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] ref OneValueFormat? parsed, string format)
    {
        if (parsed is not null && ReferenceEquals(parsed.Format, format)) return true;
        try
        {
            parsed = OneValueFormat.Parse(format);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}

/// <summary>
/// A line's format with one value in it, read once. The usual form, the words around one "{0}" or "{0:format}", is
/// written straight into the line's characters (the framework's own composite writing makes a little garbage each time);
/// anything else (braces written twice, an alignment, more values) goes through the framework's composite format.
/// </summary>
public sealed class OneValueFormat
{
    public string Format { get; }
    internal CompositeFormat? General { get; }
    private readonly int open, close;
    private readonly string? itemFormat;

    private OneValueFormat(string format, int open, int close, string? itemFormat, CompositeFormat? general)
    {
        Format = format;
        this.open = open;
        this.close = close;
        this.itemFormat = itemFormat;
        General = general;
    }

    /// <summary>Reads a format; throws <see cref="FormatException"/> for one the framework cannot read either.</summary>
    public static OneValueFormat Parse(string format)
    {
        int open = format.IndexOf('{'), close = format.IndexOf('}');
        bool single = open >= 0 && close > open && format.IndexOf('{', open + 1) < 0 && format.IndexOf('}', close + 1) < 0;
        if (single)
        {
            var item = format.AsSpan(open + 1, close - open - 1);
            int colon = item.IndexOf(':');
            var index = colon < 0 ? item : item[..colon];
            if (index.SequenceEqual("0"))
                return new OneValueFormat(format, open, close, colon < 0 ? null : item[(colon + 1)..].ToString(), null);
        }
        return new OneValueFormat(format, -1, -1, null, CompositeFormat.Parse(format));
    }

    /// <summary>Writes the line with <paramref name="arg"/> in it; false when it does not fit.</summary>
    public bool TryWrite<T>(Span<char> into, T arg, out int written) where T : ISpanFormattable
    {
        written = 0;
        if (General is not null) return into.TryWrite(DisplayCulture.Current, General, out written, arg);
        var before = Format.AsSpan(0, open);
        var after = Format.AsSpan(close + 1);
        if (!before.TryCopyTo(into)) return false;
        if (!arg.TryFormat(into[before.Length..], out int value, itemFormat, DisplayCulture.Current)) return false;
        int end = before.Length + value;
        if (!after.TryCopyTo(into[end..])) return false;
        written = end + after.Length;
        return true;
    }
}

/// <summary>
/// A shown line kept as characters: it is rewritten in place as often as it changes, and a string is made of it only
/// when someone asks for one (and kept until the characters change again).
/// </summary>
public sealed class ShownLine
{
    private char[] chars = new char[64];
    private int length;
    private string? asString = "";

    /// <summary>The line's characters, good until it is next set.</summary>
    public ReadOnlySpan<char> Chars => chars.AsSpan(0, length);

    public int Length => length;

    /// <summary>Makes the line read as <paramref name="value"/>.</summary>
    public void Set(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return;
        Room(value.Length);
        value.CopyTo(chars);
        length = value.Length;
        asString = null;
    }

    /// <summary>Makes the line read as <paramref name="value"/>, keeping that string for <see cref="ToString"/>.</summary>
    public void Set(string? value)
    {
        value ??= "";
        Set(value.AsSpan());
        asString = value;
    }

    /// <summary>Makes the line read as the builder's characters.</summary>
    public void Set(StringBuilder value)
    {
        if (value.Equals(Chars)) return;
        Room(value.Length);
        value.CopyTo(0, chars, value.Length);
        length = value.Length;
        asString = null;
    }

    public override string ToString() => asString ??= new string(Chars);

    private void Room(int n)
    {
        if (chars.Length < n) chars = new char[Math.Max(n, chars.Length * 2)];
    }
}
