/*
 * Builds the popup's object tree in code and returns the ConfirmWidgetUI that runs it. Create
 * makes a hidden root, a full-screen blocker and then the card with its banner, picture, message,
 * buttons and hint line, and last hands the parts to the widget's fields. Nothing here reacts to
 * input: the widget adds the click listeners itself and fills in the message and the yes caption
 * whenever a popup opens.
 */
using System.Numerics;
using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Screens;

/// <summary>
/// Lays out the popup: a dimmed screen that counts as "no" when clicked, and a centred card with a glowing banner, the
/// message, the no and yes buttons side by side and a line naming the buttons of the device in use.
/// </summary>
public static class ConfirmWidgetLayout
{
    public const float Width = 640f;
    public const float Height = 270f;

    public static ConfirmWidgetUI Create(Transform parent)
    {
        var root = GuiKit.Fill(parent, "ConfirmWidgetUI");
        // Hidden from the start, so the widget's IsOpen is false and the first Show opens at once
        // instead of queueing.
        root.sceneObject.SetActive(false);

        var blocker = GuiKit.Fill(root.transform, "InteractionBlocker");
        var scrim = blocker.sceneObject.AddComponent<Image>();
        scrim.color = GuiStyle.Scrim.WithAlpha(0.6f);
        var blockerButton = blocker.sceneObject.AddComponent<Button>();
        // Keeps directional navigation off the blocker, so the focus moves only between the two
        // buttons.
        blockerButton.navigation = new Navigation { mode = NavigationMode.None };

        var card = UiObjects.CreateElement("Container", root.transform);
        card.anchorMin = card.anchorMax = card.pivot = new Vector2(0.5f, 0.5f);
        card.sizeDelta = new Vector2(Width, Height);
        GuiKit.Panel(card, GuiStyle.Panel, shadow: true);

        var bannerRect = GuiKit.Place(card.transform, "TopBanner", 0, 0, Width, 12);
        var banner = bannerRect.sceneObject.AddComponent<Image>();
        banner.sprite = SpriteFactory.RoundedRect(6);
        banner.type = ImageType.Sliced;
        banner.raycastTarget = false;

        var pictureRect = UiObjects.CreateElement("TopImage", card.transform);
        // Anchored to the middle of the card's top edge, with the pivot at the picture's own
        // bottom: it starts 8 units below that edge and grows upwards, whatever size Open gives
        // it. It stays inactive until a request brings a sprite.
        pictureRect.anchorMin = pictureRect.anchorMax = new Vector2(0.5f, 1f);
        pictureRect.pivot = new Vector2(0.5f, 0f);
        pictureRect.anchoredPosition = new Vector2(0, -8);
        var picture = pictureRect.sceneObject.AddComponent<Image>();
        picture.raycastTarget = false;
        pictureRect.sceneObject.SetActive(false);

        var body = GuiKit.Place(card.transform, "Message", 40, 40, Width - 80, 100);
        var message = GuiKit.Label(body.transform, "Text", "", GuiStyle.BodySize, GuiStyle.Ink, TextAnchor.UpperLeft);
        message.lineSpacing = 1.15f;

        const float buttonW = 220f;
        // Measured from the card's top, the buttons end at 270 - 40 - 34 = 196 whatever their
        // height, 30 above the hint line at 226. Across the card, no spans 88 to 308 and yes 332
        // to 552, leaving a centred gap of 24.
        float buttonY = Height - 40 - GuiStyle.ButtonHeight - 34;
        var no = GuiKit.Button(GuiKit.Place(card.transform, "NoButton", Width / 2 - buttonW - 12, buttonY, buttonW, GuiStyle.ButtonHeight), "No", GuiStyle.Row);
        Localize(no.GetComponentInChildren<Text>(includeInactive: true)!, "confirm-no");
        var yes = GuiKit.Button(GuiKit.Place(card.transform, "YesButton", Width / 2 + 12, buttonY, buttonW, GuiStyle.ButtonHeight), "Yes", GuiStyle.Accent);
        // This label gets no localized view, because Open writes it each time, choosing between
        // the OK and yes captions.
        var yesLabel = yes.GetComponentInChildren<Text>(includeInactive: true)!;
        FocusFrame.AddTo(no, GuiStyle.RowRadius);
        FocusFrame.AddToMain(yes, GuiStyle.RowRadius, GuiStyle.Row);
        no.navigation = new Navigation { mode = NavigationMode.Explicit, selectOnRight = yes };
        yes.navigation = new Navigation { mode = NavigationMode.Explicit, selectOnLeft = no };

        var hintRect = GuiKit.Place(card.transform, "Prompts", 40, Height - 44, Width - 80, 26);
        var hints = GuiKit.Label(hintRect.transform, "Text", "Enter  yes     Esc  no", GuiStyle.CaptionSize, GuiStyle.Muted, TextAnchor.MiddleCenter);
        Localize(hints, "confirm-prompts", buttons: true);
        // Localize has to run first, as it adds the view fetched here.
        hints.GetComponent<LocalizedTextView>()!.colorizeButtonText = false;

        var widget = root.sceneObject.AddComponent<ConfirmWidgetUI>();
        widget.container = card;
        widget.interactionBlocker = blockerButton;
        widget.noButton = no;
        widget.yesButton = yes;
        widget.yesButtonLabel = yesLabel;
        widget.text = message;
        widget.topBanner = banner;
        widget.topImage = picture;
        widget.positiveColor = GuiStyle.Positive;
        widget.negativeColor = GuiStyle.Danger;
        return widget;
    }

    private static void Localize(Text label, string key, bool buttons = false)
    {
        var view = label.sceneObject.AddComponent<LocalizedTextView>();
        view.key = key;
        view.replaceActionsWithButtons = buttons;
        label.sceneObject.AddComponent<LocalizedFontLabel>();
    }
}
