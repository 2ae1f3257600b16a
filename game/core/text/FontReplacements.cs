namespace Game.Core;

/// <summary>One font swap of a language: labels laid out in <see cref="font"/> use <see cref="replacement"/>.</summary>
public class FontReplacements
{
    public string font = "";
    public string replacement = "";
    public float sizeScaler = 1f;
    public float raiseBaseLine;

    /// <summary>0 keeps the label's own line spacing.</summary>
    public float lineSpacing;
}
