namespace Game.Core;

/// <summary>One font swap of a language: labels laid out in <see cref="font"/> use <see cref="replacement"/> instead.</summary>
public interface IFontReplacement
{
    string font { get; }
    string replacement { get; }
    float sizeScaler { get; }
    float raiseBaseLine { get; }

    /// <summary>The line spacing to use; 0 keeps the label's own.</summary>
    float lineSpacing { get; }
}
