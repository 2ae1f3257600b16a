namespace Game.Core;

/// <summary>
/// Clock texts, and a seconds counter since 2000-01-01 UTC that the timed free-coin offers store. Times are split in
/// 32-bit float arithmetic, so a value shows the same on every screen that formats it.
/// </summary>
public static class TimeHelper
{
    public static readonly DateTime Epoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // The free-coin time-outs count real days, not game time: the one wall-clock read of the game. Tests replace it.
#pragma warning disable RS0030
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;
#pragma warning restore RS0030

    /// <summary>"hh:mm:ss" of whole hours (not wrapped at 24), minutes and seconds.</summary>
    public static string Format(float seconds)
    {
        Split(seconds, out int hours, out int minutes, out int secs, out _);
        return string.Format("{0:00}:{1:00}:{2:00}", hours, minutes, secs);
    }

    /// <summary>"hh:mm:ss.fff" with milliseconds.</summary>
    public static string FormatDetailed(float seconds)
    {
        Split(seconds, out int hours, out int minutes, out int secs, out int millis);
        return string.Format("{0:00}:{1:00}:{2:00}.{3:000}", hours, minutes, secs, millis);
    }

    /// <summary>Writes <see cref="FormatDetailed"/>'s text into <paramref name="into"/>; false when it has no room.</summary>
    public static bool TryWriteDetailed(float seconds, Span<char> into, out int written)
    {
        Split(seconds, out int hours, out int minutes, out int secs, out int millis);
        written = 0;
        int at = 0;
        if (!Figures(into, ref at, '\0', hours, "00") || !Figures(into, ref at, ':', minutes, "00")
            || !Figures(into, ref at, ':', secs, "00") || !Figures(into, ref at, '.', millis, "000")) return false;
        written = at;
        return true;
    }

    /// <summary>A time in seconds that formats as <see cref="FormatDetailed"/>'s text, so a line's one value can be written in place.</summary>
    public readonly struct Detailed(float seconds) : ISpanFormattable
    {
        public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
            => TryWriteDetailed(seconds, destination, out charsWritten);

        public string ToString(string? format, IFormatProvider? formatProvider) => FormatDetailed(seconds);

        public override string ToString() => FormatDetailed(seconds);
    }

    // A mark (none for '\0') and then a number in figures, written from at on.
    private static bool Figures(Span<char> into, ref int at, char mark, int value, string figures)
    {
        if (mark != '\0')
        {
            if (at >= into.Length) return false;
            into[at++] = mark;
        }
        if (!value.TryFormat(into[at..], out int n, figures, System.Globalization.CultureInfo.InvariantCulture)) return false;
        at += n;
        return true;
    }

    private static void Split(float seconds, out int hours, out int minutes, out int secs, out int millis)
    {
        hours = (int)MathF.Floor(seconds / 3600f);
        minutes = (int)MathF.Floor(seconds % 3600f / 60f);
        secs = (int)MathF.Floor(seconds % 60f);
        millis = (int)MathF.Floor(seconds % 1f * 1000f);
    }

    /// <summary>Whole seconds from 2000-01-01 00:00:00 UTC to now, the fraction dropped.</summary>
    public static int CurrentEpoch() => (int)Math.Clamp(Math.Floor((UtcNow() - Epoch).TotalSeconds), int.MinValue, int.MaxValue);

    /// <summary>
    /// Seconds between now and a stored epoch value, in either direction. Worked out in 64 bits: a damaged stored
    /// value far from now gives the largest count instead of overflowing.
    /// </summary>
    public static int SecondsElapsed(int epoch) => (int)Math.Min(Math.Abs((long)CurrentEpoch() - epoch), int.MaxValue);
}
