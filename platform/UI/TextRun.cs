using Platform.Scenes;

namespace Platform.UI;

/// <summary>A stretch of text in one colour; <see cref="color"/> null means the text component's own colour.</summary>
public readonly record struct TextRun(string text, Color? color);
