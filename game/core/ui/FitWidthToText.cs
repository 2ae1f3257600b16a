using System.Numerics;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// Keeps a box as wide as its text on one line plus its side padding, up to a widest size past which the text wraps.
/// The box keeps its centre, so a short line shows in a short box where the long one was.
/// </summary>
public sealed class FitWidthToText : UiBehaviour
{
    private Text? text;
    private float maxWidth, padding, centre;
    private float fittedFor = -1f;

    public static FitWidthToText AddTo(RectTransform box, Text text, float padding)
    {
        var fit = box.sceneObject.AddComponent<FitWidthToText>();
        fit.text = text;
        fit.maxWidth = box.sizeDelta.X;
        fit.padding = padding;
        fit.centre = box.anchoredPosition.X + box.sizeDelta.X * (0.5f - box.pivot.X);
        return fit;
    }

    /// <summary>The box's width for a text that needs <paramref name="textWidth"/> on one line.</summary>
    public float WidthFor(float textWidth) => MathF.Min(maxWidth, MathF.Ceiling(textWidth) + 2f * padding);

    protected override void LateUpdate() => Fit();

    /// <summary>Sizes the box to the text it holds now.</summary>
    public void Fit()
    {
        if (text is null || maxWidth <= 0f) return;
        float need = text.preferredWidth;
        if (need == fittedFor) return;
        fittedFor = need;
        var box = rectTransform;
        float w = WidthFor(need);
        box.sizeDelta = new Vector2(w, box.sizeDelta.Y);
        box.anchoredPosition = new Vector2(centre - w * (0.5f - box.pivot.X), box.anchoredPosition.Y);
    }
}
