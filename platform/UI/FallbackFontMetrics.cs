namespace Platform.UI;

/// <summary>
/// Approximate proportional measures used where no font file is loaded (headless runs and tests): close to a sans
/// serif's widths, so layouts come out near what a window shows.
/// </summary>
public sealed class FallbackFontMetrics : IFontMetrics
{
    /// <summary>Measures for a pixel size.</summary>
    public FallbackFontMetrics(float size) { Size = size; }

    /// <inheritdoc />
    public float Size { get; }

    /// <inheritdoc />
    public float LineHeight => Size * 1.17f;

    /// <inheritdoc />
    public float Advance(int codepoint)
    {
        float em = codepoint switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '|' or '!' or 'I' => 0.28f,
            'm' or 'w' or 'M' or 'W' => 0.9f,
            >= 'A' and <= 'Z' => 0.7f,
            >= '0' and <= '9' => 0.64f,
            _ => 0.58f,
        };
        return em * Size;
    }
}
