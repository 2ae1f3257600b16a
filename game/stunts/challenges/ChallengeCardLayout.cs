/*
 * Builds the card's whole element tree in code and stores the parts that change later in the
 * ChallengePanelItem's fields. Build creates the root and its component first, then adds the
 * children from top to bottom, placing them by offsets from the card's top left corner with y
 * downwards. Texts that depend on a challenge start empty, while fixed captions are looked up
 * once, during the build. The returned card still has to be filled by its caller.
 */
using System.Numerics;
using Game.Core;
using Game.Screens;
using Platform.Scenes;
using Platform.UI;

namespace Game.Stunts.Challenges;

/// <summary>The challenge card as drawn: title, description, reward, the new and completed marks and the buttons.</summary>
public static class ChallengeCardLayout
{
    /// <summary>
    /// Used both to place the badge and to shorten the amount label, so a change of width keeps the
    /// two apart.
    /// </summary>
    private const float BadgeWidth = 52f, BadgeHeight = 30f;

    /// <summary>A card centred at <paramref name="centre"/> (from the parent's centre, y up), not yet given a challenge.</summary>
    public static ChallengePanelItem Build(Transform parent, Vector2 centre)
    {
        var rt = UiObjects.CreateElement("Challenge Card", parent);
        // With anchors and pivot all in the middle, anchoredPosition below is measured from the
        // parent's centre to the card's centre.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(ChallengePanelItem.Width, ChallengePanelItem.Height);
        rt.anchoredPosition = centre;
        GuiKit.Panel(rt, GuiStyle.PanelRaised, GuiStyle.PanelRadius, shadow: true);
        var card = rt.sceneObject.AddComponent<ChallengePanelItem>();
        card.myRect = rt;
        var t = rt.transform;
        float w = ChallengePanelItem.Width;

        card.txtTitle = GuiKit.Label(GuiKit.Place(t, "Title", 16, 18, w - 32, 30).transform, "Text", "", GuiStyle.BodySize + 2, GuiStyle.Ink,
            TextAnchor.MiddleCenter, bold: true);
        // The box ends at 56 + 86 = 142, 8 above the reward strip, so wrapped text has a fixed
        // height to fit into.
        var description = GuiKit.Label(GuiKit.Place(t, "Description", 18, 56, w - 36, 86).transform, "Text", "", GuiStyle.CaptionSize + 2, GuiStyle.Muted,
            TextAnchor.UpperCenter);
        description.wrap = true;
        card.txtDescription = description;

        var rewardRow = GuiKit.Place(t, "Reward", 20, 150, w - 40, 40);
        GuiKit.Panel(rewardRow, GuiStyle.Panel, GuiStyle.RowRadius);
        // A 20 square with radius 10 comes out as a disc, and the offset of 10 centres it in the
        // 40 high strip.
        var coin = GuiKit.Place(rewardRow.transform, "Coin", 12, 10, 20, 20);
        GuiKit.Panel(coin, GuiStyle.Warning, 10f);
        // The amount stops short of the multiplier badge, which sits inside the strip's right end.
        card.txtReward = GuiKit.Label(GuiKit.Place(rewardRow.transform, "Amount", 40, 0, w - 40 - 40 - BadgeWidth - 10, 40).transform, "Text", "", GuiStyle.BodySize,
            GuiStyle.Warning, bold: true);

        var doubler = GuiKit.Place(t, "Doubler", 20, 194, w - 40, 24);
        card.coinDoublerIcon = doubler.sceneObject;
        card.txtCoinDoublerReward = GuiKit.Label(doubler.transform, "Text", "", GuiStyle.CaptionSize + 2, GuiStyle.Positive, TextAnchor.MiddleCenter, bold: true);

        // Placed on the card, not in the strip, so its numbers are card coordinates: the strip
        // spans 150 to 190, and 155 leaves 5 above and below the 30 high badge. Its right edge is
        // at w - 25, 5 inside the strip's end, and its left edge at w - 77, 5 past the end of the
        // amount label.
        var multiplier = GuiKit.Place(t, "Multiplier", w - 20 - 5 - BadgeWidth, 155, BadgeWidth, BadgeHeight);
        var multiplierFace = GuiKit.Place(multiplier.transform, "Badge", 0, 0, BadgeWidth, BadgeHeight);
        GuiKit.Panel(multiplierFace, GuiStyle.Accent, BadgeHeight * 0.5f);
        card.rewardMultiplierText = GuiKit.Label(multiplierFace.transform, "Text", "", GuiStyle.BodySize, GuiStyle.Ink, TextAnchor.MiddleCenter, bold: true);
        card.rewardMultiplier = multiplier.sceneObject;

        // The negative offsets let the banner overhang the card's left edge by 8 and its top edge
        // by half its height.
        var banner = GuiKit.Place(t, "Completed", -8, -14, 124, 28);
        GuiKit.Panel(banner, GuiStyle.Positive, 14f);
        GuiKit.Label(banner.transform, "Text", ChallengeTexts.Game("challenges-completed"), GuiStyle.CaptionSize, GuiStyle.Scrim, TextAnchor.MiddleCenter, bold: true);
        card.completedBanner = banner.sceneObject;

        // Mirrors the banner on the right: w - 72 + 80 ends 8 beyond the card's edge.
        var fresh = GuiKit.Place(t, "New", w - 72, -14, 80, 28);
        GuiKit.Panel(fresh, GuiStyle.Accent, 14f);
        GuiKit.Label(fresh.transform, "Text", ChallengeTexts.Game("challenges-new"), GuiStyle.CaptionSize, GuiStyle.Ink, TextAnchor.MiddleCenter, bold: true);
        card.iconNew = fresh.sceneObject;

        card.btnSkipCoin = GuiKit.Button(GuiKit.Place(t, "Skip", 20, ChallengePanelItem.Height - 66, w - 40, 46), "", GuiStyle.Row, GuiStyle.CaptionSize + 2);
        var caption = card.btnSkipCoin.sceneObject.transform.Find("Caption")?.GetComponent<Text>();
        if (caption is not null) caption.text = ChallengeTexts.Game("challenges-skip");
        caption!.alignment = TextAnchor.MiddleLeft;
        card.txtSkipPrice = GuiKit.Label(card.btnSkipCoin.transform, "Price", "", GuiStyle.CaptionSize + 2, GuiStyle.Warning, TextAnchor.MiddleRight, bold: true);
        // Pulls the right-aligned price 14 in from the button's edge; the caption is left-aligned
        // so both fit on one line.
        card.txtSkipPrice.rectTransform.offsetMax = new Vector2(-14, 0);
        // Ends at Height - 74, which leaves a gap of 8 above the button below it.
        card.btnSkipAd = GuiKit.Button(GuiKit.Place(t, "Skip Ad", 20, ChallengePanelItem.Height - 120, w - 40, 46), "", GuiStyle.Row);
        // Takes exactly the same rectangle as the Skip button, so showing both at once would stack
        // them.
        card.btnCollect = GuiKit.Button(GuiKit.Place(t, "Collect", 20, ChallengePanelItem.Height - 66, w - 40, 46),
            ChallengeTexts.Game("challenges-collect"), GuiStyle.Accent);

        // Centred on the middle of the reward strip: 160 + 10 is 170, halfway between 150 and 190.
        var burst = GuiKit.Place(t, "Coin Burst", w / 2 - 10, 160, 20, 20);
        card.coinExplosion = burst.sceneObject.AddComponent<UICoinsExplosion>();

        // These marks stay hidden until a challenge calls for them. The doubler line and the
        // buttons are not switched here, so their visibility is left to the code that fills the
        // card.
        card.completedBanner.SetActive(false);
        card.iconNew.SetActive(false);
        card.rewardMultiplier.SetActive(false);
        return card;
    }
}
