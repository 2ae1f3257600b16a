using System.Numerics;
using Game.Core;
using Game.Screens;
using Game.Tests.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Screens;

/// <summary>The HUD, the main menu and the results on windows of other shapes than the 16:9 they are laid out at.</summary>
public sealed class ScreenShapeTests : IDisposable
{
    private readonly CoreWorld world = new();

    public void Dispose()
    {
        UiScreen.HeadlessSize = new Vector2(1280, 720);
        world.Dispose();
    }

    // Every box shown on the screen, each named by its path under the screen's root.
    private static IEnumerable<(string name, Rect box)> Boxes(Transform root, params string[] skip)
    {
        foreach (var rt in root.sceneObject.GetComponentsInChildren<RectTransform>())
        {
            if (!rt.sceneObject.activeInHierarchy) continue;
            if (rt.sceneObject.GetComponent<Image>() is null && rt.sceneObject.GetComponent<Text>() is null) continue;
            string name = rt.sceneObject.name;
            for (var t = rt.transform.parent; t is not null && t != root.parent; t = t.parent) name = t.sceneObject.name + "/" + name;
            if (skip.Any(name.Contains)) continue;
            yield return (name, rt.GetWorldBounds());
        }
    }

    private static void AllOnScreen(Transform root, params string[] skip)
    {
        var size = UiScreen.Size;
        var off = Boxes(root, skip)
            .Where(b => b.box.x < -1f || b.box.y < -1f || b.box.x + b.box.width > size.X + 1f || b.box.y + b.box.height > size.Y + 1f)
            .Select(b => $"{b.name} at {b.box.x:0},{b.box.y:0} {b.box.width:0}x{b.box.height:0}")
            .ToList();
        Assert.True(off.Count == 0, $"on a {size.X}x{size.Y} window these fall off the screen:\n" + string.Join("\n", off));
    }

    [Theory]
    [InlineData(960, 720)]   // 4:3
    [InlineData(1920, 1200)] // 16:10
    [InlineData(2560, 1080)] // 21:9
    [InlineData(1280, 720)]
    public void The_hud_keeps_every_panel_on_screen_and_its_bottom_row_at_the_bottom(int width, int height)
    {
        UiScreen.HeadlessSize = new Vector2(width, height);
        var hud = HudLayout.Build(GuiKit.Canvas("HUD").transform);
        hud.SetActive(true);
        world.Host.Step();
        AllOnScreen(hud.transform);

        // The clock keeps to the top right corner and the boost bar to the bottom left, as on a 16:9 screen.
        var clock = hud.remainingTimeLabel!.rectTransform.GetWorldBounds();
        var boost = hud.transform.Find("Boost")!.sceneObject.GetComponent<RectTransform>()!.GetWorldBounds();
        float scale = UiScreen.Size.Y / 720f;
        Assert.InRange(width - (clock.x + clock.width), 0f, 80f * MathF.Max(scale, 1f));
        Assert.InRange(boost.y, 0f, 100f * MathF.Max(scale, 1f));
    }

    [Theory]
    [InlineData(960, 720)]
    [InlineData(1920, 1200)]
    [InlineData(2560, 1080)]
    public void The_menu_the_briefing_and_the_results_keep_every_panel_on_screen(int width, int height)
    {
        UiScreen.HeadlessSize = new Vector2(width, height);
        var menu = MenuUILayout.Create(GuiKit.Canvas("Menu").transform);
        menu.sceneObject.SetActive(true);
        var score = ScoreUI.Build(GuiKit.Canvas("Score").transform);
        score.sceneObject.SetActive(true);
        var briefing = TimedBriefingUI.Build(GuiKit.Canvas("Briefing").transform, "Briefing");
        briefing.sceneObject.SetActive(true);
        world.Host.Step();
        // The mode note waits above the top edge until it drops in; the coin burst is an empty stage.
        AllOnScreen(menu.transform, "ModeInfoPopup", "CoinBurst");
        AllOnScreen(score.transform);
        AllOnScreen(briefing.transform);
    }
    // Before, the note was 600 units wide in the middle whatever the window: on a 4:3 one it dropped in over the logo
    // panel on the left and the coin counter on the right.
    [Theory]
    [InlineData(960, 720)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1200)]
    [InlineData(2560, 1080)]
    public void The_mode_note_drops_in_clear_of_the_logo_and_the_coins_with_its_longest_text_inside_it(int width, int height)
    {
        UiScreen.HeadlessSize = new Vector2(width, height);
        var menu = MenuUILayout.Create(GuiKit.Canvas("Menu").transform);
        menu.sceneObject.SetActive(true);
        world.Host.Step();
        const string longest = "90 seconds on the clock: chain stunts for the biggest score.";
        menu.ShowInfoPopup(longest);
        for (int i = 0; i < 60; i++) world.Host.Step();

        var popup = menu.modeInfoPopup!.GetWorldBounds();
        Rect BoxOf(string name) => menu.transform.Find(name)!.sceneObject.GetComponent<RectTransform>()!.GetWorldBounds();
        Assert.False(popup.Overlaps(BoxOf("Title shade")), $"the note {popup} covers the logo panel {BoxOf("Title shade")}");
        Assert.False(popup.Overlaps(BoxOf("Coins")), $"the note {popup} covers the coin counter {BoxOf("Coins")}");
        Assert.InRange(popup.x, 0f, width - popup.width);
        Assert.InRange(height - (popup.y + popup.height), 0f, 20f * height / 720f); // dropped in under the top edge (y runs up)

        var text = menu.modeInfoPopupText!;
        Assert.Equal(longest, text.text);
        Assert.True(text.preferredHeight <= menu.modeInfoPopup.rect.height + 0.5f,
            $"the note's text is {text.preferredHeight:0} units tall in a box {menu.modeInfoPopup.rect.height:0} tall and {menu.modeInfoPopup.rect.width:0} wide");
        // Where there is room it keeps its width and stays near the middle.
        if (width * 720f / height >= 1280f)
        {
            Assert.Equal(MenuUILayout.ModeInfoWidth, menu.modeInfoPopup.rect.width, 1f);
            Assert.InRange(popup.x + popup.width / 2 - width / 2f, -10f * height / 720f, 10f * height / 720f);
        }
    }
}
