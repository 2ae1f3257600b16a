/*
 * Checks small helpers for angles, distances, hashes, layers, materials and textures. Most are
 * plain calculations compared with values worked out by hand. Tests that need scene objects open a
 * CoreWorld with a using declaration, so it is disposed when the test ends, also after a failed
 * assertion.
 */
using System.Numerics;
using Game.Core;
using Game.Tests.Core;
using Platform.Scenes;

namespace Game.Tests.Core.Helpers;

public sealed class UtilityAndLayerMaskTests
{
    /// <summary>
    /// At most one turn is added or taken off, so 800 becomes 440 and is still out of range.
    /// Exactly 360 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(400f, 40f)]
    [InlineData(800f, 440f)] // one step only
    [InlineData(360f, 360f)]
    public void Angles_wrap_by_one_turn(float angle, float wrapped) => Assert.Equal(wrapped, Utility.WrapAngle(angle));

    /// <summary>
    /// Angles run counter-clockwise from straight up: left is 90 and right is 270.
    /// </summary>
    [Fact]
    public void Angles_count_from_up_and_the_right_reads_as_270()
    {
        Assert.Equal(270f, Utility.GetAngle(new Vector2(5, 0), Vector2.Zero), 3);
        Assert.Equal(0f, Utility.GetAngle(new Vector2(0, 5), Vector2.Zero), 3);
        Assert.Equal(90f, Utility.GetAngle(new Vector2(-5, 0), Vector2.Zero), 3);
    }

    [Fact]
    public void Geometry_and_colour_helpers()
    {
        // The nearest point is the end at (10, 0), which leaves offsets of 3 and 4 and so a
        // distance of 5. The unbounded line in the next check gives only the height, 4, and takes
        // the point as its first argument, not its last.
        Assert.Equal(5f, Utility.DistanceFromPointToLineSegment(Vector2.Zero, new Vector2(10, 0), new Vector2(13, 4)), 4); // beyond the end
        Assert.Equal(4f, Utility.DistanceFromPointToLine(new Vector2(13, 4), Vector2.Zero, new Vector2(10, 0)), 4);
        // The fourth component, 17, does not show up in the text; reading such a text back gives
        // an alpha of 1.
        Assert.Equal("FF0000", Utility.ColorToHex(255, 0, 0, 17));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Utility.HexToColor("FF0000"));
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", Utility.Md5Sum("hello"));
    }

    [Fact]
    public void Masks_and_indexes_convert_both_ways()
    {
        // An empty mask gives index 0, not an empty array.
        Assert.Equal(new[] { 0 }, PhysicsHelper.LayerMaskToIndexes(0));
        Assert.Equal(new[] { 3, 8 }, PhysicsHelper.LayerMaskToIndexes((1 << 3) | (1 << 8)));
        // Index 0 sets bit 0 and 5 sets bit 5, while the negative index is skipped.
        Assert.Equal(1 | (1 << 5), PhysicsHelper.IndexesToLayerMask(new[] { 0, -1, 5 }));
        Assert.Equal(0, PhysicsHelper.IndexesToLayerMask(null));
        Assert.Equal(1 << 1, PhysicsHelper.IndexToLayerMask(33)); // low five bits
    }

    [Fact]
    public void A_layer_outside_the_range_is_refused_and_changes_nothing()
    {
        using var world = new CoreWorld();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform, false);
        // Layers run from 0 to 31, so 32 is the first one refused. It logs one error and leaves
        // the child's layer at 0.
        PhysicsHelper.SetLayerRecursively(root, 32);
        Assert.Equal(1, Log.ErrorCount);
        Assert.Equal(0, child.layer);
        PhysicsHelper.SetLayerRecursively(root, 9);
        Assert.Equal(9, child.layer);
    }
}

public sealed class MaterialAndTextureToolTests
{
    /// <summary>
    /// Covers the refusal of bad input, then a full swap and restore on the same renderer.
    /// </summary>
    [Fact]
    public void Material_swaps_refuse_an_odd_pair_list_and_leave_the_renderers_alone()
    {
        using var world = new CoreWorld();
        var o = new SceneObject("Car");
        var r = o.AddComponent<Platform.Rendering.MeshRenderer>();
        var original = new Platform.Rendering.Material(name: "Paint");
        r.sharedMaterial = original;
        // The third argument is read in pairs, so a single entry is incomplete. The call returns
        // null before touching a renderer.
        Assert.Null(MaterialHelper.ChangeMaterials(o.transform, new Platform.Rendering.Material(), new[] { "Lit" }, new[] { "_MainTex" }, false, Array.Empty<string>()));
        Assert.Same(original, r.sharedMaterial);

        // The backup has to be taken before the swap, since it is what RestoreMaterials uses to
        // bring the original back.
        var backup = new MaterialBackup(o.transform);
        var swapped = MaterialHelper.ChangeMaterials(o.transform, new Platform.Rendering.Material(name: "Ghost"), Array.Empty<string>(), new[] { "_MainTex" }, true, Array.Empty<string>());
        Assert.Equal("Ghost", Assert.Single(swapped!).name);
        MaterialHelper.RestoreMaterials(backup);
        Assert.Same(original, r.sharedMaterial);
    }

    /// <summary>
    /// Each axis is scaled by its own range and the list is changed in place. X runs from 2 to 4
    /// and Y from 10 to 20, so (3, 15) lands at (0.5, 0.5).
    /// </summary>
    [Fact]
    public void Coordinates_are_stretched_to_fill_the_square()
    {
        var uvs = new List<Vector2> { new(2, 10), new(4, 20), new(3, 15) };
        MaterialHelper.NormalizeUVMap(uvs);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f) }, uvs);
    }

    [Fact]
    public void A_scaled_texture_keeps_its_corners()
    {
        // The first pixel belongs to the corner at (0, 0) and the last to the corner at (1, 1),
        // which is why red and white are expected there.
        var source = new Platform.Rendering.Texture2D(2, 2, new[] { Color.red, Color.green, Color.blue, Color.white });
        var big = Utility.ScaleTexture(source, 4, 4);
        Assert.Equal(4, big.width);
        Assert.Equal(Color.red, big.GetPixelBilinear(0f, 0f));
        Assert.Equal(Color.white, big.GetPixelBilinear(1f, 1f));
    }
}
