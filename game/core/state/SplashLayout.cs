/*
 * Builds the splash screen's elements in code and returns the SplashUI that plays them. Create
 * makes the root and backdrop, has one helper build each logo, then lists the logos in the order
 * they are shown. Each helper returns a CanvasGroup on its logo's outermost element, so changing
 * one alpha fades the whole logo. The backdrop lies outside both groups and stays while they fade.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// Lays out the splash: the studio's badge, then the game's title card, each on its own fading group over the night
/// backdrop. The screen starts hidden; the start scene shows it.
/// </summary>
public static class SplashLayout
{
    /// <summary>
    /// Time at full visibility, without the fades. With 0.4 s each way a logo takes 0.4 + 1.2 + 0.4
    /// = 2 s, so the two take about 4 s unless skipped.
    /// </summary>
    public const float LogoSeconds = 1.2f;

    public static SplashUI Create(Transform parent)
    {
        var root = GuiKit.Fill(parent, "SplashUI");
        GuiKit.Backdrop(root.transform);
        var studio = StudioBadge(root.transform);
        var title = TitleCard(root.transform);

        // Switched off before SplashUI is added, so the fade time and logos are set before
        // activation starts the sequence. Started earlier, it would find an empty logo list and
        // finish at once.
        root.sceneObject.SetActive(false);
        var splash = root.sceneObject.AddComponent<SplashUI>();
        splash.fadeDuration = 0.4f;
        splash.logos = new[]
        {
            new SplashUI.LogoDisplayData { Duration = LogoSeconds, Logo = studio },
            new SplashUI.LogoDisplayData { Duration = LogoSeconds, Logo = title },
        };
        return splash;
    }

    // An orange badge with a wrench-shaped Q, over the studio's name.
    private static CanvasGroup StudioBadge(Transform parent)
    {
        var logo = Centered(parent, "Studio", 520, 360);
        // Positions count from the logo's top left corner: 180 + 160 + 180 fills the width of 520,
        // which centres the badge.
        var badge = GuiKit.Place(logo.transform, "Badge", 180, 20, 160, 160);
        GuiKit.Panel(badge, GuiStyle.Accent, 40f, shadow: true);
        var ring = GuiKit.Place(badge.transform, "Ring", 30, 30, 100, 100).sceneObject.AddComponent<Image>();
        ring.sprite = SpriteFactory.Ring(100, 16);
        ring.color = GuiStyle.Ink;
        var tail = GuiKit.Place(badge.transform, "Tail", 92, 96, 44, 16);
        tail.localRotationZ = -40f;
        GuiKit.Panel(tail, GuiStyle.Ink, 8f);
        GuiKit.Label(GuiKit.Place(logo.transform, "Name", 0, 210, 520, 50).transform, "Text", "QUOLT STUNT WORKS",
            GuiStyle.HeadingSize + 4, GuiStyle.Ink, TextAnchor.MiddleCenter, bold: true, shadow: true);
        GuiKit.Label(GuiKit.Place(logo.transform, "Line", 0, 262, 520, 30).transform, "Text", "built in a garage, tested on ramps",
            GuiStyle.SmallSize, GuiStyle.Muted, TextAnchor.MiddleCenter);
        return logo.sceneObject.AddComponent<CanvasGroup>();
    }

    // The game's name in big letters with a stripe under it.
    private static CanvasGroup TitleCard(Transform parent)
    {
        var logo = Centered(parent, "Title", 900, 300);
        GuiKit.Label(GuiKit.Place(logo.transform, "Name", 0, 40, 900, 140).transform, "Text", "QUOLT",
            120, GuiStyle.Ink, TextAnchor.MiddleCenter, bold: true, shadow: true);
        // Centred by the same sum, 250 + 400 + 250 = 900, and set between the name, which ends at
        // 180, and the tagline, which starts at 214.
        var stripe = GuiKit.Place(logo.transform, "Stripe", 250, 190, 400, 10);
        GuiKit.Panel(stripe, GuiStyle.Accent, 5f);
        GuiKit.Label(GuiKit.Place(logo.transform, "Tagline", 0, 214, 900, 40).transform, "Text", "flip it  ·  spin it  ·  land it",
            GuiStyle.BodySize, GuiStyle.Warning, TextAnchor.MiddleCenter, bold: true);
        return logo.sceneObject.AddComponent<CanvasGroup>();
    }

    /// <summary>
    /// Both anchors sit at the parent's middle, so sizeDelta is the element's real size and does
    /// not stretch with the screen.
    /// </summary>
    private static RectTransform Centered(Transform parent, string name, float w, float h)
    {
        var rt = UiObjects.CreateElement(name, parent);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }
}
