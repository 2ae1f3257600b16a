/*
 * Draws a scroll position marker that only displays: AddTo builds the thumb inside a track and
 * puts this component on the track, and LateUpdate then sizes and places the thumb from the scroll
 * view's current state.
 */
using System.Numerics;
using Platform.UI;

namespace Game.Core;

/// <summary>A slim thumb at the side of a scroll view showing how much of the list is in view and where.</summary>
public sealed class ScrollThumb : UiBehaviour
{
    public ScrollRect? scroll;
    public RectTransform? thumb;

    public static ScrollThumb AddTo(ScrollRect scroll, RectTransform track)
    {
        var t = UiObjects.CreateElement("Thumb", track.transform);
        t.anchorMin = new Vector2(0, 1);
        t.anchorMax = new Vector2(1, 1);
        t.pivot = new Vector2(0.5f, 1);
        var img = t.sceneObject.AddComponent<Image>();
        img.sprite = SpriteFactory.RoundedRect(3);
        img.type = ImageType.Sliced;
        img.color = GuiStyle.Faint;
        img.raycastTarget = false;
        var s = track.sceneObject.AddComponent<ScrollThumb>();
        s.scroll = scroll;
        s.thumb = t;
        return s;
    }

    protected override void LateUpdate()
    {
        if (scroll?.content is not { } content || thumb is null) return;
        var view = scroll.viewport ?? scroll.rectTransform;
        float contentH = content.rect.height, viewH = view.rect.height, trackH = rectTransform.rect.height;
        // The one unit of slack keeps the thumb hidden when the content only just fits.
        bool needed = contentH > viewH + 1f && trackH > 0;
        thumb.sceneObject.SetActive(needed);
        if (!needed) return;
        // With track 200, view 200 and content 800 the thumb is 50 high; long lists stop at 24.
        float h = MathF.Max(24f, trackH * viewH / contentH);
        thumb.sizeDelta = new Vector2(0, h);
        // Position 1 is the top and gives 0; position 0 gives −150 in that example.
        thumb.anchoredPosition = new Vector2(0, -(1f - scroll.verticalNormalizedPosition) * (trackH - h));
    }
}
