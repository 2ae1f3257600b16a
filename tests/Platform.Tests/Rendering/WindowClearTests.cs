using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Tests.Rendering;

public class WindowClearTests
{
    private const int W = 1280, H = 720;
    private const uint Sky = 0xFFE0B080, Red = 0xFF0000FF;

    private static PixelRect Split(int i, int n) => ViewportLayout.ToPixels(ViewportLayout.Split(i, n, W, H), W, H);

    private static bool Overlap(PixelRect a, PixelRect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    // What the shared clear paints must be exactly what no sharing view covers: the painted parts and the sharing
    // views together tile the window without overlapping.
    private static void AssertTilesWindow(WindowClear plan, IReadOnlyList<WindowClear.View> views)
    {
        var sharing = views.Where((_, i) => plan.Shares(i)).Select(v => v.rect).ToList();
        var all = sharing.Concat(plan.uncovered).ToList();
        for (int i = 0; i < all.Count; i++)
        {
            Assert.False(all[i].IsEmpty);
            Assert.True(all[i].x >= 0 && all[i].y >= 0 && all[i].xMax <= W && all[i].yMax <= H, $"{all[i]} leaves the window");
            for (int j = i + 1; j < all.Count; j++) Assert.False(Overlap(all[i], all[j]), $"{all[i]} overlaps {all[j]}");
        }
        Assert.Equal((long)W * H, all.Sum(r => (long)r.width * r.height));
    }

    [Fact]
    public void FourSplitViewsShareOneClearAndOnlyTheBordersArePaintedAgain()
    {
        var views = Enumerable.Range(0, 4).Select(i => new WindowClear.View(Split(i, 4), Sky)).ToList();
        var plan = new WindowClear();
        plan.Plan(views, W, H);

        Assert.True(plan.AnyShares);
        Assert.Equal(Sky, plan.Colour);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(plan.Shares(i)));
        AssertTilesWindow(plan, views);
        // The borders: a 10-pixel cross, painted as a few strips rather than pixel by pixel.
        Assert.Equal((long)W * H - views.Sum(v => (long)v.rect.width * v.rect.height), plan.uncovered.Sum(r => (long)r.width * r.height));
        Assert.InRange(plan.uncovered.Count, 1, 5);
    }

    [Fact]
    public void OneFullViewSharesAndNothingIsPaintedAgain()
    {
        var plan = new WindowClear();
        plan.Plan(new[] { new WindowClear.View(new PixelRect(0, 0, W, H), Sky) }, W, H);
        Assert.True(plan.Shares(0));
        Assert.Empty(plan.uncovered);
    }

    private static readonly (string name, WindowClear.View[] views, bool[] shares)[] Cases =
    {
        // A picture in picture over the main view was drawn over, so it clears itself.
        ("inset over the main view", new[] { new WindowClear.View(new PixelRect(0, 0, W, H), Sky), new WindowClear.View(new PixelRect(900, 500, 320, 180), Sky) }, new[] { true, false }),
        // Only one colour can be the window's: the first sharing view's.
        ("second colour", new[] { new WindowClear.View(Split(0, 2), Sky), new WindowClear.View(Split(1, 2), Red) }, new[] { true, false }),
        // A depth-only view (no colour of its own) keeps the window's background under it.
        ("depth only first", new[] { new WindowClear.View(Split(0, 2), null), new WindowClear.View(Split(1, 2), Sky) }, new[] { false, true }),
        // A view over part of one that could not share must still clear itself.
        ("over a depth-only view", new[] { new WindowClear.View(new PixelRect(0, 0, 640, 720), null), new WindowClear.View(new PixelRect(320, 0, 960, 720), Sky) }, new[] { false, false }),
        ("empty view", new[] { new WindowClear.View(new PixelRect(10, 10, 0, 50), Sky), new WindowClear.View(new PixelRect(0, 0, W, H), Sky) }, new[] { false, true }),
    };

    public static TheoryData<string> CaseNames => new(Cases.Select(c => c.name));

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ViewsThatMeetEarlierViewsOrClearAnotherColourClearThemselves(string name)
    {
        var (_, views, shares) = Cases.Single(c => c.name == name);
        var plan = new WindowClear();
        plan.Plan(views, W, H);
        for (int i = 0; i < views.Length; i++) Assert.True(shares[i] == plan.Shares(i), $"{name}: view {i}");
        Assert.Equal(shares.Any(s => s), plan.AnyShares);
        if (plan.AnyShares) AssertTilesWindow(plan, views);
        else Assert.Empty(plan.uncovered);
    }

    private static readonly (string name, WindowClear.View[] views, bool[] hidden)[] HiddenCases =
    {
        // The introduction's own camera over the level's: the level's view is never seen.
        ("full view under a full view", new[] { new WindowClear.View(new PixelRect(0, 0, W, H), Sky), new WindowClear.View(new PixelRect(0, 0, W, H), Red) }, new[] { true, false }),
        ("split view under a full view", new[] { new WindowClear.View(Split(0, 2), Sky), new WindowClear.View(Split(1, 2), Sky), new WindowClear.View(new PixelRect(0, 0, W, H), Sky) }, new[] { true, true, false }),
        // An inset covers only part of the view under it.
        ("under an inset", new[] { new WindowClear.View(new PixelRect(0, 0, W, H), Sky), new WindowClear.View(new PixelRect(900, 500, 320, 180), Sky) }, new[] { false, false }),
        ("one pixel short", new[] { new WindowClear.View(new PixelRect(0, 0, W, H), Sky), new WindowClear.View(new PixelRect(0, 0, W, H - 1), Sky) }, new[] { false, false }),
        // A view that clears only depth draws over the picture under it, which stays in sight.
        ("under a depth-only view", new[] { new WindowClear.View(new PixelRect(0, 0, W, H), Sky), new WindowClear.View(new PixelRect(0, 0, W, H), null) }, new[] { false, false }),
        // Drawn first, a view cannot hide one drawn after it.
        ("over an earlier view", new[] { new WindowClear.View(new PixelRect(0, 0, W, H), Sky), new WindowClear.View(new PixelRect(100, 100, 200, 200), null) }, new[] { false, false }),
    };

    public static TheoryData<string> HiddenCaseNames => new(HiddenCases.Select(c => c.name));

    [Theory]
    [MemberData(nameof(HiddenCaseNames))]
    public void AViewPaintedOverWholeByALaterOneIsHiddenAndLeftOutOfTheSharedClear(string name)
    {
        var (_, views, hidden) = HiddenCases.Single(c => c.name == name);
        var plan = new WindowClear();
        plan.Plan(views, W, H);
        for (int i = 0; i < views.Length; i++) Assert.True(hidden[i] == plan.Hidden(i), $"{name}: view {i}");
        for (int i = 0; i < views.Length; i++) Assert.False(hidden[i] && plan.Shares(i), $"{name}: hidden view {i} shares the clear");
        // With every view under it hidden, the top view meets none of them and takes the window's clear.
        if (hidden.Take(views.Length - 1).All(h => h) && views[^1].colour is not null)
        {
            Assert.True(plan.Shares(views.Length - 1), $"{name}: the top view clears itself");
            Assert.Empty(plan.uncovered);
        }
    }
}
