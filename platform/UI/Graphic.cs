using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Base of everything the interface draws. <see cref="color"/> is the element's own colour (tweens drive it);
/// selectables tint it further through their transition. Graphics with <see cref="raycastTarget"/> catch the pointer,
/// transparent ones included, which is how a full-screen blocker works.
/// </summary>
public abstract class Graphic : UiBehaviour
{
    private Color colorValue = Color.white;

    /// <summary>Colour and opacity of the element. Default white.</summary>
    public Color color { get => colorValue; set => colorValue = value; }

    /// <summary>Opacity of <see cref="color"/>, 0..1 (a shortcut for fades).</summary>
    public float alpha { get => colorValue.a; set => colorValue = colorValue.WithAlpha(value); }

    /// <summary>Whether the element catches the pointer. Default true.</summary>
    public bool raycastTarget = true;

    /// <summary>Colour multiplier applied by a selectable's transition (white when none).</summary>
    public Color stateTint { get; internal set; } = Color.white;

    /// <summary>The colour as drawn: own colour times transition tint times the canvas groups' alpha.</summary>
    public Color EffectiveColor()
    {
        var c = colorValue * stateTint;
        return c.WithAlpha(c.a * CanvasGroup.AlphaAt(transform));
    }

    /// <summary>Natural width in units for layout (-1 when the graphic has none).</summary>
    public virtual float naturalWidth => -1f;

    /// <summary>Natural height in units for layout (-1 when the graphic has none).</summary>
    public virtual float naturalHeight => -1f;

    /// <summary>Whether a point inside the rectangle (local units) catches the pointer. Default: every point does.</summary>
    public virtual bool IsRaycastLocationValid(System.Numerics.Vector2 local) => true;

    internal abstract void Draw(UiPainter painter, float canvasScale);
}
