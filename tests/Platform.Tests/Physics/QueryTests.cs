/*
 * Checks the static physics queries (ray, sphere and box casts, and sphere overlap) against a row
 * of three boxes whose hit distances can be worked out by hand. xUnit makes a new instance for
 * each test case, so the constructor lays out a fresh row and Dispose ends its world afterwards.
 * Tests that need more, such as a body with child colliders, add it to that row. Apart from one
 * test that steps the world once, queries run straight after objects are made or moved, so they
 * also show that no physics step is needed first.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using P = Platform.Physics.Physics;

namespace Platform.Tests.Physics;

public sealed class QueryTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);

    public QueryTests()
    {
        // Three unit boxes on the x axis at 3, 6 and 9; the middle one is a trigger on layer 8.
        for (int i = 1; i <= 3; i++)
        {
            var o = new SceneObject("Box" + i);
            // Centres at 3, 6 and 9 with half a unit to each side give faces at 2.5 and 3.5, 5.5
            // and 6.5, 8.5 and 9.5; the distances expected below come from these.
            o.transform.position = new Vector3(3 * i, 0, 0);
            var c = o.AddComponent<BoxCollider>();
            if (i == 2)
            {
                c.isTrigger = true;
                o.layer = 8;
            }
        }
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The mask holds one bit per layer. ~1 clears bit 0, the layer of Box1 and Box3, so only Box2
    /// is left, and ignoring triggers then leaves nothing. 1 &lt;&lt; 8 picks Box2's layer alone,
    /// and its hit shows that UseGlobal lets triggers through here.
    /// </summary>
    [Theory]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Collide, "Box1", 2.5f)]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Ignore, "Box1", 2.5f)]
    [InlineData(~1, QueryTriggerInteraction.Collide, "Box2", 5.5f)]
    [InlineData(~1, QueryTriggerInteraction.Ignore, null, 0f)]
    [InlineData(1 << 8, QueryTriggerInteraction.UseGlobal, "Box2", 5.5f)]
    public void Ray_cast_honours_layer_mask_and_trigger_switch(int mask, QueryTriggerInteraction q, string? expected, float distance)
    {
        bool hit = P.Raycast(Vector3.Zero, Vector3.UnitX, out var info, 100f, mask, q);
        Assert.Equal(expected is not null, hit);
        // A miss was expected if we get here, and there is no hit to describe.
        if (!hit) return;
        Assert.Equal(expected, info.collider.name);
        Assert.Equal(distance, info.distance, 3);
        Assert.Equal(new Vector3(distance, 0, 0), info.point);
        Assert.Equal(-Vector3.UnitX, info.normal);
        Assert.Same(info.collider.sceneObject, info.sceneObject);
        // The boxes are colliders without a Rigidbody, so a hit has no body to report.
        Assert.Null(info.rigidbody);
    }

    [Fact]
    public void Ray_starting_inside_a_collider_skips_it()
    {
        // The ray starts at the centre of Box1 and ignores the trigger Box2, so the first face it
        // can meet is Box3's at x 8.5, which is 8.5 - 3 = 5.5 away.
        Assert.True(P.Raycast(new Vector3(3, 0, 0), Vector3.UnitX, out var info, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Box3", info.collider.name);
        Assert.Equal(5.5f, info.distance, 3);
    }

    [Fact]
    public void Ray_stops_at_its_distance_and_a_zero_direction_hits_nothing()
    {
        // Box1's near face is 2.5 away, so 2.4 falls short and 2.6 reaches it, even with a
        // direction that is not of unit length. A zero direction or a negative distance gives a
        // plain false, not an exception.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitX, 2.4f));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX * 5f, 2.6f));
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitX, -1f));
    }

    [Theory]
    [InlineData(2.5f, true)]     // the face lies exactly at the distance: both count it
    [InlineData(2.499f, false)]
    [InlineData(2.501f, true)]
    public void Nearest_and_all_hit_ray_casts_agree_on_a_hit_at_the_maximum_distance(float distance, bool expected)
    {
        Assert.Equal(expected, P.Raycast(Vector3.Zero, Vector3.UnitX, out _, distance, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal(expected ? 1 : 0, P.RaycastAll(Vector3.Zero, Vector3.UnitX, distance, P.AllLayers, QueryTriggerInteraction.Ignore).Length);
        // Four slots for at most one hit, so the buffer's size can't be what limits the count.
        var buffer = new RaycastHit[4];
        Assert.Equal(expected ? 1 : 0, P.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, buffer, distance, P.AllLayers, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void Ray_cast_all_lists_every_hit_nearest_first()
    {
        // Coming from x 20 the ray meets the far faces at 9.5, 6.5 and 3.5, hence distances 10.5,
        // 13.5 and 16.5. The order is the reverse of creation, so a list in creation order would
        // fail.
        var hits = P.RaycastAll(new Vector3(20, 0, 0), -Vector3.UnitX, 100f, P.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Box3", "Box2", "Box1" }, hits.Select(h => h.collider.name).ToArray());
        Assert.Equal(new[] { 10.5f, 13.5f, 16.5f }, hits.Select(h => MathF.Round(h.distance, 3)).ToArray());
        // With the trigger ignored two hits remain, which exactly fill the buffer, and Box1 in the
        // last slot shows that it too is sorted nearest first.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, P.RaycastNonAlloc(new Vector3(20, 0, 0), -Vector3.UnitX, buffer, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Box1", buffer[1].collider.name);
    }

    [Fact]
    public void A_ray_or_sphere_cast_told_to_skip_a_body_passes_through_its_colliders_to_what_lies_beyond()
    {
        // A body of two boxes at x 12 and 13, between the ray's start and the three boxes.
        var car = new SceneObject("Car");
        car.transform.position = new Vector3(12, 0, 0);
        var rb = car.AddComponent<Rigidbody>();
        // A kinematic body isn't pulled down by gravity, so it is still on the ray's line after
        // the step below.
        rb.isKinematic = true;
        car.AddComponent<BoxCollider>();
        var part = new SceneObject("Part");
        part.transform.SetParent(car.transform, false);
        part.transform.localPosition = new Vector3(1, 0, 0);
        part.AddComponent<BoxCollider>();
        world.Step();

        var buffer = new RaycastHit[2];
        // Four solid boxes lie on this ray but the buffer holds two; the nearest two are kept,
        // Part with its face at x 13.5 and then Car at 12.5.
        Assert.Equal(2, P.RaycastNonAlloc(new Vector3(20, 0, 0), -Vector3.UnitX, buffer, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal(new[] { "Part", "Car" }, buffer.Select(h => h.collider.name).ToArray());

        // Passing the body leaves out its own collider and its child's. The skipped hits take no
        // buffer slots either, or Box3 and Box1 would not both fit.
        Assert.Equal(2, P.RaycastNonAlloc(new Vector3(20, 0, 0), -Vector3.UnitX, buffer, 100f, P.AllLayers, QueryTriggerInteraction.Ignore, rb));
        Assert.Equal(new[] { "Box3", "Box1" }, buffer.Select(h => h.collider.name).ToArray());
        Assert.Equal(new[] { 10.5f, 16.5f }, buffer.Select(h => MathF.Round(h.distance, 3)).ToArray());

        Assert.True(P.SphereCast(new Vector3(20, 0, 0), 0.25f, -Vector3.UnitX, out var touch, 100f, P.AllLayers, QueryTriggerInteraction.Ignore, rb));
        Assert.Equal("Box3", touch.collider.name);
        // The distance is how far the sphere's centre travels: 20 - 9.5 to the face, less the
        // radius 0.25, gives 10.25.
        Assert.Equal(10.25f, touch.distance, 2);

        // The skip holds for that one cast only.
        Assert.True(P.Raycast(new Vector3(20, 0, 0), -Vector3.UnitX, out var next, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Part", next.collider.name);
        Assert.True(P.SphereCast(new Vector3(20, 0, 0), 0.25f, -Vector3.UnitX, out touch, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Part", touch.collider.name);
    }

    [Fact]
    public void Sphere_cast_reports_the_first_touch_with_the_surface_normal()
    {
        // The centre is 0.2 above the box's middle, still within the face's half height of 0.5, so
        // the sphere touches the flat face and not an edge. It travels 2.5 - 0.5 = 2 before
        // touching.
        Assert.True(P.SphereCast(new Vector3(0, 0.2f, 0), 0.5f, Vector3.UnitX, out var hit, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Box1", hit.collider.name);
        Assert.Equal(2f, hit.distance, 2);
        Assert.True(Vector3.Dot(hit.normal, -Vector3.UnitX) > 0.99f);
        Assert.Equal(2.5f, hit.point.X, 2);
    }

    [Fact]
    public void Box_cast_all_reports_every_touched_collider_including_those_overlapping_at_the_start()
    {
        // The cast box has half extents of 0.25 and starts inside Box1, which is therefore
        // reported at distance 0. Box2 is touched after 5.5 - 3 - 0.25 = 2.25, while Box3 would
        // need 5.25, beyond the limit of 4.
        var hits = P.BoxCastAll(new Vector3(3, 0, 0), new Vector3(0.25f), Vector3.UnitX, Quaternion.Identity, 4f, P.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Box1", "Box2" }, hits.Select(h => h.collider.name).ToArray());
        Assert.Equal(0f, hits[0].distance);
        Assert.Equal(2.25f, hits[1].distance, 2);
    }

    [Fact]
    public void Overlap_sphere_finds_what_it_touches_and_sees_new_and_moved_colliders_at_once()
    {
        // The sphere spans x 3.3 to 5.7, reaching past the faces at 3.5 and 5.5. Box2 being found
        // shows that triggers count when no switch is given.
        var found = P.OverlapSphere(new Vector3(4.5f, 0, 0), 1.2f);
        Assert.Equal(new[] { "Box1", "Box2" }, found.Select(c => c.name).ToArray());
        Assert.Equal(new[] { "Box1" }, P.OverlapSphere(new Vector3(4.5f, 0, 0), 1.2f, P.AllLayers, QueryTriggerInteraction.Ignore).Select(c => c.name).ToArray());

        var added = new SceneObject("Added");
        added.transform.position = new Vector3(0, 10, 0);
        added.AddComponent<SphereCollider>();
        Assert.True(P.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Added", hit.collider.name);
        // Now above the ray's start at y 20, and the ray points down, so it must miss; a hit would
        // mean the query still used the old place.
        added.transform.position = new Vector3(0, 30, 0);
        Assert.False(P.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Hit_on_a_child_collider_reports_the_body_it_moves_with()
    {
        var car = new SceneObject("Car");
        car.transform.position = new Vector3(0, 5, 0);
        var rb = car.AddComponent<Rigidbody>();
        var wheel = new SceneObject("Wheel");
        wheel.transform.SetParent(car.transform, false);
        // The car has no collider of its own, so the ray can only hit the wheel; the body comes
        // from the parent, while the transform stays the wheel's.
        wheel.AddComponent<SphereCollider>();
        Assert.True(P.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Wheel", hit.collider.name);
        Assert.Same(rb, hit.rigidbody);
        Assert.Same(wheel.transform, hit.transform);
    }

    /// <summary>
    /// Covers a collider with and without a kinematic body, moved by its own transform or by its
    /// parent's.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Queries_between_steps_see_a_collider_moved_by_code_directly_or_through_its_parent(bool body, bool throughParent)
    {
        var holder = new SceneObject("Holder");
        var target = new SceneObject("Target");
        target.transform.SetParent(holder.transform, false);
        target.AddComponent<SphereCollider>();
        if (body) target.AddComponent<Rigidbody>().isKinematic = true;
        // The target sits at the holder's origin, so it follows to y 10, and its radius of 0.5
        // puts the top at 10.5.
        holder.transform.position = new Vector3(0, 10, 0);
        var down = -Vector3.UnitY;
        Assert.True(P.Raycast(new Vector3(0, 20, 0), down, out var hit));
        Assert.Equal(10.5f, hit.point.Y, 3);
        // Asked again with nothing moved, and again after each move.
        Assert.True(P.Raycast(new Vector3(0, 20, 0), down, out hit));
        Assert.Equal(10.5f, hit.point.Y, 3);

        (throughParent ? holder.transform : target.transform).position = new Vector3(0, 4, 0);
        // Whichever transform was set, the sphere's centre is now at y 4 and its top at 4.5.
        Assert.True(P.Raycast(new Vector3(0, 20, 0), down, out hit));
        Assert.Equal(4.5f, hit.point.Y, 3);
        (throughParent ? holder.transform : target.transform).position = new Vector3(0, 30, 0);
        // At y 30 the sphere is behind the downward ray, so a hit could only come from a stale
        // position.
        Assert.False(P.Raycast(new Vector3(0, 20, 0), down, out _));
    }
}
