using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// Lays out the loading overlay: a full-screen background that catches every touch, and a ring of eight dots with a
/// caption under it. The overlay starts hidden; states call <see cref="LoaderUI.Show()"/>.
/// </summary>
public static class LoaderUILayout
{
    public const int DotCount = 8;
    public const float RingRadius = 34f;
    public const float DotSize = 14f;

    /// <summary>Builds the overlay on a canvas of its own, drawn above every screen.</summary>
    public static LoaderUI CreateOnOwnCanvas(string name = "LoaderCanvas")
        => Create(GuiKit.Canvas(name, sortingOrder: 1000).transform);

    public static LoaderUI Create(Transform parent)
    {
        var root = GuiKit.Fill(parent, "LoaderUI");
        root.sceneObject.AddComponent<CanvasGroup>();
        var bg = root.sceneObject.AddComponent<Image>();
        bg.color = GuiStyle.Scrim;

        // A light card under the ring, so the dots read over any level, also the black ones of the see-through variant.
        var card = UiObjects.CreateElement("Card", root.transform);
        card.anchorMin = card.anchorMax = new Vector2(0.5f, 0.5f);
        card.sizeDelta = new Vector2(220, 190);
        GuiKit.Panel(card, GuiStyle.Ink, GuiStyle.PanelRadius, shadow: true).raycastTarget = false;

        var center = GuiKit.Fill(root.transform, "Center");
        center.anchorMin = center.anchorMax = new Vector2(0.5f, 0.5f);
        center.sizeDelta = new Vector2(2 * RingRadius + DotSize, 2 * RingRadius + DotSize);
        center.anchoredPosition = new Vector2(0, 24);
        for (int i = 0; i < DotCount; i++)
        {
            // Clockwise from the top, so the light runs round like a clock hand.
            float a = MathF.PI / 2f - i * 2f * MathF.PI / DotCount;
            var dot = UiObjects.CreateElement("Dot" + i, center.transform);
            dot.sizeDelta = new Vector2(DotSize, DotSize);
            dot.anchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * RingRadius;
            var img = dot.sceneObject.AddComponent<Image>();
            img.sprite = SpriteFactory.Disc(DotSize);
            img.color = Color.Lerp(GuiStyle.Accent, GuiStyle.AccentDark, (float)i / (DotCount - 1));
            img.raycastTarget = false;
        }

        var caption = UiObjects.CreateElement("Caption", root.transform);
        caption.anchorMin = caption.anchorMax = new Vector2(0.5f, 0.5f);
        caption.sizeDelta = new Vector2(400, 30);
        caption.anchoredPosition = new Vector2(0, -RingRadius - 22);
        var text = caption.sceneObject.AddComponent<Text>();
        text.text = "LOADING";
        text.fontSize = GuiStyle.SmallSize;
        text.bold = true;
        text.color = GuiStyle.Panel;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        caption.sceneObject.AddComponent<LocalizedTextView>().key = "loading";

        // Added while hidden, so the overlay takes its dots once its fields are set.
        root.sceneObject.SetActive(false);
        var loader = root.sceneObject.AddComponent<LoaderUI>();
        loader.center = center.sceneObject;
        loader.background = bg;
        return loader;
    }
}
