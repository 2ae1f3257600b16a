namespace Game.Core;

/// <summary>
/// A score as the player sees it (<see cref="NumberFormat.ScoreToString"/>), to put into a text built on the stack:
/// <c>$"{label}: {new ShownScore(metres)}m"</c> written with <see cref="ShownText"/> makes no string for the number.
/// </summary>
public readonly struct ShownScore(float value) : ISpanFormattable
{
    public float Value => value;

    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
        => NumberFormat.TryFormatScore(value, destination, out charsWritten, provider);

    public string ToString(string? format, IFormatProvider? formatProvider) => NumberFormat.ScoreToString(value);

    public override string ToString() => NumberFormat.ScoreToString(value);
}
