using Platform.Scenes;

namespace Platform.UI;

/// <summary>Tints a selectable applies to its target graphic in each state, faded over <see cref="fadeDuration"/> of real time.</summary>
public struct ColorBlock
{
    /// <summary>Idle.</summary>
    public Color normalColor;
    /// <summary>The pointer is over it.</summary>
    public Color highlightedColor;
    /// <summary>Held down.</summary>
    public Color pressedColor;
    /// <summary>Holds the event system's selection.</summary>
    public Color selectedColor;
    /// <summary>Not interactable.</summary>
    public Color disabledColor;
    /// <summary>Multiplies every tint. Default 1.</summary>
    public float colorMultiplier;
    /// <summary>Seconds of real time a change of tint takes. Default 0.1.</summary>
    public float fadeDuration;

    /// <summary>White idle, light grey over, darker when pressed, half-transparent grey when disabled.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}
