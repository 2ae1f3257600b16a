/*
 * Checks how a RectTransform turns anchors, pivot, offsets, scale and rotation into world corners,
 * and how a canvas fits its reference size to the screen. The layout tests hang one child under
 * the rectangle from Parent and compare the result with coordinates worked out by hand. xUnit
 * builds a new instance for each test case, so each has its own UiWorld.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiWorld ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Both anchors sit on the root's lower-left corner, so sizeDelta is the whole size and
    /// anchoredPosition the world corner. The rectangle spans x 100 to 500 and y 50 to 250, and the
    /// child tests' expected values rest on that.
    /// </summary>
    private RectTransform Parent()
    {
        // A 400x200 parent whose lower-left corner sits at screen (100, 50) in world space (y up).
        var p = UiObjects.CreateElement("parent", ui.Root);
        p.anchorMin = p.anchorMax = Vector2.Zero;
        p.pivot = Vector2.Zero;
        p.sizeDelta = new Vector2(400, 200);
        p.anchoredPosition = new Vector2(100, 50);
        return p;
    }

    /// <summary>
    /// Where anchors are apart, sizeDelta is added to the span between them: the first stretched
    /// row is 400 - 20 = 380 by 200 - 20 = 180, centred on (300, 150).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, float, float, float, float> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world min x, min y, max x, max y
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 40), 250, 130, 350, 170 },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(50, 30), 110, 70, 160, 100 },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(50, 30), 440, 210, 490, 240 },
        { new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(60, 20), 105, 225, 165, 245 },
        // Stretched: 10 units in from every edge.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), 110, 60, 490, 240 },
        // Stretched across, fixed height at the bottom, pivot at the bottom.
        { Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 8), new(0, 30), 100, 58, 500, 88 },
        // Pivot at a corner moves the rectangle, not the anchor point.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.One, Vector2.Zero, new(100, 40), 200, 110, 300, 150 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_offsets_place_the_world_corners(Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size,
        float x0, float y0, float x1, float y1)
    {
        var p = Parent();
        var c = UiObjects.CreateElement("child", p.transform);
        c.anchorMin = amin; c.anchorMax = amax; c.pivot = pivot; c.sizeDelta = size; c.anchoredPosition = pos;
        var b = c.GetWorldBounds();
        Assert.Equal(x0, b.x, 3); Assert.Equal(y0, b.y, 3);
        Assert.Equal(x1, b.xMax, 3); Assert.Equal(y1, b.yMax, 3);
    }

    [Fact]
    public void Offsets_are_consistent_with_size_and_position_and_survive_a_parent_resize()
    {
        var p = Parent();
        var c = UiObjects.CreateElement("child", p.transform);
        // With anchors on opposite corners, each offset is a corner's distance from its anchor, so
        // the width is 400 - 10 - 30 = 360 and the height 200 - 20 - 40 = 140.
        c.anchorMin = Vector2.Zero; c.anchorMax = Vector2.One;
        c.offsetMin = new Vector2(10, 20);
        c.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), c.offsetMin);
        Assert.Equal(new Vector2(-30, -40), c.offsetMax);
        Assert.Equal(new Vector2(360, 140), new Vector2(c.rect.width, c.rect.height));

        // The offsets hold while the anchors follow the parent, now reaching (700, 350): the far
        // corner lands on (700 - 30, 350 - 40).
        p.sizeDelta = new Vector2(600, 300);
        var b = c.GetWorldBounds();
        Assert.Equal(110, b.x, 3); Assert.Equal(70, b.y, 3);
        Assert.Equal(670, b.xMax, 3); Assert.Equal(310, b.yMax, 3);
    }

    [Fact]
    public void Scale_and_z_rotation_turn_the_corners_round_the_pivot()
    {
        var p = Parent();
        var c = UiObjects.CreateElement("child", p.transform);
        c.sizeDelta = new Vector2(100, 20);
        c.localRotationZ = 90f;
        c.transform.localScale = new Vector3(2, 2, 1);
        var b = c.GetWorldBounds();
        // Centre (300, 150); after a quarter turn at scale 2 the box is 40 wide and 200 tall.
        Assert.Equal(280, b.x, 2); Assert.Equal(320, b.xMax, 2);
        Assert.Equal(50, b.y, 2); Assert.Equal(250, b.yMax, 2);
        // Screen points count y downwards, hence 720 - y. The second point would be inside the box
        // if it were not rotated (x 200 to 400), so the hit test has to turn with the corners.
        Assert.True(c.ContainsScreenPoint(new Vector2(300, 720 - 240)));
        Assert.False(c.ContainsScreenPoint(new Vector2(340, 720 - 150)));
    }

    [Fact]
    public void A_position_written_to_the_transform_becomes_the_anchored_position()
    {
        var p = Parent();
        var c = UiObjects.CreateElement("child", p.transform);
        c.anchoredPosition = new Vector2(10, 10);
        // The child's anchor is the parent's centre, (300, 150), so this world position reads back
        // as (30, 20).
        c.position = new Vector3(330, 170, 0);
        Assert.Equal(new Vector2(30, 20), c.anchoredPosition);

        // A path tween writes world positions straight to the transform.
        c.transform.position = new Vector3(300, 150, 0);
        Assert.Equal(Vector2.Zero, c.anchoredPosition);
    }

    /// <summary>
    /// The ratios to 1280 x 720 blend as powers, not as an average: for 2560 x 720 they are 2 and
    /// 1, and a match of 0.5 gives the square root of 2 rather than 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    public void The_canvas_scales_its_reference_resolution_to_the_screen(float w, float h, float match, float expected)
    {
        UiScreen.HeadlessSize = new Vector2(w, h);
        ui.Canvas.matchWidthOrHeight = match;
        ui.Canvas.Refresh();
        Assert.Equal(expected, ui.Canvas.scaleFactor, 3);
        Assert.Equal(w / expected, ui.Canvas.size.X, 1);
        // World space stays screen pixels: a full-stretch child covers the screen.
        var full = UiObjects.CreateElement("full", ui.Root);
        full.Stretch();
        var b = full.GetWorldBounds();
        Assert.Equal(0, b.x, 2); Assert.Equal(w, b.xMax, 1); Assert.Equal(h, b.yMax, 1);
    }
}
