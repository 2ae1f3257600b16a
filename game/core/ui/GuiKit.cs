using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// Builds screen parts in the house style (<see cref="GuiStyle"/>): canvases, placed boxes, panels with soft shadows,
/// labels and buttons. Positions are given from the top-left corner of the parent, y down, as layouts are drawn.
/// </summary>
public static class GuiKit
{
    public static Canvas Canvas(string name, int sortingOrder = 0)
        => UiObjects.CreateCanvas(name, GuiStyle.ReferenceResolution, sortingOrder);

    /// <summary>A box at (x, y) from the parent's top-left corner, w by h units.</summary>
    public static RectTransform Place(Transform parent, string name, float x, float y, float w, float h)
    {
        var rt = UiObjects.CreateElement(name, parent);
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, -y);
        return rt;
    }

    /// <summary>
    /// A box at (x, y) on a screen laid out at the reference size, pinned to the side it hugs or else to the centre, so
    /// on a window of another shape (16:10, 4:3, ultra-wide) a box at the right edge stays there instead of falling off
    /// it, and one in the middle stays in the middle. At the reference size it is exactly where
    /// <see cref="Place"/> would put it. A box almost as wide (or tall) as the screen stretches with it, and one whose
    /// top is at or below <paramref name="bottomFrom"/> keeps its distance from the bottom edge, so a bottom row stays
    /// at the bottom of a taller screen and on a shorter one.
    /// </summary>
    public static RectTransform PlaceOnScreen(Transform parent, string name, float x, float y, float w, float h, float bottomFrom = 540f)
        => PlaceOnScreen(parent, name, x, y, w, h, GuiStyle.ReferenceResolution, bottomFrom);

    /// <summary>
    /// The same inside a parent that stretches with the screen and is laid out at <paramref name="laidOutAt"/> units
    /// (a bar across the top, say).
    /// </summary>
    public static RectTransform PlaceOnScreen(Transform parent, string name, float x, float y, float w, float h, Vector2 laidOutAt, float bottomFrom = 540f)
    {
        var rt = Place(parent, name, x, y, w, h);
        var screen = laidOutAt;
        float ax0, ax1, ay0, ay1;
        // Only a box that hugs a side keeps to it: rows of buttons and panels in between move as one with the centre.
        const float hug = 64f;
        if (w >= 0.9f * screen.X) (ax0, ax1) = (0f, 1f);
        else if (x <= hug) ax0 = ax1 = 0f;
        else if (x + w >= screen.X - hug) ax0 = ax1 = 1f;
        else ax0 = ax1 = 0.5f;
        if (h >= 0.9f * screen.Y) (ay0, ay1) = (0f, 1f);
        else if (y >= bottomFrom) ay0 = ay1 = 0f;
        else ay0 = ay1 = 1f;
        // The box's edges measured from the screen's lower-left corner, y up, as the anchors are.
        float left = x, right = x + w, bottom = screen.Y - y - h, top = screen.Y - y;
        rt.anchorMin = new Vector2(ax0, ay0);
        rt.anchorMax = new Vector2(ax1, ay1);
        rt.offsetMin = new Vector2(left - ax0 * screen.X, bottom - ay0 * screen.Y);
        rt.offsetMax = new Vector2(right - ax1 * screen.X, top - ay1 * screen.Y);
        return rt;
    }

    /// <summary>For <see cref="PlaceOnScreen"/>: every box keeps to the top.</summary>
    public const float NoBottomRow = float.PositiveInfinity;

    public static RectTransform Fill(Transform parent, string name)
    {
        var rt = UiObjects.CreateElement(name, parent);
        rt.Stretch();
        return rt;
    }

    public static Image Backdrop(Transform parent)
    {
        var img = Fill(parent, "Backdrop").sceneObject.AddComponent<Image>();
        img.sprite = SpriteFactory.VerticalGradient(GuiStyle.BackdropTop, GuiStyle.BackdropBottom);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// A rounded panel. With a shadow, the face is a child drawn over the shadow (children draw over their parent),
    /// and the face is what comes back; add content after calling this so it lands on top.
    /// </summary>
    public static Image Panel(RectTransform rt, Color color, float radius = GuiStyle.PanelRadius, bool shadow = false)
    {
        var faceObject = rt;
        if (shadow)
        {
            var s = Fill(rt.transform, "Shadow");
            s.offsetMin = new Vector2(-GuiStyle.ShadowBlur, -GuiStyle.ShadowBlur - 6);
            s.offsetMax = new Vector2(GuiStyle.ShadowBlur, GuiStyle.ShadowBlur - 6);
            var si = s.sceneObject.AddComponent<Image>();
            si.sprite = SpriteFactory.SoftShadow(radius, GuiStyle.ShadowBlur);
            si.type = ImageType.Sliced;
            si.color = GuiStyle.Shadow;
            si.raycastTarget = false;
            faceObject = Fill(rt.transform, "Face");
        }
        var img = faceObject.sceneObject.AddComponent<Image>();
        img.sprite = SpriteFactory.RoundedRect(radius);
        img.type = ImageType.Sliced;
        img.color = color;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color,
        TextAnchor align = TextAnchor.MiddleLeft, bool bold = false, bool shadow = false, bool outline = false)
    {
        var t = Fill(parent, name).sceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.bold = bold;
        t.raycastTarget = false;
        if (shadow)
        {
            t.shadowColor = GuiStyle.Shadow;
            t.shadowOffset = GuiStyle.TextShadowOffset;
        }
        if (outline) Outline(t);
        return t;
    }

    /// <summary>
    /// A dark outline round a text drawn straight over the world, so it reads over a white winter sky as well as over
    /// dark tarmac.
    /// </summary>
    public static Text Outline(Text t)
    {
        t.outlineColor = GuiStyle.TextOutline;
        t.outlineWidth = GuiStyle.TextOutlineWidth;
        return t;
    }

    /// <summary>A rounded button with a centred bold caption; its highlight follows the house colours.</summary>
    public static Button Button(RectTransform rt, string caption, Color color, int size = GuiStyle.BodySize)
    {
        Panel(rt, color, GuiStyle.RowRadius);
        var b = rt.sceneObject.AddComponent<Button>();
        b.colors = Tints();
        var l = Label(rt.transform, "Caption", caption, size, GuiStyle.Ink, TextAnchor.MiddleCenter, bold: true);
        l.rectTransform.offsetMin = new Vector2(12, 0);
        l.rectTransform.offsetMax = new Vector2(-12, 0);
        return b;
    }

    /// <summary>Selection tints: a lift when hovered or selected, a dip when pressed.</summary>
    public static ColorBlock Tints()
    {
        var c = ColorBlock.defaultColorBlock;
        c.normalColor = new Color(0.86f, 0.86f, 0.9f);
        c.highlightedColor = Color.white;
        c.selectedColor = Color.white;
        c.pressedColor = new Color(0.7f, 0.7f, 0.75f);
        c.disabledColor = new Color(0.5f, 0.5f, 0.55f, 0.6f);
        return c;
    }

    /// <summary>A footer line of control hints: key names in the accent colour.</summary>
    public static Text Hints(Transform parent, params (string key, string action)[] hints)
    {
        var bar = Place(parent, "Hints", GuiStyle.Margin, GuiStyle.ReferenceResolution.Y - 56, GuiStyle.ReferenceResolution.X - 2 * GuiStyle.Margin, 32);
        string text = string.Join("     ", hints.Select(h => $"<color={GuiStyle.AccentHex}>{h.key}</color>  {h.action}"));
        return Label(bar.transform, "Text", text, GuiStyle.CaptionSize, GuiStyle.Muted);
    }
}
