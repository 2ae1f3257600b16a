/*
 * Builds the object tree of the saving notice in code and returns the SavingWidgetUI wired to it.
 * The pill becomes the widget's container, which it switches on and off, and the label becomes the
 * text it blinks. The root is still inactive on return, so activating it is left to the caller.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>Lays out the saving notice: a small pill in the lower right corner with a dot and the word that blinks.</summary>
public static class SavingWidgetLayout
{
    public static SavingWidgetUI Create(Transform parent, string notice = "Saving...")
    {
        var root = GuiKit.Fill(parent, "SavingWidgetUI");
        root.sceneObject.SetActive(false);
        var pill = UiObjects.CreateElement("Container", root.transform);
        // Anchors and pivot share the parent's lower right corner, so the negative x and positive
        // y below move the pill inwards.
        pill.anchorMin = pill.anchorMax = pill.pivot = new Vector2(1, 0);
        pill.sizeDelta = new Vector2(150, 44);
        pill.anchoredPosition = new Vector2(-GuiStyle.Gutter, GuiStyle.Gutter);
        GuiKit.Panel(pill, GuiStyle.Panel.WithAlpha(0.9f), 22).raycastTarget = false;
        var dot = GuiKit.Place(pill.transform, "Dot", 18, 15, 14, 14).sceneObject.AddComponent<Image>();
        dot.sprite = SpriteFactory.Disc(14);
        dot.color = GuiStyle.Accent;
        dot.raycastTarget = false;
        var label = GuiKit.Place(pill.transform, "Label", 42, 0, 100, 44);
        var text = GuiKit.Label(label.transform, "Text", notice, GuiStyle.SmallSize, GuiStyle.Ink, bold: true);
        var widget = root.sceneObject.AddComponent<SavingWidgetUI>();
        widget.container = pill.sceneObject;
        widget.savingText = text;
        widget.flashColor = GuiStyle.Danger;
        return widget;
    }
}
