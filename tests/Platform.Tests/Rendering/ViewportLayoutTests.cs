/*
 * Checks split-screen arithmetic: Split gives a view's share of the screen as fractions, and
 * ToPixels turns that into whole pixels. The split tests chain the two, while the index and
 * clipping tests call one alone. The last test reads the result through a Camera.
 */
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Tests.Rendering;

public class ViewportLayoutTests
{
    // (index, count, x, y, width, height) in pixels of a 1920x1080 screen, origin bottom left.
    [Theory]
    [InlineData(0, 1, 0, 0, 1920, 1080)]
    [InlineData(0, 2, 0, 545, 1920, 535)]
    [InlineData(1, 2, 0, 0, 1920, 535)]
    [InlineData(0, 4, 0, 545, 955, 535)]
    [InlineData(1, 4, 965, 545, 955, 535)]
    [InlineData(2, 4, 0, 0, 955, 535)]
    [InlineData(3, 4, 965, 0, 955, 535)]
    [InlineData(2, 3, 0, 0, 955, 535)]
    public void SplitScreenViewsLeaveTenPixelGaps(int index, int count, int x, int y, int w, int h)
    {
        // Two rows share 1080 - 10 pixels, 535 each, so the upper row, which holds index 0, starts
        // at 545.
        var px = ViewportLayout.ToPixels(ViewportLayout.Split(index, count, 1920, 1080), 1920, 1080);
        Assert.Equal(new PixelRect(x, y, w, h), px);
    }

    [Fact]
    public void SideBySideTwoViewsSplitTheWidth()
    {
        var left = ViewportLayout.ToPixels(ViewportLayout.Split(0, 2, 1920, 1080, sideBySide: true), 1920, 1080);
        var right = ViewportLayout.ToPixels(ViewportLayout.Split(1, 2, 1920, 1080, sideBySide: true), 1920, 1080);
        Assert.Equal(new PixelRect(0, 0, 955, 1080), left);
        Assert.Equal(new PixelRect(965, 0, 955, 1080), right);
    }

    /// <summary>
    /// Index 3 of 3 falls back too, although three views use the four-view quarters.
    /// </summary>
    [Theory]
    [InlineData(-1, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    public void AnIndexOutsideTheLayoutGetsTheWholeScreen(int index, int count)
        => Assert.Equal(new Rect(0, 0, 1, 1), ViewportLayout.Split(index, count, 1280, 720));

    [Fact]
    public void RectsReachingPastTheScreenAreClippedAndNeverNegative()
    {
        // Unclipped, this spans x 640 to 1920 and y -360 to 360; cutting at the screen edges
        // leaves 640 by 360.
        Assert.Equal(new PixelRect(640, 0, 640, 360), ViewportLayout.ToPixels(new Rect(0.5f, -0.5f, 1f, 1f), 1280, 720));
        Assert.True(ViewportLayout.ToPixels(new Rect(2f, 2f, 1f, 1f), 1280, 720).IsEmpty);
    }

    [Fact]
    public void CameraPixelRectAndAspectFollowItsViewportInHeadlessScreenSize()
    {
        using var world = new HeadlessWorld();
        RenderSystem.HeadlessScreenSize = (1280, 720);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.rect = ViewportLayout.Split(1, 2, 1280, 720);
        // Each row gets (720 - 10) / 2 = 355 pixels, and index 1 is the lower.
        Assert.Equal(new PixelRect(0, 0, 1280, 355), cam.pixelRect);
        Assert.Equal(1280f / 355f, cam.aspect, 4);
    }
}
