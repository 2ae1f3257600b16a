/*
 * Checks the helpers that search, sort, mark and measure a hierarchy of scene objects. Most tests
 * build the same small car tree, call one helper and compare the names found, joined with commas
 * so that order counts as well. The search families differ in whether the starting object is
 * included, whether case matters and whether inactive objects are seen, and the expected names pin
 * those differences down. A headless world holds the objects and is disposed after each test.
 */
using System.Numerics;
using Game.Core;
using Platform.Physics;
using Platform.Scenes;
using TestCollider = Platform.Physics.BoxCollider;

namespace Game.Tests.Core.Helpers;

public sealed class SceneObjectHelperTests : IDisposable
{
    private readonly HeadlessWorld world = new(quiet: true);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The child keeps its local pose when attached, so it sits at its parent's position, and a
    /// localPosition set later is an offset from there.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, worldPositionStays: false);
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Joins in the order received, so a comparison checks order and duplicates as well as
    /// membership.
    /// </summary>
    private static string Names(IEnumerable<Transform> found) => string.Join(",", found.Select(t => t.sceneObject.name));

    // Car
    // ├── Body
    // │   ├── Rear_Spoiler
    // │   ├── UitlaatLinks
    // │   │   └── uitlaat_tip
    // │   └── Achterlicht (inactive)
    // │       └── STICKER
    // └── UITLAAT_rechts
    private static SceneObject NewCar()
    {
        // Upper and lower case are mixed on purpose, and STICKER is active itself but hidden by
        // its parent, so the tree can tell case rules and activity rules apart.
        var car = new SceneObject("Car");
        var body = Child(car, "Body");
        Child(body, "Rear_Spoiler");
        Child(Child(body, "UitlaatLinks"), "uitlaat_tip");
        Child(Child(body, "Achterlicht", active: false), "STICKER");
        Child(car, "UITLAAT_rechts");
        return car;
    }

    /// <summary>
    /// The object itself is a candidate here, so Car is found. Matching is case-sensitive even with
    /// contains: Spoiler finds Rear_Spoiler and spoiler finds nothing. Without includeInactive,
    /// STICKER is skipped because of its inactive parent.
    /// </summary>
    [Theory]
    [InlineData("Car", true, false, "Car")]
    [InlineData("STICKER", false, false, null)]
    [InlineData("STICKER", true, false, "STICKER")]
    [InlineData("Spoiler", true, false, null)]
    [InlineData("Spoiler", true, true, "Rear_Spoiler")]
    [InlineData("spoiler", true, true, null)]
    public void FindChildByName_searches_the_object_and_its_subtree(string name, bool includeInactive, bool contains, string? expected)
    {
        var car = NewCar();

        Assert.Equal(expected, SceneObjectHelper.FindChildByName(car, name, includeInactive, contains)?.name);
    }

    /// <summary>
    /// UITLAAT_rechts is missing from the result because its letters are upper case. A null root
    /// gives null, not an empty list, so callers have to check.
    /// </summary>
    [Fact]
    public void FindChildrenByName_lists_every_hit_in_depth_first_order()
    {
        var car = NewCar();

        var hits = SceneObjectHelper.FindChildrenByName(car, "laat", includeInactive: true, contains: true)!;

        Assert.Equal("UitlaatLinks,uitlaat_tip", string.Join(",", hits.Select(o => o.name)));
        Assert.Null(SceneObjectHelper.FindChildrenByName(null, "x", true, true));
    }

    /// <summary>
    /// Unlike FindChildByName, this search leaves out the starting object, so Car gives null, and
    /// it sees inactive objects. Non-strict matching accepts part of a name in any case; strict
    /// matching needs the exact name or path.
    /// </summary>
    [Theory]
    [InlineData("spoiler", false, "Rear_Spoiler")]
    [InlineData("spoiler", true, null)]
    [InlineData("Body/Rear_Spoiler", true, "Rear_Spoiler")]
    [InlineData("sticker", false, "STICKER")]
    [InlineData("Car", false, null)]
    public void FindChild_finds_by_path_then_by_containment_then_deeper(string name, bool strict, string? expected)
    {
        var car = NewCar();

        Assert.Equal(expected, SceneObjectHelper.FindChild(car.transform, name, strict)?.sceneObject.name);
    }

    /// <summary>
    /// The names are tried one after another through the entire subtree. Body is a direct child,
    /// yet the deeper uitlaat_tip wins because "tip" comes first in the array.
    /// </summary>
    [Fact]
    public void FindChild_with_several_names_lets_a_deep_hit_of_an_earlier_name_win()
    {
        var car = NewCar();

        var found = SceneObjectHelper.FindChild(car.transform, new[] { "tip", "body" }, strictMatch: false);

        Assert.Equal("uitlaat_tip", found?.sceneObject.name);
    }

    /// <summary>
    /// An object is listed once per matching name, without removing duplicates: uitlaat_tip fits
    /// both "uitlaat" and "uitlaat_" and appears twice, while UitlaatLinks has no underscore and
    /// appears once.
    /// </summary>
    [Theory]
    [InlineData(new[] { "uitlaat" }, false, "UitlaatLinks,uitlaat_tip,UITLAAT_rechts")]
    [InlineData(new[] { "uitlaat", "uitlaat_" }, false, "UitlaatLinks,uitlaat_tip,uitlaat_tip,UITLAAT_rechts,UITLAAT_rechts")]
    [InlineData(new[] { "uitlaat" }, true, "")]
    [InlineData(new[] { "STICKER" }, true, "STICKER")]
    public void FindChildren_lists_matching_descendants_parents_first(string[] names, bool strict, string expected)
    {
        var car = NewCar();

        Assert.Equal(expected, Names(SceneObjectHelper.FindChildren(car.transform, names, strict)));
    }

    [Fact]
    public void Tag_searches_compare_tags_the_way_name_searches_compare_names()
    {
        var car = NewCar();
        // The two tags differ only in case, so a strict search can match just one of them.
        car.transform.Find("Body/UitlaatLinks")!.sceneObject.tag = "CarPart";
        car.transform.Find("UITLAAT_rechts")!.sceneObject.tag = "carpart";

        // Direct children are tried before the subtrees, so the shallow one wins although it comes later.
        Assert.Equal("UITLAAT_rechts", SceneObjectHelper.FindChildByTag(car.transform, "PART", false)?.sceneObject.name);
        Assert.Equal("UitlaatLinks", SceneObjectHelper.FindChildByTag(car.transform, "CarPart", true)?.sceneObject.name);
        // The list runs depth first, so the deeper UitlaatLinks precedes UITLAAT_rechts, the
        // reverse of what the single search above prefers.
        Assert.Equal("UitlaatLinks,UITLAAT_rechts", Names(SceneObjectHelper.FindChildrenByTag(car.transform, "CARPART", false)));
        Assert.Equal("UitlaatLinks", Names(SceneObjectHelper.FindChildrenByTag(car.transform, "CarPart", true)));
    }

    /// <summary>
    /// Siblings come in reverse order, but a parent still precedes its own children: B, then A,
    /// then A1.
    /// </summary>
    [Fact]
    public void GetAllChildren_lists_the_last_child_first()
    {
        var root = new SceneObject("Root");
        Child(Child(root, "A"), "A1");
        Child(root, "B");

        Assert.Equal("B,A,A1", Names(SceneObjectHelper.GetAllChildren(root.transform)));
    }

    /// <summary>
    /// The returned array is the only usable result: the entries of the input are set to null while
    /// sorting, so a caller that still needs them must pass a copy.
    /// </summary>
    [Fact]
    public void SortChildren_orders_by_name_and_empties_the_array_it_was_given()
    {
        var root = new SceneObject("Root");
        foreach (var n in new[] { "Wheel", "Axle", "Door" }) Child(root, n);
        var children = root.transform.Children.ToArray<Transform?>();

        var sorted = SceneObjectHelper.SortChildren(children);

        Assert.Equal("Axle,Door,Wheel", Names(sorted));
        Assert.All(children, Assert.Null);
    }

    [Fact]
    public void AddChildContainer_reuses_an_existing_child_and_places_a_new_one_at_the_world_origin()
    {
        var root = new SceneObject("Root");
        // The root is moved and turned so that a container left at a local zero pose would not end
        // up at the world origin.
        root.transform.position = new Vector3(5, 1, -2);
        root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);

        var first = SceneObjectHelper.AddChildContainer(root.transform, "Markers");
        var second = SceneObjectHelper.AddChildContainer(root.transform, "Markers");

        Assert.Same(first, second);
        Assert.Same(root.transform, first.parent);
        Assert.True(first.position.Length() < 1e-5f);
        // A W of 1 or -1 means no rotation, so the new container ignores the turn of its parent.
        Assert.True(MathF.Abs(first.rotation.W) > 0.99999f);
    }

    [Fact]
    public void ApplyLayerRecursive_reaches_inactive_descendants()
    {
        var car = NewCar();

        SceneObjectHelper.ApplyLayerRecursive(car, 9);

        // Inactive objects must be asked for here, otherwise the Achterlicht branch would drop out
        // of the check unnoticed.
        Assert.All(car.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal(9, t.sceneObject.layer));
    }

    /// <summary>
    /// The collider on the inactive Achterlicht keeps its setting, so it is still enabled if that
    /// object is switched on after the call.
    /// </summary>
    [Fact]
    public void SetCollidersEnabled_switches_only_colliders_on_active_objects()
    {
        var car = NewCar();
        var onBody = car.transform.Find("Body")!.sceneObject.AddComponent<BoxCollider>();
        var onHidden = car.transform.Find("Body/Achterlicht")!.sceneObject.AddComponent<BoxCollider>();

        SceneObjectHelper.SetCollidersEnabled(car, false);

        Assert.False(onBody.enabled);
        Assert.True(onHidden.enabled);
    }

    [Fact]
    public void Component_searches_by_name_and_up_the_parent_chain()
    {
        var car = NewCar();
        var rootCollider = car.AddComponent<BoxCollider>();
        var hidden = car.transform.Find("Body/Achterlicht/STICKER")!.sceneObject.AddComponent<BoxCollider>();

        Assert.Same(hidden, SceneObjectHelper.FindChildComponentByName<BoxCollider>(car, "STICKER"));
        // Body has no collider of its own, and the one further down on STICKER does not count:
        // name and component must belong to the same object.
        Assert.Null(SceneObjectHelper.FindChildComponentByName<BoxCollider>(car, "Body"));
        // The search climbs from uitlaat_tip through UitlaatLinks and Body until it reaches the
        // collider on Car.
        Assert.Same(rootCollider, SceneObjectHelper.GetComponentFromParent<BoxCollider>(car.transform.Find("Body/UitlaatLinks/uitlaat_tip")!.sceneObject));
    }

    /// <summary>
    /// Objects in the subtree get the flag, inactive ones included, but components are marked only
    /// on the starting object. So Body's transform changes while the collider on Rear_Spoiler keeps
    /// None.
    /// </summary>
    [Fact]
    public void Hide_flags_mark_the_whole_subtree_and_the_objects_own_components()
    {
        var car = NewCar();
        var plain = new SceneObject("Plain");
        var part = car.transform.Find("Body/Rear_Spoiler")!.sceneObject.AddComponent<BoxCollider>();

        SceneObjectHelper.SetHideFlagsRecursively(car.transform.Find("Body"));

        var marked = SceneObjectHelper.FindObjectsByHideFlags(HideFlags.HideAndDontSave);
        // Car and UITLAAT_rechts are absent because they lie outside Body's subtree.
        Assert.Equal("Body,Rear_Spoiler,UitlaatLinks,uitlaat_tip,Achterlicht,STICKER", string.Join(",", marked.Select(o => o.name)));
        Assert.Equal(HideFlags.HideAndDontSave, car.transform.Find("Body")!.hideFlags);
        Assert.Equal(HideFlags.None, part.hideFlags);
        Assert.Contains(plain, SceneObjectHelper.FindObjectsByHideFlags(HideFlags.None));
    }

    /// <summary>
    /// Supplies vertices without a real mesh; leaving the field null imitates a component that has
    /// none.
    /// </summary>
    private sealed class FakeMesh : Component, IMeshVertices
    {
        public Vector3[]? mesh;
        public Vector3[]? localVertices => mesh;
    }

    /// <summary>
    /// The first two points are opposite corners and fix a box of size 1 around the origin; the
    /// third lies within those limits and must not change it.
    /// </summary>
    private static readonly Vector3[] UnitCube =
    {
        new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f),
    };

    [Fact]
    public void The_bounding_box_covers_every_mesh_in_world_space_except_excluded_ones()
    {
        var car = new SceneObject("Car");
        car.transform.position = new Vector3(10, 0, 0);
        car.AddComponent<FakeMesh>().mesh = UnitCube;
        var wing = Child(car, "Wing");
        wing.transform.localPosition = new Vector3(0, 2, 0);
        wing.AddComponent<FakeMesh>().mesh = UnitCube;
        var antenna = Child(car, "Antenna");
        antenna.transform.localPosition = new Vector3(0, 50, 0);
        antenna.AddComponent<FakeMesh>().mesh = UnitCube;
        Child(car, "Empty").AddComponent<FakeMesh>();

        // The car spans -0.5 to 0.5 in height and the wing 1.5 to 2.5, so together they give a
        // height of 3 centred at 1. The antenna at 50 would stretch the box if it were not
        // excluded, and the child without vertices adds nothing.
        var box = SceneObjectHelper.GetAABoundingBox(car, antenna, recursive: true);
        var own = SceneObjectHelper.GetAABoundingBox(car, recursive: false);

        Assert.Equal(new BoundingBox(new Vector3(10, 1, 0), new Vector3(1, 3, 1)), box);
        Assert.Equal(new BoundingBox(new Vector3(10, 0, 0), Vector3.One), own);
    }

    /// <summary>
    /// A missing object and an object without meshes both give the empty box, so callers need no
    /// null check before asking.
    /// </summary>
    [Fact]
    public void An_object_without_meshes_has_the_empty_box()
    {
        Assert.Equal(BoundingBox.Empty, SceneObjectHelper.CalcAABoundingBox(NewCar(), null, recursive: true));
        Assert.Equal(BoundingBox.Empty, SceneObjectHelper.CalcAABoundingBox(null, null, recursive: true));
    }
}
