/*
 * Builds the cheats screen in code and hands back a CheatUI with its fields filled in. Create
 * places the areas at fixed coordinates on a layout 1280 wide, and the private builders return
 * just the parts that CheatUI drives later: the scroll view, the row template, the flash image,
 * the confirmation label with its group, and the notice. Rows are not made here; CheatUI clones
 * them from the template, so that field must be set before its OnInitialize runs.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// Lays out the cheats screen in the house style: the list of codes on the left, the confirmation card, the
/// no-scores notice and the two buttons on the right, control hints along the bottom. The screen starts hidden.
/// </summary>
public static class CheatUILayout
{
    public static CheatUI Create(Transform parent)
    {
        var root = GuiKit.Fill(parent, "CheatUI");
        GuiKit.Backdrop(root.transform);
        Header(root.transform);

        var list = GuiKit.Place(root.transform, "CheatList", GuiStyle.Margin, 140, 700, 480);
        GuiKit.Panel(list, GuiStyle.Panel, shadow: true);
        var (scroll, template) = BuildList(list);

        // The right column starts 36 past the 700 wide list and ends one margin short of the right
        // edge. With a margin of 60, x is 796 and w is 424. Both follow from the list's width, so
        // changing the 700 above means changing it here, and in the track position in BuildList.
        float x = GuiStyle.Margin + 700 + 36, w = 1280 - GuiStyle.Margin - x;
        var (flash, confirmLabel, confirmGroup) = BuildConfirmCard(root.transform, x, w);
        // The card covers 140 to 290, the notice 312 to 448, and the buttons start at 484, so a
        // taller card or notice needs the parts below it moved by hand.
        var notice = BuildNotice(root.transform, x, w);

        var reset = GuiKit.Button(GuiKit.Place(root.transform, "ResetButton", x, 484, w, GuiStyle.ButtonHeight), "CLEAR ALL CHEATS", GuiStyle.AccentDark);
        FocusFrame.AddTo(reset, GuiStyle.RowRadius);
        Localize(reset.GetComponentInChildren<Text>(includeInactive: true)!, "cheats-reset");
        var back = GuiKit.Button(GuiKit.Place(root.transform, "BackButton", x, 484 + GuiStyle.ButtonHeight + 14, w, GuiStyle.ButtonHeight), "BACK", GuiStyle.Row);
        FocusFrame.AddTo(back, GuiStyle.RowRadius);
        Localize(back.GetComponentInChildren<Text>(includeInactive: true)!, "cheats-back");

        var hints = GuiKit.Hints(root.transform, ("\u2191 \u2193", "choose"), ("Enter", "switch on"), ("Esc", "back"));
        Localize(hints, "cheats-hints", buttons: true);

        var ui = root.sceneObject.AddComponent<CheatUI>();
        ui.backButton = back;
        ui.resetButton = reset;
        ui.buttonBackground = flash;
        ui.confirmLabel = confirmLabel;
        ui.confirmLabelCanvasgroup = confirmGroup;
        ui.cheatListContainer = list.sceneObject;
        ui.noHighscoresInfo = notice;
        ui.codeItemTemplate = template;
        ui.codesScrollView = scroll;
        // Hidden only once everything is attached and wired up.
        root.sceneObject.SetActive(false);
        return ui;
    }

    private static void Header(Transform root)
    {
        var title = GuiKit.Place(root, "Title", GuiStyle.Margin, 36, 700, 56);
        Localize(GuiKit.Label(title.transform, "Text", "CHEATS", GuiStyle.TitleSize, GuiStyle.Ink, bold: true, shadow: true), "cheats-title");
        var sub = GuiKit.Place(root, "Subtitle", GuiStyle.Margin + 2, 94, 900, 26);
        Localize(GuiKit.Label(sub.transform, "Text", "Pick a code to switch it on. Codes stay on until you clear them.", GuiStyle.SmallSize, GuiStyle.Muted), "cheats-subtitle");
    }

    /// <summary>
    /// The insets leave a viewport from 12 to 682 across the 700 wide panel, and the track sits to
    /// its right at 690 to 694. The content hangs from the viewport's top edge and grows downwards:
    /// its width comes from the anchors, its height from the fitter, which adds up the rows.
    /// </summary>
    private static (ScrollRect, CodeItemUI) BuildList(RectTransform list)
    {
        var viewport = GuiKit.Fill(list.transform, "Viewport");
        viewport.offsetMin = new Vector2(12, 12);
        viewport.offsetMax = new Vector2(-18, -12);
        var content = UiObjects.CreateElement("Content", viewport.transform);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var column = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = GuiStyle.RowSpacing;
        column.padding = new Padding(8, 8, 8, 8);
        column.childControlWidth = true;
        // Rows keep the height set in BuildRowTemplate, while the column decides their width.
        column.childControlHeight = false;
        column.childForceExpandWidth = true;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        var scroll = list.sceneObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        // Rows scroll into view by their own rule when chosen with a controller.
        scroll.keepSelectionVisible = false;
        // Rows melt into the panel at the edges instead of being cut off hard.
        EdgeFade(list, "FadeTop", top: true);
        EdgeFade(list, "FadeBottom", top: false);
        // 20 down and 440 high centres the track in the 480 high panel.
        var track = GuiKit.Place(list.transform, "Track", 700 - 10, 20, 4, 440);
        ScrollThumb.AddTo(scroll, track);
        return (scroll, BuildRowTemplate(content));
    }

    /// <summary>
    /// Lays a strip 26 high along the viewport's top or bottom edge, with the opaque end outwards.
    /// Its width is 700 - 24 = 676, and the shift of -3 centres it on the viewport, so it runs from
    /// 9 to 685 and overlaps the rows' area by 3 on both sides. The 12 matches the viewport's inset
    /// and has to change with it.
    /// </summary>
    private static void EdgeFade(RectTransform list, string name, bool top)
    {
        var rt = UiObjects.CreateElement(name, list.transform);
        rt.anchorMin = new Vector2(0, top ? 1 : 0);
        rt.anchorMax = new Vector2(1, top ? 1 : 0);
        rt.pivot = new Vector2(0.5f, top ? 1 : 0);
        rt.sizeDelta = new Vector2(-24, 26);
        rt.anchoredPosition = new Vector2(-3, top ? -12 : 12);
        var img = rt.sceneObject.AddComponent<Image>();
        var solid = GuiStyle.Panel;
        var clear = GuiStyle.Panel.WithAlpha(0f);
        img.sprite = top ? SpriteFactory.VerticalGradient(solid, clear) : SpriteFactory.VerticalGradient(clear, solid);
        // The strip lies over the outermost rows and must not take their taps.
        img.raycastTarget = false;
    }

    /// <summary>
    /// The template sits inside the scrolled content because CheatUI places its clones next to it,
    /// where the column lays them out; CheatUI then switches the template itself off.
    /// </summary>
    private static CodeItemUI BuildRowTemplate(RectTransform content)
    {
        var row = UiObjects.CreateElement("CodeItem", content.transform);
        // The width of 0 is only a placeholder, since the column sets it.
        row.sizeDelta = new Vector2(0, GuiStyle.RowHeight);
        var bg = GuiKit.Panel(row, GuiStyle.Row, GuiStyle.RowRadius);
        var button = row.sceneObject.AddComponent<Button>();
        button.colors = GuiKit.Tints();
        var label = GuiKit.Label(row.transform, "Label", "Cheat", GuiStyle.BodySize, GuiStyle.Muted, bold: true);
        label.rectTransform.offsetMin = new Vector2(24, 0);
        label.rectTransform.offsetMax = new Vector2(-24, 0);
        FocusFrame.AddTo(button, GuiStyle.RowRadius);
        var item = row.sceneObject.AddComponent<CodeItemUI>();
        item.background = bg;
        item.label = label;
        item.button = button;
        return item;
    }

    /// <summary>
    /// The caption and the name share one group, apart from the flash, so CheatUI can fade the
    /// words out while the card stays and the flash runs on its own timing.
    /// </summary>
    private static (Image, Text, CanvasGroup) BuildConfirmCard(Transform root, float x, float w)
    {
        var card = GuiKit.Place(root, "ConfirmCard", x, 140, w, 150);
        GuiKit.Panel(card, GuiStyle.Panel, shadow: true);
        // The flash is white fading to black; seen through a faint group it glows and then sinks into the card.
        var glow = GuiKit.Fill(card.transform, "Flash");
        glow.sceneObject.AddComponent<CanvasGroup>().alpha = 0.28f;
        var flash = glow.sceneObject.AddComponent<Image>();
        flash.sprite = SpriteFactory.RoundedRect(GuiStyle.PanelRadius);
        flash.type = ImageType.Sliced;
        // Black is the resting colour that CheatUI fades back to, so the first flash starts from
        // the same state as later ones.
        flash.color = Color.black;
        flash.raycastTarget = false;

        var confirm = GuiKit.Fill(card.transform, "Confirm");
        var group = confirm.sceneObject.AddComponent<CanvasGroup>();
        var caption = GuiKit.Place(confirm.transform, "Caption", GuiStyle.Padding + 4, 22, w - 2 * GuiStyle.Padding, 22);
        Localize(GuiKit.Label(caption.transform, "Text", "CODE ACCEPTED", GuiStyle.CaptionSize, GuiStyle.Positive, bold: true), "cheats-confirm-caption");
        // Being 8 narrower than the caption, the name ends Padding + 4 short of the card's right
        // edge, the same gap as on its left.
        var name = GuiKit.Place(confirm.transform, "Name", GuiStyle.Padding + 4, 52, w - 2 * GuiStyle.Padding - 8, 80);
        // Left empty and without a text key, because FlashCheatName writes the chosen cheat's name
        // into it.
        var label = GuiKit.Label(name.transform, "Text", "", GuiStyle.HeadingSize + 4, GuiStyle.Ink, TextAnchor.MiddleLeft, bold: true, shadow: true);
        return (flash, label, group);
    }

    /// <summary>
    /// Returns the whole card as one object, so CheatUI can show or hide the notice with a single
    /// switch. The text starts 56 past the icon's left edge, which leaves 16 beside the 40 wide
    /// icon.
    /// </summary>
    private static SceneObject BuildNotice(Transform root, float x, float w)
    {
        var notice = GuiKit.Place(root, "NoHighscoresInfo", x, 312, w, 136);
        GuiKit.Panel(notice, GuiStyle.PanelRaised);
        var edge = GuiKit.Fill(notice.transform, "Edge").sceneObject.AddComponent<Image>();
        edge.sprite = SpriteFactory.RoundedOutline(GuiStyle.PanelRadius, 2f);
        edge.type = ImageType.Sliced;
        edge.color = GuiStyle.Warning.WithAlpha(0.7f);
        edge.raycastTarget = false;
        var icon = GuiKit.Place(notice.transform, "Icon", GuiStyle.Padding, 24, 40, 40);
        var disc = icon.sceneObject.AddComponent<Image>();
        disc.sprite = SpriteFactory.Disc(40);
        disc.color = GuiStyle.Warning;
        disc.raycastTarget = false;
        GuiKit.Label(icon.transform, "Mark", "!", GuiStyle.HeadingSize, GuiStyle.Panel, TextAnchor.MiddleCenter, bold: true);
        var heading = GuiKit.Place(notice.transform, "Heading", GuiStyle.Padding + 56, 22, w - 100, 28);
        Localize(GuiKit.Label(heading.transform, "Text", "Scores are off", GuiStyle.BodySize, GuiStyle.Warning, bold: true), "cheats-no-highscore-title");
        var body = GuiKit.Place(notice.transform, "Body", GuiStyle.Padding + 56, 54, w - 100, 64);
        var text = GuiKit.Label(body.transform, "Text", "While cheats are on, new best scores are not posted to the leaderboards.", GuiStyle.SmallSize, GuiStyle.Ink, TextAnchor.UpperLeft);
        text.lineSpacing = 1.1f;
        Localize(text, "cheats-no-highscore");
        return notice.sceneObject;
    }

    /// <summary>
    /// Attaches the text key and the font handling to a label that already carries English text.
    /// Only the hints line passes buttons as true, as it is the one that names keys to press.
    /// </summary>
    private static void Localize(Text label, string key, bool buttons = false)
    {
        var view = label.sceneObject.AddComponent<LocalizedTextView>();
        view.key = key;
        view.replaceActionsWithButtons = buttons;
        label.sceneObject.AddComponent<LocalizedFontLabel>();
    }
}
