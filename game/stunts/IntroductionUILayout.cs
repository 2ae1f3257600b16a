using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Stunts;

/// <summary>Lays out the introduction's screen: a hint card at the top, the stunt words low in the middle, skip under the hint's right end.</summary>
public static class IntroductionUILayout
{
    public static IntroductionUI Create(Transform parent)
    {
        var root = GuiKit.Fill(parent, "IntroductionUI");
        var w = GuiStyle.ReferenceResolution.X;
        var h = GuiStyle.ReferenceResolution.Y;

        var card = GuiKit.Place(root.transform, "Hint", (w - 760) / 2, 40, 760, 120);
        GuiKit.Panel(card, GuiStyle.Panel.WithAlpha(0.9f), GuiStyle.PanelRadius, shadow: true);
        var hint = GuiKit.Label(card.transform, "Text", "", GuiStyle.HeadingSize, GuiStyle.Ink, TextAnchor.MiddleCenter, bold: true);
        hint.rectTransform.offsetMin = new System.Numerics.Vector2(28, 12);
        hint.rectTransform.offsetMax = new System.Numerics.Vector2(-28, -12);

        var stunt = GuiKit.Label(GuiKit.Place(root.transform, "Stunt", 240, h - 220, w - 480, 80).transform, "Text", "",
            GuiStyle.HeadingSize + 4, GuiStyle.Accent, TextAnchor.MiddleCenter, bold: true, shadow: true);

        // Top right, clear of the driving read-outs along the bottom.
        var skipRect = GuiKit.Place(root.transform, "Skip", w - 28 - 220, 130, 220, GuiStyle.ButtonHeight);
        var skip = GuiKit.Button(skipRect, "Skip", GuiStyle.PanelRaised);
        // Keys and pads skip with their own buttons; arrows and sticks never land on it.
        skip.navigation = new Navigation { mode = NavigationMode.None };

        root.sceneObject.SetActive(false);
        var ui = root.sceneObject.AddComponent<IntroductionUI>();
        ui.hintTextContainer = card.sceneObject;
        ui.hintText = hint;
        ui.stuntText = stunt;
        ui.skipButton = skip;
        ui.skipButtonText = skip.GetComponentInChildren<Text>(includeInactive: true);
        return ui;
    }
}
