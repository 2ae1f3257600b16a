/*
 * Checks the triangles that ImageGeometry.Build makes for simple, sliced and filled images, and
 * the rounded sprite that SpriteFactory draws. The geometry tests build a vertex list, nearly
 * always for one 100 by 50 rectangle, and compare its summed area, its distinct x or u
 * coordinates, or the side of the centre it lies on. RadialArea supplies the reference area for
 * radial fills by counting grid points. NoTexture gives a sprite a size without pixels.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.UI;
using Rect = Platform.Scenes.Rect;

namespace Platform.Tests.UI;

public sealed class ImageGeometryTests
{
    /// <summary>
    /// Centred on the origin, so the sign of a coordinate tells which half a vertex lies in; the
    /// full area is 5000.
    /// </summary>
    private static readonly Rect Box = new(-50, -25, 100, 50);

    private sealed class NoTexture : ITextureSource
    {
        public int Width => 64;
        public int Height => 64;
        public bool TryGetTexture(out UiTexture texture) { texture = default; return false; }
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, true)]
    [InlineData(FillMethod.Horizontal, 1, 0.6f, true)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, true)]
    [InlineData(FillMethod.Radial360, 0, 0.5f, true)]
    [InlineData(FillMethod.Radial360, 2, 0.125f, false)]
    [InlineData(FillMethod.Radial360, 1, 0.3f, true)]
    [InlineData(FillMethod.Radial360, 3, 1f, true)]
    [InlineData(FillMethod.Horizontal, 0, 0f, true)]
    public void A_filled_image_covers_its_fill_amount_of_the_rectangle(FillMethod method, int origin, float amount, bool clockwise)
    {
        var tris = ImageGeometry.Build(Box, Color.white, null, ImageType.Filled, method, origin, amount, clockwise);
        // A radial sweep over a rectangle covers area in proportion to angle only at the 45-degree marks it
        // passes, so compare against the exact swept area of the rectangle.
        float expected = method == FillMethod.Radial360 ? RadialArea(origin, amount, clockwise) : Box.width * Box.height * amount;
        // The radial reference is sampled, so allow a tenth of a per cent of the rectangle.
        Assert.InRange(ImageGeometry.Area(tris), expected - 5f, expected + 5f);
    }

    /// <summary>
    /// Scales the fraction of samples inside the sweep to the area of the box. Origins 0, 1, 2 and
    /// 3 start at the bottom, right, top and left.
    /// </summary>
    private static float RadialArea(int origin, float amount, bool clockwise)
    {
        // Numerical check: sample the rectangle on a grid and count points inside the swept angle.
        float start = origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        int inside = 0, n = 400;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                // Samples sit at cell centres of a square from -1 to 1, not in the box's own
                // proportions, so 45 degrees points at a corner. An eighth from the top thus
                // covers an eighth of the area, 625.
                float x = (i + 0.5f) / n * 2 - 1, y = (j + 0.5f) / n * 2 - 1;
                float ang = MathF.Atan2(y, x) * 180f / MathF.PI;
                float rel = clockwise ? start - ang : ang - start;
                // The C# remainder keeps the sign of its left operand, so 360 is added and the
                // remainder taken again. From the top, a point at angle 0 is 90 degrees on
                // clockwise; the other way, -90 becomes 270.
                rel = ((rel % 360) + 360) % 360;
                if (rel <= amount * 360f) inside++;
            }
        return Box.width * Box.height * inside / (n * (float)n);
    }

    [Fact]
    public void Radial_fills_start_at_their_origin_and_turn_the_chosen_way()
    {
        // A quarter from the top, clockwise, covers the upper-right quadrant.
        var cw = ImageGeometry.Build(Box, Color.white, null, ImageType.Filled, FillMethod.Radial360, 2, 0.25f, true);
        Assert.All(cw, v => Assert.True(v.position.X >= -1e-3f && v.position.Y >= -1e-3f));
        var ccw = ImageGeometry.Build(Box, Color.white, null, ImageType.Filled, FillMethod.Radial360, 2, 0.25f, false);
        Assert.All(ccw, v => Assert.True(v.position.X <= 1e-3f && v.position.Y >= -1e-3f));
    }

    [Fact]
    public void Nine_slice_keeps_the_corners_and_shrinks_them_in_a_small_rectangle()
    {
        // A border of 16 texels at 2 pixels per unit is 8 units wide, which puts the inner columns
        // at -42 and 42.
        var sprite = new Sprite(new NoTexture(), new Vector4(16, 16, 16, 16), pixelsPerUnit: 2f);
        var tris = ImageGeometry.Build(Box, Color.white, sprite, ImageType.Sliced, FillMethod.Horizontal, 0, 1, true);
        Assert.Equal(9 * 6, tris.Count);
        var xs = tris.Select(v => v.position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -50f, -42f, 42f, 50f }, xs);
        Assert.Equal(Box.width * Box.height, ImageGeometry.Area(tris), 2);

        // Two borders of 8 units do not fit in a width of 8, so they shrink to 4 each and meet at
        // x = 4.
        var small = ImageGeometry.Build(new Rect(0, 0, 8, 40), Color.white, sprite, ImageType.Sliced, FillMethod.Horizontal, 0, 1, true, fillCenter: false);
        var sx = small.Select(v => v.position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 4f, 8f }, sx);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, new[] { -50f, -42f, -8f, 0f })]
    [InlineData(FillMethod.Horizontal, 1, new[] { 0f, 8f, 42f, 50f })]
    [InlineData(FillMethod.Vertical, 0, new[] { -50f, -42f, 42f, 50f })]
    public void A_filled_bar_of_a_sliced_sprite_keeps_its_rounded_ends_at_any_fill(FillMethod method, int origin, float[] columns)
    {
        // A half-full bar is a half-length bar with the sprite's whole corners at both of its ends.
        var sprite = new Sprite(new NoTexture(), new Vector4(16, 16, 16, 16), pixelsPerUnit: 2f);
        // Half of 100 leaves a bar from -50 to 0 when filled from the left, with inner columns 8
        // units from both ends. A vertical fill shortens the height, so its columns span the full
        // width. In u the borders end at 16 / 64 and 48 / 64.
        var tris = ImageGeometry.Build(Box, Color.white, sprite, ImageType.Filled, method, origin, 0.5f, true);
        Assert.Equal(9 * 6, tris.Count);
        Assert.Equal(columns, tris.Select(v => v.position.X).Distinct().OrderBy(x => x).ToArray());
        Assert.Equal(Box.width * Box.height / 2, ImageGeometry.Area(tris), 2);
        // The corner texels stay whole: the outer columns use the sprite's border, not a squeezed part of its middle.
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, tris.Select(v => v.uv.X).Distinct().OrderBy(u => u).ToArray());
        Assert.Empty(ImageGeometry.Build(Box, Color.white, sprite, ImageType.Filled, method, origin, 0f, true));
    }

    [Fact]
    public void A_simple_image_can_keep_its_sprite_aspect()
    {
        var sprite = new Sprite(new NoTexture());
        // The sprite is 64 by 64, so a square image is limited by the shorter side of the box, 50.
        var tris = ImageGeometry.Build(Box, Color.white, sprite, ImageType.Simple, FillMethod.Horizontal, 0, 1, true, preserveAspect: true);
        Assert.Equal(50 * 50, ImageGeometry.Area(tris), 2);
    }
}

public sealed class SpriteFactoryTests
{
    [Fact]
    public void A_rounded_panel_is_clear_at_its_corners_solid_inside_and_slices_at_its_radius()
    {
        var s = SpriteFactory.RoundedRect(12);
        var tex = (GeneratedTexture)s.texture;
        Assert.Equal(0f, tex.GetPixel(0, 0).a);
        Assert.Equal(0f, tex.GetPixel(3, 3).a);
        Assert.Equal(1f, tex.GetPixel(tex.Width / 2, tex.Height / 2).a);
        // Row 3 is solid halfway along the edge while pixel (3, 3) is clear, which shows the
        // corner is cut; row 1 is clear even here, so the shape stands in from the texture's edge.
        Assert.Equal(1f, tex.GetPixel(tex.Width / 2, 3).a);
        Assert.Equal(0f, tex.GetPixel(tex.Width / 2, 1).a);
        // The corner arc is anti-aliased: some pixels there are partly covered.
        int partial = 0;
        for (int y = 0; y < 26; y++)
            for (int x = 0; x < 26; x++)
                if (tex.GetPixel(x, y).a is > 0.1f and < 0.9f) partial++;
        Assert.True(partial > 10, $"{partial} partly covered corner pixels");
        Assert.Equal(new Vector4(26, 26, 26, 26), s.border);
        // Asking again for the same radius returns the same instance, so callers share one sprite.
        Assert.Same(s, SpriteFactory.RoundedRect(12));
    }
}
