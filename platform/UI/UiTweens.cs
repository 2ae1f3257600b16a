using System.Numerics;
using Platform.Scenes;
using Platform.Tweening;

namespace Platform.UI;

/// <summary>
/// Tween shortcuts for interface elements, over the generic tweens. Each targets its element, so
/// <c>Tween.Kill(element)</c> stops them, and each dies quietly with the element. Interface motion usually runs on
/// real time: chain <c>.SetUpdate(true)</c> so it keeps moving while the game is paused.
/// </summary>
public static class UiTweens
{
    /// <summary>Fades a graphic's alpha (0..1).</summary>
    public static Tweener<float> TweenFade(this Graphic g, float endAlpha, float duration)
        => Tween.To(() => g.alpha, v => g.alpha = v, endAlpha, duration).SetTarget(g);

    /// <summary>Changes a graphic's colour.</summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration)
        => Tween.To(() => g.color, v => g.color = v, end, duration).SetTarget(g);

    /// <summary>Fades a canvas group (and everything under it).</summary>
    public static Tweener<float> TweenFade(this CanvasGroup c, float endAlpha, float duration)
        => Tween.To(() => c.alpha, v => c.alpha = v, endAlpha, duration).SetTarget(c);

    /// <summary>Fills an image (0..1).</summary>
    public static Tweener<float> TweenFillAmount(this Image i, float end, float duration)
        => Tween.To(() => i.fillAmount, v => i.fillAmount = v, end, duration).SetTarget(i);

    /// <summary>Moves an element's anchored position (reference pixels).</summary>
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform r, Vector2 end, float duration, bool snapping = false)
        => Tween.To(() => r.anchoredPosition, v => r.anchoredPosition = v, end, duration).SetSnapping(snapping).SetTarget(r);

    /// <summary>Moves only the vertical anchored position (reference pixels).</summary>
    public static Tweener<float> TweenAnchorPosY(this RectTransform r, float endY, float duration)
        => Tween.To(() => r.anchoredPosition.Y, v => r.anchoredPosition = r.anchoredPosition with { Y = v }, endY, duration).SetTarget(r);

    /// <summary>Resizes an element (reference pixels).</summary>
    public static Tweener<Vector2> TweenSizeDelta(this RectTransform r, Vector2 end, float duration)
        => Tween.To(() => r.sizeDelta, v => r.sizeDelta = v, end, duration).SetTarget(r);

    /// <summary>Moves the maximum anchor (fills a bar by stretching it).</summary>
    public static Tweener<Vector2> TweenAnchorMax(this RectTransform r, Vector2 end, float duration)
        => Tween.To(() => r.anchorMax, v => r.anchorMax = v, end, duration).SetTarget(r);

    /// <summary>Types a new text over the old one (optionally scrambled).</summary>
    public static Tweener<string> TweenText(this Text t, string end, float duration, ScrambleMode scramble = ScrambleMode.None)
        => Tween.To(() => t.text, v => t.text = v, end, duration, scramble).SetTarget(t);

    /// <summary>Counts a number shown in a text from one value to another, formatting each step.</summary>
    public static Tweener<float> TweenNumber(this Text t, float from, float to, float duration, Func<float, string> format)
        => Tween.Value(from, to, duration, v => t.text = format(v)).SetTarget(t);
}
