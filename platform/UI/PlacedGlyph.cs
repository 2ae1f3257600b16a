using Platform.Scenes;

namespace Platform.UI;

/// <summary>A character placed by <see cref="TextLayout"/>: x, y of its line's top-left in pixels from the box's top-left (y down).</summary>
public readonly record struct PlacedGlyph(int codepoint, float x, float y, Color? color, int line);
