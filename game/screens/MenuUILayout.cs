using System.Numerics;
using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Screens;

/// <summary>
/// Lays out the main menu on the house style: the title and the coin counter along the top, the front-end choices in
/// a column on the left, the car line and the start row along the bottom with the mode arrows, and the prompts for
/// the device in use under everything. The middle stays clear for the menu car.
/// </summary>
public static class MenuUILayout
{
    public const float ColumnX = 48f;
    public const float ColumnY = 132f;
    public const float ColumnW = 270f;
    public const float CarRowY = 520f;
    public const float StartRowY = 592f;

    public const float ModeInfoWidth = 600f;
    // The note drops in between the logo panel (its right edge) and the coin counter (its left edge, from the right).
    private const float TitleShadeRight = ColumnX - 16 + ColumnW + 32, CoinsFromRight = ColumnX + 210, ModeInfoGap = 12f;

    /// <summary>
    /// Sizes and places the mode note for a screen <paramref name="screenWidth"/> units wide: centred and
    /// <see cref="ModeInfoWidth"/> wide where there is room, and on a narrower window (4:3) no wider than the gap between
    /// the logo panel and the coin counter, so it never covers either. Its text wraps inside it.
    /// </summary>
    public static void FitModeInfoPopup(RectTransform popup, float screenWidth)
    {
        float from = TitleShadeRight + ModeInfoGap, to = screenWidth - CoinsFromRight - ModeInfoGap;
        float w = MathF.Max(0f, MathF.Min(ModeInfoWidth, to - from));
        float middle = Math.Clamp(screenWidth / 2, from + w / 2, MathF.Max(from + w / 2, to - w / 2));
        popup.sizeDelta = new Vector2(w, popup.sizeDelta.Y);
        popup.anchoredPosition = new Vector2(middle - screenWidth / 2, popup.anchoredPosition.Y);
    }

    public static MenuUI Create(Transform parent)
    {
        var ref_ = GuiStyle.ReferenceResolution;
        var root = GuiKit.Fill(parent, "MenuUI");
        root.sceneObject.SetActive(false);
        var menu = root.sceneObject.AddComponent<MenuUI>();

        // A soft shade behind the column and the bottom rows keeps the texts readable over any theme.
        var leftShade = GuiKit.PlaceOnScreen(root.transform, "Column shade", ColumnX - 16, ColumnY - 16, ColumnW + 32, 6 * (GuiStyle.RowHeight + 12) + 20, bottomFrom: 480f);
        GuiKit.Panel(leftShade, GuiStyle.Scrim.WithAlpha(0.45f)).raycastTarget = false;
        var bottomShade = GuiKit.PlaceOnScreen(root.transform, "Bottom shade", 0, ref_.Y - 230, ref_.X, 230, bottomFrom: 480f);
        var bshade = bottomShade.sceneObject.AddComponent<Image>();
        bshade.sprite = SpriteFactory.VerticalGradient(GuiStyle.Scrim.WithAlpha(0f), GuiStyle.Scrim.WithAlpha(0.6f));
        bshade.raycastTarget = false;

        var titleBack = GuiKit.PlaceOnScreen(root.transform, "Title shade", ColumnX - 16, 22, ColumnW + 32, 96, bottomFrom: 480f);
        GuiKit.Panel(titleBack, GuiStyle.Scrim.WithAlpha(0.55f)).raycastTarget = false;
        var title = GuiKit.PlaceOnScreen(root.transform, "Title", ColumnX, 30, 420, 60, bottomFrom: 480f);
        GuiKit.Label(title.transform, "Text", "QUOLT", GuiStyle.TitleSize, GuiStyle.Ink, bold: true, shadow: true);
        var tagline = GuiKit.PlaceOnScreen(root.transform, "Tagline", ColumnX + 4, 84, 420, 24, bottomFrom: 480f);
        menu.levelNameText = GuiKit.Label(tagline.transform, "Text", "", GuiStyle.CaptionSize, GuiStyle.Accent, bold: true);

        // Coins, top right.
        var coins = GuiKit.PlaceOnScreen(root.transform, "Coins", ref_.X - ColumnX - 210, 30, 210, 52, bottomFrom: 480f);
        GuiKit.Panel(coins, GuiStyle.Panel.WithAlpha(0.85f), 26).raycastTarget = false;
        var disc = GuiKit.Place(coins.transform, "Coin", 14, 12, 28, 28).sceneObject.AddComponent<Image>();
        disc.sprite = SpriteFactory.Disc(28);
        disc.color = GuiStyle.Warning;
        disc.raycastTarget = false;
        var coinsText = GuiKit.Label(GuiKit.Place(coins.transform, "Amount", 50, 0, 142, 52).transform, "Text", "0", GuiStyle.HeadingSize, GuiStyle.Ink,
            TextAnchor.MiddleRight, bold: true);

        // The note on the chosen mode drops in under the top edge.
        var popup = UiObjects.CreateElement("ModeInfoPopup", root.transform);
        popup.anchorMin = popup.anchorMax = popup.pivot = new Vector2(0.5f, 1f);
        popup.sizeDelta = new Vector2(ModeInfoWidth, 40);
        popup.anchoredPosition = new Vector2(0, MenuUI.ModeInfoHiddenY);
        FitModeInfoPopup(popup, ref_.X);
        GuiKit.Panel(popup, GuiStyle.PanelRaised.WithAlpha(0.95f), 12).raycastTarget = false;
        var popupText = GuiKit.Label(popup.transform, "Text", "", GuiStyle.SmallSize, GuiStyle.Ink, TextAnchor.MiddleCenter, bold: true);

        // The column of front-end choices.
        Button Column(int row, string name, string caption, string key, out SceneObject badge)
        {
            var rt = GuiKit.PlaceOnScreen(root.transform, name, ColumnX, ColumnY + row * (GuiStyle.RowHeight + 12), ColumnW, GuiStyle.RowHeight, bottomFrom: 480f);
            var b = GuiKit.Button(rt, caption, GuiStyle.Row.WithAlpha(0.92f));
            var label = b.GetComponentInChildren<Text>(includeInactive: true)!;
            label.alignment = TextAnchor.MiddleLeft;
            label.rectTransform.offsetMin = new Vector2(22, 0);
            Localize(label, key);
            FocusFrame.AddTo(b, GuiStyle.RowRadius);
            var dot = GuiKit.Place(rt.transform, "Badge", ColumnW - 22, -6, 18, 18);
            var di = dot.sceneObject.AddComponent<Image>();
            di.sprite = SpriteFactory.Disc(18);
            di.color = GuiStyle.Accent;
            di.raycastTarget = false;
            dot.sceneObject.SetActive(false);
            badge = dot.sceneObject;
            return b;
        }
        var levels = Column(0, "Levels", "Levels", "mainmenu-levels", out var levelBadge);
        var garage = Column(1, "Garage", "Garage", "mainmenu-garage", out var carBadge);
        var spinner = Column(2, "Spin", "Spin", "mainmenu-spinner", out _);
        var spinPrice = GuiKit.Label(spinner.transform, "Price", "", GuiStyle.SmallSize, GuiStyle.Warning, TextAnchor.MiddleRight, bold: true);
        spinPrice.rectTransform.offsetMax = new Vector2(-22, 0);
        var store = Column(3, "Store", "Store", "mainmenu-store", out var storeBadge);
        var settings = Column(4, "Settings", "Settings", "mainmenu-settings", out var cheatsBadge);
        var stats = Column(5, "Statistics", "Statistics", "mainmenu-stats", out _);

        // The car line: the car's name between its arrows.
        float cx = ref_.X / 2f;
        var carLeft = Arrow(root.transform, "CarLeft", cx - 230, CarRowY, 52, "\u25C0");
        var carRt = GuiKit.PlaceOnScreen(root.transform, "Car", cx - 170, CarRowY, 340, 52, bottomFrom: 480f);
        var carButton = GuiKit.Button(carRt, "", GuiStyle.Panel.WithAlpha(0.88f), GuiStyle.BodySize);
        var carLabel = carButton.GetComponentInChildren<Text>(includeInactive: true)!;
        FocusFrame.AddTo(carButton, GuiStyle.RowRadius);
        var carRight = Arrow(root.transform, "CarRight", cx + 178, CarRowY, 52, "\u25B6");

        // The start row, in the bottom bar that takes mode swipes.
        var bar = GuiKit.PlaceOnScreen(root.transform, "BottomBar", 0, StartRowY - 8, ref_.X, 96, bottomFrom: 480f);
        var modeLeft = Arrow(root.transform, "ModeLeft", cx - 300, StartRowY, 72, "\u25C0");
        var startRt = GuiKit.PlaceOnScreen(root.transform, "Start", cx - 220, StartRowY, 440, 72, bottomFrom: 480f);
        var start = GuiKit.Button(startRt, "", GuiStyle.Accent, GuiStyle.HeadingSize);
        var startText = start.GetComponentInChildren<Text>(includeInactive: true)!;
        // The start button is filled in the accent colour only while it is chosen, so a focus frame on another row is
        // the one choice on screen.
        FocusFrame.AddToMain(start, GuiStyle.RowRadius, GuiStyle.Row);
        var modeRight = Arrow(root.transform, "ModeRight", cx + 228, StartRowY, 72, "\u25B6");
        var amountText = GuiKit.Label(GuiKit.Place(startRt.transform, "PlayersCaption", 24, 0, 180, 72).transform, "Text", "Players",
            GuiStyle.HeadingSize, GuiStyle.Ink, TextAnchor.MiddleLeft, bold: true);
        Localize(amountText, "mainmenu-multiplayer-amount");
        var strip = GuiKit.Place(startRt.transform, "PlayerCount", 200, 14, 220, 44);
        var stripButton = strip.sceneObject.AddComponent<MenuMultiplayerAmountButton>();
        var icons = strip.sceneObject.AddComponent<HorizontalLayoutGroup>();
        icons.spacing = 10;
        icons.childAlignment = TextAnchor.MiddleRight;
        var template = GuiKit.Place(strip.transform, "Player", 0, 0, 40, 44);
        PlayerFigure(template.transform, 36, 44);
        var le = template.sceneObject.AddComponent<LayoutElement>();
        le.preferredWidth = 36;
        le.preferredHeight = 44;
        template.sceneObject.SetActive(false);
        stripButton.playerTemplate = template.sceneObject;
        stripButton.playerContainer = strip.transform;

        var prompts = GuiKit.PlaceOnScreen(root.transform, "Prompts", GuiStyle.Margin, ref_.Y - 44, ref_.X - 2 * GuiStyle.Margin, 30, bottomFrom: 480f);
        var promptText = GuiKit.Label(prompts.transform, "Text", "", GuiStyle.SmallSize, GuiStyle.Ink, TextAnchor.MiddleCenter, shadow: true);
        Localize(promptText, "mainmenu-prompts", buttons: true);
        promptText.GetComponent<LocalizedTextView>()!.colorizeButtonText = false;

        var blocker = GuiKit.Fill(root.transform, "InteractionBlocker");
        blocker.sceneObject.AddComponent<Image>().color = Color.clear;
        blocker.sceneObject.SetActive(false);

        var burst = GuiKit.Place(root.transform, "CoinBurst", 0, 0, ref_.X, ref_.Y).sceneObject.AddComponent<UICoinsExplosion>();
        var coinTemplate = GuiKit.Place(root.transform, "CoinTemplate", cx - 14, 330, 28, 28);
        var ci = coinTemplate.sceneObject.AddComponent<Image>();
        ci.sprite = SpriteFactory.Disc(28);
        ci.color = GuiStyle.Warning;
        ci.raycastTarget = false;
        coinTemplate.sceneObject.SetActive(false);
        burst.templateCoin = coinTemplate;
        burst.coinLayer = burst.GetComponent<RectTransform>();
        burst.TweenTarget = coins;

        // Keys and sticks: the column runs down to the car line and the start button; left and right on those two
        // change the car and the mode (the screen does it), so they lead nowhere here.
        var column = new[] { levels, garage, spinner, store, settings, stats };
        for (int i = 0; i < column.Length; i++)
            column[i].navigation = new Navigation
            {
                mode = NavigationMode.Explicit,
                selectOnUp = i > 0 ? column[i - 1] : null,
                selectOnDown = i < column.Length - 1 ? column[i + 1] : carButton,
                selectOnRight = carButton,
            };
        carButton.navigation = new Navigation { mode = NavigationMode.Explicit, selectOnUp = stats, selectOnDown = start };
        start.navigation = new Navigation { mode = NavigationMode.Explicit, selectOnUp = carButton };
        // The store is left out of the column where the edition has none.
        store.sceneObject.AddComponent<SkipWhenHidden>().Bind(spinner, settings);

        menu.coinOnlySpinner = spinner.sceneObject;
        menu.newCarIcon = carBadge;
        menu.newLevelIcon = levelBadge;
        menu.newStoreUpdateIcon = storeBadge;
        menu.newCheatsIcon = cheatsBadge;
        menu.categorySelectionButton = carButton;
        menu.categorySelectionLeftButton = carLeft;
        menu.categorySelectionRightButton = carRight;
        menu.startButton = start;
        menu.modeLeftButton = modeLeft;
        menu.modeRightButton = modeRight;
        menu.settingsButton = settings;
        menu.statsButton = stats;
        menu.levelSelectButton = levels;
        menu.vehicleSelectButton = garage;
        menu.spinnerButton = spinner;
        menu.storeButton = store;
        menu.startButtonText = startText;
        menu.multiplayerAmountText = amountText;
        menu.modeInfoPopupText = popupText;
        menu.spinPriceText = spinPrice;
        menu.mainMenuMsg = carLabel;
        menu.coinsText = coinsText;
        menu.multiplayerAmountButton = stripButton;
        menu.interactionBlocker = blocker.sceneObject;
        menu.bottomBar = bar;
        menu.modeInfoPopup = popup;
        menu.coinExplosion = burst;
        menu.selectOnControllerInput = start.sceneObject;
        return menu;
    }

    // A little person, head over shoulders, in ink on the start button's accent: one per player in the count strip.
    private static void PlayerFigure(Transform parent, float w, float h)
    {
        float head = w * 0.5f;
        var headRt = GuiKit.Place(parent, "Head", (w - head) / 2, 2, head, head);
        var hi = headRt.sceneObject.AddComponent<Image>();
        hi.sprite = SpriteFactory.Disc(head);
        hi.color = GuiStyle.Ink;
        hi.raycastTarget = false;
        float bodyH = h - head - 6;
        var body = GuiKit.Place(parent, "Body", 0, head + 4, w, bodyH);
        var bi = body.sceneObject.AddComponent<Image>();
        bi.sprite = SpriteFactory.RoundedRect(bodyH * 0.5f);
        bi.type = ImageType.Sliced;
        bi.color = GuiStyle.Ink;
        bi.raycastTarget = false;
    }

    private static Button Arrow(Transform parent, string name, float x, float y, float size, string glyph)
    {
        var rt = GuiKit.PlaceOnScreen(parent, name, x, y, size, size, bottomFrom: 480f);
        var b = GuiKit.Button(rt, glyph, GuiStyle.Panel.WithAlpha(0.88f), GuiStyle.BodySize);
        // Mouse and touch only: keys reach the same through left and right on the car line and the start button.
        b.navigation = new Navigation { mode = NavigationMode.None };
        return b;
    }

    private static void Localize(Text label, string key, bool buttons = false)
    {
        var view = label.sceneObject.AddComponent<LocalizedTextView>();
        view.key = key;
        view.replaceActionsWithButtons = buttons;
        label.sceneObject.AddComponent<LocalizedFontLabel>();
    }

    /// <summary>Joins the buttons around a hidden one, so up and down skip it.</summary>
    private sealed class SkipWhenHidden : Component
    {
        private Button? above, below;
        private Button? self;

        public void Bind(Button above, Button below)
        {
            this.above = above;
            this.below = below;
            self = GetComponent<Button>();
        }

        protected override void OnEnable() => Link(true);

        protected override void OnDisable() => Link(false);

        private void Link(bool shown)
        {
            if (above is null || below is null || self is null) return;
            var up = above.navigation;
            up.selectOnDown = shown ? self : below;
            above.navigation = up;
            var down = below.navigation;
            down.selectOnUp = shown ? self : above;
            below.navigation = down;
        }
    }
}
