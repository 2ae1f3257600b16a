using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Platform.Rendering;

/// <summary>Text placed in the world at its object's position, always facing the camera, centred, drawn over the scene.</summary>
public sealed class TextMesh : Component
{
    /// <summary>The text ("" draws nothing).</summary>
    public string text = "";
    /// <summary>Colour (default white).</summary>
    public Color color = Color.white;
    /// <summary>Height of a line in metres at the object's distance (default 0.5).</summary>
    public float characterSize = 0.5f;
    /// <summary>Outline colour drawn round the glyphs for legibility (alpha 0 for none).</summary>
    public Color outlineColor = new(0, 0, 0, 0.8f);
    /// <summary>Outline thickness as a share of the text height (default one twenty-fourth, at least a pixel).</summary>
    public float outlineWidth = 1f / 24f;
    /// <summary>Drop shadow colour, drawn down and to the right of the text (alpha 0 for none, the default).</summary>
    public Color shadowColor = new(0, 0, 0, 0);
    /// <summary>Draws with the interface's bold face instead of its regular one.</summary>
    public bool bold;
}
