/*
 * Assembles the demo screen in one pass: Build stops game time, creates the canvas and event
 * system, then calls one builder per region to add objects under the canvas root. The list and the
 * settings panel write to the footer's status text, so the footer is built before them. What
 * changes at run time lives in local functions and the handlers that capture them; the static
 * fields hold only colours and sample data. The small components at the end begin their tweens in
 * Start, after the builders have set their options, while SelectionFrame follows the selection
 * every frame.
 */
using Platform.Tweening;
using System.Globalization;
using System.Numerics;
using Platform.Scenes;
using Platform.UI;
using Game.Core;
using static Game.Core.GuiKit;

namespace Game.Sandbox;

/// <summary>
/// The interface kit's demo screen: a tabbed list in a scroll view, a page carousel, buttons, a slider, rich text and
/// animations on both clocks. It opens with the time scale at 0, so the scaled animation stands still while the
/// real-time ones keep moving; the "Resume time" button lets game time run.
/// </summary>
public static class UiSandbox
{
    private static readonly Color Ink = GuiStyle.Ink;
    private static readonly Color Muted = GuiStyle.Muted;
    /// <summary>
    /// Hex takes bare digits, while the colour tags inside the rich-text strings carry a leading
    /// hash. Teal and Gold also appear in those strings as 3DD6C6 and FFC94A, so a palette change
    /// has to be made in both places.
    /// </summary>
    private static readonly Color PanelColor = GuiStyle.Hex("1C2640");
    private static readonly Color RowColor = GuiStyle.Hex("26324F");
    private static readonly Color Accent = GuiStyle.Accent;
    private static readonly Color Teal = GuiStyle.Hex("3DD6C6");
    private static readonly Color Gold = GuiStyle.Hex("FFC94A");

    [SandboxScene("ui-demo")]
    public static void Build(Scene scene)
    {
        // Has to come before BuildSettings, which reads the time scale to caption its clock button
        // and write the first status message. The value is global, so it affects everything that
        // runs on game time, not just this screen.
        Time.timeScale = 0f;
        var canvas = UiObjects.CreateCanvas("Canvas", new Vector2(1280, 720));
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = canvas.transform;

        // Created first so that it is the earliest sibling and the panels draw over it. It ignores
        // raycasts because it covers the whole canvas and has nothing to do with a click.
        var bg = UiObjects.CreateElement("Background", root);
        bg.Stretch();
        var bgImage = bg.sceneObject.AddComponent<Image>();
        bgImage.sprite = SpriteFactory.VerticalGradient(GuiStyle.Hex("18223D"), GuiStyle.Hex("0A0F1C"));
        bgImage.raycastTarget = false;

        BuildHeader(root);
        // The returned text is handed to the two builders that report clicks. BuildSettings writes
        // to it while it is still building, so the text must exist by then.
        var status = BuildFooter(root);
        var firstTab = BuildTabbedList(root, status);
        BuildPager(root);
        var play = BuildSettings(root, status);

        // The outline is one shared object that moves to the selected control. Slicing keeps its
        // corners the same shape at any size, and ignoring raycasts lets clicks reach the control
        // it surrounds.
        var frame = UiObjects.CreateElement("SelectionFrame", root);
        var frameImage = frame.sceneObject.AddComponent<Image>();
        frameImage.sprite = SpriteFactory.RoundedOutline(12, 2.5f);
        frameImage.type = ImageType.Sliced;
        frameImage.color = Accent;
        frameImage.raycastTarget = false;
        frame.sceneObject.AddComponent<SelectionFrame>();

        // Objects wake after the scene is built, so the selection is made at start.
        events.firstSelected = play;
        _ = firstTab;
    }

    private static void BuildHeader(Transform root)
    {
        // Place takes x, y, width and height within the parent, with y growing downwards: the
        // title sits at y 26, while the panels run from 110 to 110 + 530 = 640 and so end above
        // the footer at 664.
        var title = Place(root, "Title", 48, 26, 600, 44);
        var titleText = Label(title.transform, "Text", "WORKSHOP", 34, Ink, TextAnchor.MiddleLeft, bold: true);
        titleText.shadowColor = new Color(0, 0, 0, 0.5f);
        titleText.shadowOffset = new Vector2(2, -2);
        var sub = Place(root, "Subtitle", 50, 68, 600, 22);
        Label(sub.transform, "Text", "Interface kit test bench", 16, Muted);

        var coins = Place(root, "Coins", 1040, 30, 196, 48);
        // The radius of 24 is half the 48 height, which turns the panel into a pill. The footer
        // (18 of 36) and the meter bars (7 of 14) follow the same ratio, so change radius and
        // height together.
        Panel(coins, PanelColor, 24);
        var dot = Place(coins.transform, "Coin", 10, 9, 30, 30);
        var di = dot.sceneObject.AddComponent<Image>();
        di.sprite = SpriteFactory.Disc(30);
        di.color = Gold;
        var amount = Place(coins.transform, "Amount", 50, 0, 136, 48);
        Label(amount.transform, "Text", "12,450", 22, Ink, TextAnchor.MiddleRight, bold: true);
        // Spins on real time: it keeps going while the game is paused.
        dot.sceneObject.AddComponent<Wobble>().unscaled = true;
    }

    private static Text BuildFooter(Transform root)
    {
        var bar = Place(root, "Footer", 40, 664, 1200, 36);
        Panel(bar, new Color(0.07f, 0.09f, 0.15f, 0.85f), 18);
        var hints = Place(bar.transform, "Hints", 20, 0, 760, 36);
        Label(hints.transform, "Text",
            "<color=#FF8A3D>\u2190\u2191\u2192\u2193</color> move    <color=#FF8A3D>Enter</color> select    <color=#FF8A3D>Esc</color> back    <color=#FF8A3D>Mouse</color> drag lists and pages",
            15, Muted);
        var status = Place(bar.transform, "Status", 700, 0, 480, 36);
        // Starts empty and is right-aligned. Row clicks, Play and the clock button all replace the
        // whole text, so only the latest message shows.
        return Label(status.transform, "Text", "", 15, Ink, TextAnchor.MiddleRight);
    }

    /// <summary>
    /// One inner array per tab, in the same order as the names in BuildTabbedList. An entry is a
    /// caption and a rich-text value joined by a bar, so "Pebble" and its grey "95 hp" become the
    /// left and right texts of one row. Show reads both halves: an entry without the bar would
    /// throw there, and anything after a second bar would be ignored.
    /// </summary>
    private static readonly string[][] TabRows =
    {
        new[] { "Rustbucket|<color=#8E9BBB>120 hp</color>", "Comet GT|<color=#3DD6C6>310 hp</color>", "Mule 4x4|<color=#8E9BBB>180 hp</color>",
                "Vortex R|<color=#FF8A3D>420 hp</color>", "Pebble|<color=#8E9BBB>95 hp</color>", "Banshee|<color=#3DD6C6>350 hp</color>",
                "Tin Lizzie|<color=#8E9BBB>60 hp</color>", "Hammerhead|<color=#FF8A3D>505 hp</color>", "Sprocket|<color=#8E9BBB>140 hp</color>",
                "Nightjar|<color=#3DD6C6>280 hp</color>", "Goliath|<color=#FF8A3D>610 hp</color>", "Minnow|<color=#8E9BBB>75 hp</color>" },
        new[] { "Harbour|<color=#FFC94A>\u2605\u2605\u2605</color>", "Quarry|<color=#FFC94A>\u2605\u2605</color><color=#4A5675>\u2605</color>",
                "Skyline|<color=#FFC94A>\u2605</color><color=#4A5675>\u2605\u2605</color>", "Dunes|<color=#4A5675>\u2605\u2605\u2605</color>",
                "Junkyard|<color=#FFC94A>\u2605\u2605\u2605</color>", "Glacier|<color=#FFC94A>\u2605\u2605</color><color=#4A5675>\u2605</color>" },
        new[] { "Paint: Ember|<color=#FF8A3D>owned</color>", "Paint: Lagoon|<color=#8E9BBB>1,200</color>", "Horn: Goose|<color=#3DD6C6>new</color>",
                "Wheels: Spoke|<color=#8E9BBB>800</color>", "Trail: Sparks|<color=#8E9BBB>2,500</color>" },
    };

    /// <summary>
    /// Builds the frame, the scroll view and one hidden row template, then lets the local Show
    /// function fill the list from TabRows whenever a tab is clicked. Returns the first tab's
    /// button.
    /// </summary>
    private static Button BuildTabbedList(Transform root, Text status)
    {
        var panel = Place(root, "ListPanel", 40, 110, 400, 530);
        Panel(panel, PanelColor, 20, shadow: true);
        var header = Place(panel.transform, "Header", 24, 18, 352, 26);
        Label(header.transform, "Text", "Collection", 20, Ink, TextAnchor.MiddleLeft, bold: true);

        var tabsRt = Place(panel.transform, "Tabs", 20, 56, 360, 44);
        var tabsGroup = tabsRt.sceneObject.AddComponent<HorizontalLayoutGroup>();
        tabsGroup.spacing = 8;
        tabsGroup.childForceExpandWidth = true;
        tabsGroup.childForceExpandHeight = true;

        var view = Place(panel.transform, "View", 16, 112, 368, 402);
        // Fully transparent, but it gives the viewport a graphic for the pointer to hit, so a drag
        // can also begin in the gaps between rows.
        var viewImage = view.sceneObject.AddComponent<Image>();
        viewImage.color = Color.clear;
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        var content = UiObjects.CreateElement("Content", view.transform);
        // Anchored across the top edge with the pivot at the top, so added rows extend the content
        // downwards and the first row stays put. A zero size delta makes it exactly as wide as the
        // view; the height comes from the fitter below.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var col = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        col.spacing = 8;
        col.padding = new Padding(4, 4, 4, 4);
        col.childForceExpandWidth = true;
        // Takes the height from the layout group, which gives the scroll view its range. Twelve
        // car rows need 12 x 52 + 11 x 8 + 8 padding = 720, more than the 402 high view, while the
        // five extras need 300 and fit.
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content;

        // The row template stays hidden; each tab fills the list with copies of it.
        var template = UiObjects.CreateElement("RowTemplate", content.transform);
        template.sceneObject.AddComponent<LayoutElement>().preferredHeight = 52;
        var rowButton = GuiKit.Button(template, "", RowColor, 17);
        // Depends on GuiKit.Button naming its label child "Caption"; the same lookup is used for
        // the rows, the tabs and the clock button. If that name changes, these lookups fail while
        // the screen is being built.
        var caption = rowButton.transform.Find("Caption")!.sceneObject.GetComponent<Text>()!;
        caption.alignment = TextAnchor.MiddleLeft;
        caption.bold = false;
        // Insets the caption by 18 on the left, mirrored by -18 on the right for the value, so the
        // two texts share one row from opposite edges.
        caption.rectTransform.offsetMin = new Vector2(18, 0);
        var value = Label(template.transform, "Value", "", 17, Ink, TextAnchor.MiddleRight);
        value.rectTransform.offsetMax = new Vector2(-18, 0);
        // Hidden only after its styling is finished, since the rows take their look from it. While
        // inactive it takes no space in the list layout.
        template.sceneObject.SetActive(false);

        var names = new[] { "Cars", "Tracks", "Extras" };
        var tabs = new List<(Button button, Image image, Text text)>();
        var rows = new List<SceneObject>();
        // Replaces the whole list with the rows of one tab, recolours the tabs and scrolls back to
        // the top. The tab number indexes both TabRows and tabs, so it must be valid for both.
        void Show(int tab)
        {
            // Hiding each row first takes it out of the layout at once, so the new list does not
            // depend on when Destroy takes effect.
            foreach (var r in rows) { r.SetActive(false); SceneObject.Destroy(r); }
            rows.Clear();
            // Moves along with the loop so that each copy is placed beside the row before it and
            // the list keeps the order of the array. From the second row on the source is a filled
            // row, which is why both texts are overwritten every time.
            SceneObject anchor = template.sceneObject;
            foreach (var entry in TabRows[tab])
            {
                var parts = entry.Split('|');
                var copy = UiObjects.CloneBeside(anchor);
                copy.transform.Find("Caption")!.sceneObject.GetComponent<Text>()!.text = parts[0];
                UiObjects.FindDescendant(copy, "Value")!.GetComponent<Text>()!.text = parts[1];
                string picked = parts[0];
                copy.GetComponent<Button>()!.onClick.AddListener(() => status.text = $"Picked <color=#FF8A3D>{picked}</color>");
                rows.Add(copy);
                anchor = copy;
            }
            for (int i = 0; i < tabs.Count; i++)
            {
                // Exactly one tab gets the accent colour, and its caption turns dark to stay
                // readable on it; the others return to the row colour with muted text.
                tabs[i].image.color = i == tab ? Accent : RowColor;
                tabs[i].text.color = i == tab ? GuiStyle.Hex("1A1206") : Muted;
            }
            // 1 is the top of the list. Without the reset, a tab opened after scrolling down would
            // start part-way through its rows.
            scroll.verticalNormalizedPosition = 1f;
        }
        for (int i = 0; i < names.Length; i++)
        {
            var t = UiObjects.CreateElement("Tab" + names[i], tabsRt.transform);
            var b = GuiKit.Button(t, names[i], RowColor, 16);
            // A for loop has a single i shared by every lambda. Without this copy each tab would
            // call Show(3) once the loop had ended, which is past the three entries of TabRows.
            int index = i;
            b.onClick.AddListener(() => Show(index));
            tabs.Add((b, t.sceneObject.GetComponent<Image>()!, t.transform.Find("Caption")!.sceneObject.GetComponent<Text>()!));
        }
        // Runs after the loop because Show colours only the tabs already in the list; called
        // earlier, it would fill the rows but highlight no tab.
        Show(0);
        return tabs[0].button;
    }

    /// <summary>
    /// One entry makes one page and one dot, and the page label takes its total from the array
    /// length, so a card can be added here alone. The last two strings are hex colours for the
    /// upper and lower part of the artwork.
    /// </summary>
    private static readonly (string title, string body, string top, string bottom)[] Cards =
    {
        ("Harbour Run", "Thread the cranes and <color=#FFC94A>land on the barge</color> for a bonus.", "2E7DD7", "1B3B73"),
        ("Quarry Drop", "A <color=#FF8A3D>200 m</color> fall into soft gravel. Flip twice before you hit.", "D7742E", "6B2E16"),
        ("Skyline", "Roof to roof. Miss one and it is a <color=#FF5A5A>long way down</color>.", "7A4CD9", "34206B"),
        ("Dunes", "Sand ramps that <color=#3DD6C6>never end</color>. Keep the throttle open.", "C9A227", "6B5212"),
        ("Junkyard", "Everything here was a car once. <color=#8E9BBB>Yours might be next.</color>", "3FA66A", "184A2E"),
    };

    /// <summary>
    /// Lays the cards side by side in a horizontal scroll view and lets ScrollSnap decide the
    /// current page. The arrow buttons only ask it to move; the label and dots change when it
    /// reports a page.
    /// </summary>
    private static void BuildPager(Transform root)
    {
        var panel = Place(root, "PagerPanel", 470, 110, 360, 530);
        Panel(panel, PanelColor, 20, shadow: true);
        var header = Place(panel.transform, "Header", 24, 18, 312, 26);
        Label(header.transform, "Text", "Events", 20, Ink, TextAnchor.MiddleLeft, bold: true);
        var pageLabel = Place(panel.transform, "PageLabel", 180, 18, 156, 26);
        var pageText = Label(pageLabel.transform, "Text", "", 15, Muted, TextAnchor.MiddleRight);

        var view = Place(panel.transform, "View", 16, 56, 328, 360);
        view.sceneObject.AddComponent<Image>().color = Color.clear;
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        var content = UiObjects.CreateElement("Content", view.transform);
        // Anchored to the left edge at full height with the pivot on the left, so pages extend the
        // content to the right and the first card stays in view.
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = Vector2.Zero;
        var row = content.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.childForceExpandHeight = true;
        content.sceneObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        scroll.content = content;

        foreach (var (title, body, top, bottom) in Cards)
        {
            var page = UiObjects.CreateElement(title, content.transform);
            // Equal to the view's width of 328, so one page fills the viewport exactly and five
            // pages make the content 1640 wide. Change both numbers together, or neighbouring
            // cards will show at the edges.
            page.sceneObject.AddComponent<LayoutElement>().preferredWidth = 328;
            var card = UiObjects.CreateElement("Card", page.transform);
            card.Stretch();
            // The margin sits inside the page rather than as layout spacing, which keeps the page
            // pitch at 328. The card is 312 wide, and neighbouring cards are 16 apart.
            card.offsetMin = new Vector2(8, 4);
            card.offsetMax = new Vector2(-8, -4);
            Panel(card, RowColor, 16);
            var art = UiObjects.CreateElement("Art", card.transform);
            art.anchorMin = new Vector2(0, 1);
            art.anchorMax = Vector2.One;
            art.pivot = new Vector2(0.5f, 1);
            // Relative to the card's width because the anchors span it: 312 - 16 leaves 296, with
            // 8 free on each side to match the 8 at the top.
            art.sizeDelta = new Vector2(-16, 190);
            art.anchoredPosition = new Vector2(0, -8);
            var artImage = art.sceneObject.AddComponent<Image>();
            artImage.sprite = SpriteFactory.RoundedRect(12);
            artImage.type = ImageType.Sliced;
            artImage.color = GuiStyle.Hex(top);
            var shade = UiObjects.CreateElement("Shade", art.transform);
            shade.Stretch();
            shade.offsetMin = new Vector2(0, 0);
            // Pulls the top edge down by 95, half of the 190 high artwork, so the second colour
            // tints only the lower half.
            shade.offsetMax = new Vector2(0, -95);
            var shadeImage = shade.sceneObject.AddComponent<Image>();
            shadeImage.sprite = SpriteFactory.RoundedRect(12);
            shadeImage.type = ImageType.Sliced;
            shadeImage.color = GuiStyle.Hex(bottom).WithAlpha(0.75f);
            var badge = Place(art.transform, "Badge", 16, 16, 64, 64);
            var badgeImage = badge.sceneObject.AddComponent<Image>();
            badgeImage.sprite = SpriteFactory.Disc(64);
            badgeImage.color = new Color(1, 1, 1, 0.18f);
            Label(badge.transform, "Star", "\u2605", 30, Ink, TextAnchor.MiddleCenter);
            var t = Place(card.transform, "Title", 20, 212, 272, 30);
            Label(t.transform, "Text", title, 22, Ink, TextAnchor.MiddleLeft, bold: true).shadowColor = new Color(0, 0, 0, 0.35f);
            var d = Place(card.transform, "Body", 20, 248, 272, 90);
            var bodyText = Label(d.transform, "Text", body, 16, Muted, TextAnchor.UpperLeft);
            bodyText.lineSpacing = 1.15f;
        }
        var snap = view.sceneObject.AddComponent<ScrollSnap>();

        var prev = Place(panel.transform, "Prev", 24, 446, 64, 52);
        var prevButton = GuiKit.Button(prev, "\u25C0", RowColor, 20);
        var next = Place(panel.transform, "Next", 272, 446, 64, 52);
        var nextButton = GuiKit.Button(next, "\u25B6", RowColor, 20);
        prevButton.onClick.AddListener(snap.PreviousPage);
        nextButton.onClick.AddListener(snap.NextPage);

        // Five dots of 12 with four gaps of 10 take 100 of the 160 width, and centring splits the
        // rest. Eight cards would need 166 and outgrow the strip between the arrows.
        var dotsRt = Place(panel.transform, "Dots", 100, 464, 160, 16);
        var dots = dotsRt.sceneObject.AddComponent<HorizontalLayoutGroup>();
        dots.spacing = 10;
        dots.childAlignment = TextAnchor.MiddleCenter;
        var dotImages = new List<Image>();
        for (int i = 0; i < Cards.Length; i++)
        {
            var dot = UiObjects.CreateElement("Dot" + i, dotsRt.transform);
            var le = dot.sceneObject.AddComponent<LayoutElement>();
            le.preferredWidth = 12; le.preferredHeight = 12;
            var di = dot.sceneObject.AddComponent<Image>();
            di.sprite = SpriteFactory.Disc(12);
            dotImages.Add(di);
        }
        // Pages count from 0, so page 0 reads "1 / 5" and lights the first dot. Every dot is
        // repainted, so the previous page need not be remembered.
        void OnPage(int p)
        {
            pageText.text = $"{p + 1} / {Cards.Length}";
            for (int i = 0; i < dotImages.Count; i++) dotImages[i].color = i == p ? Accent : GuiStyle.Hex("3A4768");
        }
        snap.onPageChanged.AddListener(OnPage);
        // Called by hand for the opening page, so the label and dots are filled in before any page
        // change has been reported.
        OnPage(0);
    }

    /// <summary>
    /// Builds the session panel from top to bottom: volume slider, buttons, rich-text sample, the
    /// two clock meters and the ring. Returns the Play button, which Build makes the first
    /// selection.
    /// </summary>
    private static Button BuildSettings(Transform root, Text status)
    {
        var panel = Place(root, "SettingsPanel", 860, 110, 380, 530);
        Panel(panel, PanelColor, 20, shadow: true);
        var header = Place(panel.transform, "Header", 24, 18, 332, 26);
        Label(header.transform, "Text", "Session", 20, Ink, TextAnchor.MiddleLeft, bold: true);

        var volLabel = Place(panel.transform, "VolumeLabel", 24, 60, 200, 24);
        Label(volLabel.transform, "Text", "Engine volume", 16, Muted);
        var volValue = Place(panel.transform, "VolumeValue", 236, 60, 120, 24);
        var volText = Label(volValue.transform, "Text", "", 16, Ink, TextAnchor.MiddleRight, bold: true);
        var track = Place(panel.transform, "Slider", 24, 92, 332, 28);
        var trackBg = Place(track.transform, "Track", 0, 10, 332, 8);
        // Replaces the placement made by Place: anchored along the track's middle line, the groove
        // spans the full width and stays 8 high, centred in the 28 high slider.
        trackBg.anchorMin = new Vector2(0, 0.5f); trackBg.anchorMax = new Vector2(1, 0.5f); trackBg.pivot = new Vector2(0.5f, 0.5f);
        trackBg.sizeDelta = new Vector2(0, 8); trackBg.anchoredPosition = Vector2.Zero;
        var tbi = Panel(trackBg, GuiStyle.Hex("0F1628"), 4);
        tbi.raycastTarget = false;
        var fill = UiObjects.CreateElement("Fill", trackBg.transform);
        fill.sizeDelta = Vector2.Zero;
        var fi = Panel(fill, Teal, 4);
        fi.raycastTarget = false;
        var handle = UiObjects.CreateElement("Handle", track.transform);
        handle.sizeDelta = new Vector2(26, 0);
        var hi = handle.sceneObject.AddComponent<Image>();
        hi.sprite = SpriteFactory.Disc(26);
        // Keeps the disc round whatever height the slider gives the handle, whose own size sets
        // only the width of 26.
        hi.preserveAspect = true;
        // Invisible target over the whole 332 x 28 area, so a press just above or below the thin
        // groove still reaches the slider. The groove and the fill ignore raycasts for that
        // reason.
        var hitArea = track.sceneObject.AddComponent<Image>();
        hitArea.color = Color.clear;
        var slider = track.sceneObject.AddComponent<Slider>();
        slider.targetGraphic = hi;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = 0; slider.maxValue = 100; slider.wholeNumbers = true; slider.moveStep = 0.05f;
        slider.onValueChanged.AddListener(v => volText.text = v.ToString("0", CultureInfo.InvariantCulture) + "%");
        // Set last on purpose: the range must already include 70, and the listener must be
        // attached for this assignment to write "70%" into the label.
        slider.value = 70;

        var play = GuiKit.Button(Place(panel.transform, "Play", 24, 142, 160, 52), "Play", Accent, 19);
        play.onClick.AddListener(() => status.text = "Play pressed \u2014 <color=#3DD6C6>off we go</color>");
        var pause = GuiKit.Button(Place(panel.transform, "Time", 196, 142, 160, 52), "Resume time", RowColor, 17);
        var pauseCaption = pause.transform.Find("Caption")!.sceneObject.GetComponent<Text>()!;
        // Reads the state back from the time scale instead of keeping a flag, so caption and
        // status cannot disagree with the clock. Comparing with exactly 0 works because the button
        // assigns only 0 or 1.
        void ShowClock()
        {
            bool paused = Time.timeScale == 0f;
            pauseCaption.text = paused ? "Resume time" : "Pause time";
            status.text = paused ? "Time scale <color=#FF8A3D>0</color> \u2014 scaled motion is frozen" : "Time scale <color=#3DD6C6>1</color> \u2014 everything moves";
        }
        // Any scale other than 0 counts as running, so 0.5 would go to 0 on the first click and to
        // 1 on the second. ShowClock must come after the change, as it reads the new value.
        pause.onClick.AddListener(() => { Time.timeScale = Time.timeScale == 0f ? 1f : 0f; ShowClock(); });
        ShowClock();
        var locked = GuiKit.Button(Place(panel.transform, "Locked", 24, 204, 332, 44), "Garage \u2014 locked", RowColor, 16);
        // Has no click handler; it is here to show how the kit draws a disabled button.
        locked.interactable = false;

        var info = Place(panel.transform, "Info", 24, 262, 332, 84);
        Panel(info, GuiStyle.Hex("141C31"), 12);
        // Exercises the tag parser: a white word nested inside a red phrase, after which the red
        // must resume, and a bold tag that should appear as plain text.
        var infoText = Label(info.transform, "Text",
            "Land <color=#3DD6C6>clean flips</color> to earn <color=#FFC94A>gold</color>; a <color=#FF5A5A>crash <color=#FFFFFF>resets</color> the streak</color>. Tags like <b> stay as typed.",
            15, Ink, TextAnchor.MiddleLeft);
        infoText.rectTransform.offsetMin = new Vector2(14, 8);
        infoText.rectTransform.offsetMax = new Vector2(-14, -8);
        infoText.lineSpacing = 1.1f;

        // The same meter twice, differing in clock and colour, so the effect of the time scale can
        // be compared directly. Each takes 42 units (a bar 14 high, starting 28 below the
        // caption), which ends the first at 406, clear of the second at 420.
        Meter(panel.transform, "Scaled clock", 364, unscaled: false, Accent);
        Meter(panel.transform, "Real-time clock", 420, unscaled: true, Teal);

        var ring = Place(panel.transform, "Ring", 294, 470, 44, 44);
        var ringBack = ring.sceneObject.AddComponent<Image>();
        ringBack.sprite = SpriteFactory.Ring(44, 5);
        ringBack.color = GuiStyle.Hex("0F1628");
        var ringFill = Place(ring.transform, "Fill", 0, 0, 44, 44);
        var rf = ringFill.sceneObject.AddComponent<Image>();
        rf.sprite = SpriteFactory.Ring(44, 5);
        // Filler looks at this type in Start to choose between driving the fill amount and driving
        // the width, so it has to be set during the build.
        rf.type = ImageType.Filled;
        rf.fillMethod = FillMethod.Radial360;
        rf.fillOrigin = 2;
        rf.color = Teal;
        ringFill.sceneObject.AddComponent<Filler>().unscaled = true;
        var ringLabel = Place(panel.transform, "RingLabel", 24, 470, 260, 44);
        Label(ringLabel.transform, "Text", "Radial fill on real time", 15, Muted);
        return play;
    }

    private static void Meter(Transform parent, string caption, float y, bool unscaled, Color color)
    {
        var label = Place(parent, caption, 24, y, 200, 22);
        Label(label.transform, "Text", caption, 15, Muted);
        var bar = Place(parent, caption + " bar", 24, y + 28, 332, 14);
        Panel(bar, GuiStyle.Hex("0F1628"), 7);
        var fill = UiObjects.CreateElement("Fill", bar.transform);
        fill.Stretch();
        Panel(fill, color, 7);
        fill.sceneObject.AddComponent<Filler>().unscaled = unscaled;
        // The knob is 20 high on a bar of 14, so starting at -3 lets it stand out by 3 above and
        // below.
        var knob = Place(bar.transform, "Knob", 0, -3, 20, 20);
        var ki = knob.sceneObject.AddComponent<Image>();
        ki.sprite = SpriteFactory.Disc(20);
        ki.color = color;
        var mover = knob.sceneObject.AddComponent<Slide>();
        mover.unscaled = unscaled;
        // Bar width minus knob width, 332 - 20, so the knob's right edge stops exactly at the end
        // of the bar.
        mover.width = 312;
    }

    // Endless yoyo tweens, one set on game time and one on real time: at time scale 0 only the real-time set moves.
    private sealed class Filler : Component
    {
        /// <summary>
        /// Read once, in Start. Setting it straight after AddComponent works; changing it later
        /// does not affect the running tween.
        /// </summary>
        public bool unscaled;
        protected override void Start()
        {
            var img = GetComponent<Image>();
            if (img is null) return;
            Tweener<float> t;
            // A filled image, like the ring, animates its fill amount from 0 to 1. Any other image
            // grows by moving its right anchor from 4 to 100 percent of the parent's width, which
            // keeps its rounded ends intact where a partial fill would cut them off.
            if (img.type == ImageType.Filled)
            {
                img.fillAmount = 0f;
                t = img.TweenFillAmount(1f, 2f);
            }
            else
            {
                img.rectTransform.anchorMax = new Vector2(0.04f, 1f);
                t = Tween.To(() => img.rectTransform.anchorMax.X, v => img.rectTransform.anchorMax = new Vector2(v, 1f), 1f, 2f).SetTarget(img);
            }
            // -1 loops without end and Yoyo runs every second pass backwards, so a full cycle
            // takes 4 seconds. SetUpdate(true) puts the tween on real time, which is what keeps it
            // moving at time scale 0.
            t.SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(unscaled);
        }
    }

    private sealed class Slide : Component
    {
        public bool unscaled;
        public float width = 300;
        protected override void Start()
        {
            var rt = GetComponent<RectTransform>();
            if (rt is null) return;
            // Anchored positions grow upwards, so 3 here is the same height as the -3 given to
            // Place in Meter. The tween keeps that y and changes only x.
            rt.anchoredPosition = new Vector2(0, 3);
            rt.TweenAnchorPos(new Vector2(width, 3), 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(unscaled);
        }
    }

    private sealed class Wobble : Component
    {
        public bool unscaled;
        protected override void Start()
            => transform.TweenScale(new Vector3(1.08f, 1.08f, 1f), 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(unscaled);
    }

    // Draws the accent outline round whatever the event system has selected.
    private sealed class SelectionFrame : Component
    {
        /// <summary>
        /// Runs after the frame's Update calls, so the outline lands on where the control is now
        /// rather than where it was a frame ago.
        /// </summary>
        protected override void LateUpdate()
        {
            var rt = GetComponent<RectTransform>();
            var img = GetComponent<Image>();
            var sel = EventSystem.current?.selected;
            if (rt is null || img is null) return;
            // Turns off only the image. Deactivating the whole object would also stop this method,
            // and the outline could not come back with the next selection. A missing event system
            // ends up here too.
            if (sel is null) { img.enabled = false; return; }
            img.enabled = true;
            var b = sel.rectTransform.GetWorldBounds();
            float scale = img.rootCanvas?.scaleFactor ?? 1f;
            // World bounds include the canvas scale while sizeDelta does not, hence the division.
            // At scale 1.5 the 160 x 52 Play button measures 240 x 78, which goes back to 160 x 52
            // and becomes 170 x 62 with a margin of 5 on each side.
            rt.sizeDelta = new Vector2(b.width, b.height) / scale + new Vector2(10, 10);
            rt.position = new Vector3(b.center, 0);
            // Repeated every frame so that the outline stays above siblings added later.
            transform.SetAsLastSibling();
        }
    }
}
