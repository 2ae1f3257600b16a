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
    /// <summary>Outline colour drawn one pixel around the glyphs for legibility (alpha 0 for none).</summary>
    public Color outlineColor = new(0, 0, 0, 0.8f);
}
