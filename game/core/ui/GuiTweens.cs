/*
 * Wraps Tween.To for interface elements: each method supplies a getter, a setter that writes the
 * property back, an end value and a duration, and returns the tweener.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Game.Core;

/// <summary>Tween shortcuts for interface elements. Each targets the element, so <c>Tween.Kill(element)</c> stops it.</summary>
public static class GuiTweens
{
    public static Tweener<float> TweenFade(this Graphic g, float endAlpha, float duration)
        => Tween.To(() => g.alpha, v => g.alpha = v, endAlpha, duration).SetTarget(g);

    /// <summary>
    /// Writes the whole colour, alpha included, so an end colour with another alpha also changes
    /// the opacity.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration)
        => Tween.To(() => g.color, v => g.color = v, end, duration).SetTarget(g);

    public static Tweener<float> TweenFade(this CanvasGroup group, float endAlpha, float duration)
        => Tween.To(() => group.alpha, v => group.alpha = v, endAlpha, duration).SetTarget(group);

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 end, float duration)
        => Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, end, duration).SetTarget(rt);

    /// <summary>
    /// Each step rereads the position and replaces only Y, so X moved meanwhile is kept: from (40,
    /// 0) with endY 100 it ends at (40, 100).
    /// </summary>
    public static Tweener<float> TweenAnchorPosY(this RectTransform rt, float endY, float duration)
        => Tween.To(() => rt.anchoredPosition.Y, v => rt.anchoredPosition = rt.anchoredPosition with { Y = v }, endY, duration).SetTarget(rt);
}
