/*
 * Checks that a convex hull whose points have moved is reshaped in place, both on the shape itself
 * and through a MeshCollider in a running world. The first two tests call ConvexHulls.TryRefit
 * directly on shapes made from generated points: one compares the result with a new shape, the
 * other covers the refusals. The last two build a small car with Car(), hand changed points to
 * SetMesh, step the world and look at the outcome with raycasts. The car has to settle before a
 * ray is cast, since the ray's height relies on where it comes to rest.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Physics;
using Platform.Scenes;
using P = Platform.Physics.Physics;

namespace Platform.Tests.Physics;

/// <summary>A dented hull is refitted in place: the same shape as a new hull, and no garbage while the car drives on.</summary>
public sealed class DentedHullTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees bodies left by
    /// another.
    /// </summary>
    private readonly HeadlessWorld world = new(0.02f);

    public void Dispose() => world.Dispose();

    // A car-sized cloud of points: a long low box with points inside, as a body mesh has.
    private static Vector3[] BodyPoints(int count, int seed)
    {
        // The fixed seed makes the cloud repeatable: Reshapes calls this twice with the same count
        // and seed to get the same points before and after a dent.
        var rnd = new Random(seed);
        var pts = new Vector3[count];
        for (int i = 0; i < count; i++)
            pts[i] = new Vector3(rnd.NextSingle() * 2f - 1f, rnd.NextSingle() * 0.6f - 0.2f, rnd.NextSingle() * 4f - 2f);
        return pts;
    }

    /// <summary>
    /// Moves points nearer than 1 to the given spot in the direction from that spot to the origin,
    /// fading with distance: with depth 0.4, a point 0.5 away moves 0.2. The spot must not be the
    /// origin, which has no direction to normalize. Works on a clone, so the caller's points stay
    /// as they were.
    /// </summary>
    private static Vector3[] Dent(Vector3[] points, Vector3 at, float depth)
    {
        var dented = (Vector3[])points.Clone();
        for (int i = 0; i < dented.Length; i++)
        {
            float d = Vector3.Distance(dented[i], at);
            if (d < 1f) dented[i] -= Vector3.Normalize(at) * depth * (1f - d);
        }
        return dented;
    }

    private static JVector[] J(Vector3[] points) => points.Select(p => (JVector)p).ToArray();

    /// <summary>
    /// Both clouds of a row have the same number of points, because TryRefit turns down a different
    /// count.
    /// </summary>
    public static TheoryData<string, Vector3[], Vector3[]> Reshapes => new()
    {
        { "cube, one side pushed in", Cube(1f), Cube(1f).Select(v => v.X > 0 ? new Vector3(0.2f, v.Y, v.Z) : v).ToArray() },
        { "body, nose dented", BodyPoints(200, 1), Dent(BodyPoints(200, 1), new Vector3(0, 0.2f, 2f), 0.4f) },
        { "body, corner crushed", BodyPoints(60, 2), Dent(BodyPoints(60, 2), new Vector3(1f, 0.4f, -2f), 0.7f) },
        { "body, grown", BodyPoints(120, 3), BodyPoints(120, 3).Select(v => v * 1.3f).ToArray() },
    };

    private static Vector3[] Cube(float h) => new[]
    {
        new Vector3(-h, -h, -h), new Vector3(h, -h, -h), new Vector3(-h, h, -h), new Vector3(h, h, -h),
        new Vector3(-h, -h, h), new Vector3(h, -h, h), new Vector3(-h, h, h), new Vector3(h, h, h),
    };

    [Theory]
    [MemberData(nameof(Reshapes))]
    public void A_refitted_hull_is_bit_for_bit_the_hull_made_afresh_from_its_points(string kind, Vector3[] before, Vector3[] after)
    {
        var refitted = new PointCloudShape(J(before));
        Assert.True(ConvexHulls.TryRefit(refitted, J(after)), kind);
        var fresh = new PointCloudShape(J(after));

        // The values are compared without a tolerance, so a refit has to end in the same numbers
        // as a new hull, not merely near them.
        refitted.GetCenter(out var c1);
        fresh.GetCenter(out var c2);
        Assert.Equal(c2, c1);
        // Turned about two axes, so the bounds depend on other hull points than those that are
        // outermost along the shape's own axes.
        var turn = JQuaternion.CreateFromMatrix(JMatrix.CreateRotationY(0.7f) * JMatrix.CreateRotationX(0.3f));
        refitted.CalculateBoundingBox(turn, new JVector(1, 2, 3), out var b1);
        fresh.CalculateBoundingBox(turn, new JVector(1, 2, 3), out var b2);
        Assert.Equal((b2.Min, b2.Max), (b1.Min, b1.Max));
        refitted.CalculateMassInertia(out var i1, out var m1, out var mass1);
        fresh.CalculateMassInertia(out var i2, out var m2, out var mass2);
        Assert.Equal((i2, m2, mass2), (i1, m1, mass1));
        var rnd = new Random(9);
        for (int i = 0; i < 64; i++)
        {
            var dir = new JVector(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1);
            refitted.SupportMap(dir, out var s1);
            fresh.SupportMap(dir, out var s2);
            Assert.Equal(s2, s1);
        }
    }

    [Fact]
    public void A_hull_is_not_refitted_to_another_count_of_points_or_to_points_without_volume()
    {
        var hull = new PointCloudShape(J(Cube(1f)));
        Assert.False(ConvexHulls.TryRefit(hull, J(BodyPoints(9, 4))));
        // Still eight points, so the count matches and only the missing height can cause the
        // refusal.
        var flat = Cube(1f).Select(v => v with { Y = 0 }).ToArray();
        Assert.False(ConvexHulls.TryRefit(hull, J(flat)));
    }

    // A car body resting on the ground, its hull a child collider as a car's body mesh is.
    private (Rigidbody rb, MeshCollider hull, Vector3[] points) Car()
    {
        PhysicsScenes.Ground();
        var rb = PhysicsScenes.Box(new Vector3(0, 0.5f, 0), mass: 2f, size: new Vector3(2f, 0.4f, 4f));
        var body = new SceneObject("Body");
        body.transform.SetParent(rb.transform, false);
        body.transform.localPosition = new Vector3(0, 0.4f, 0);
        var hull = body.AddComponent<MeshCollider>();
        hull.convex = true;
        var points = BodyPoints(200, 5);
        hull.SetMesh(points, null);
        // The box is 0.4 high and starts 0.3 above the ground, so these 20 steps let it land with
        // its centre near 0.2 and its top near 0.4. The hull's origin then lies near 0.6, which is
        // why the tests' rays at height 0.6 pass over the box and meet the hull.
        world.StepFixedSeconds(0.4f);
        return (rb, hull, points);
    }

    [Fact]
    public void A_dent_in_play_reshapes_the_kept_hull_and_makes_no_garbage()
    {
        var (rb, hull, points) = Car();
        var first = hull.shapes.Single();
        var ids = new List<ulong> { first.ShapeId };
        // The first crash of a car warms the code it runs; garbage is counted from the next one.
        var garbage = new List<long>();
        for (int k = 0; k <= 6; k++)
        {
            // Each crash pushes the nose in further, as the car's damage writes its dented points back.
            for (int i = 0; i < points.Length; i++)
                if (points[i].Z > 1f) points[i].Z -= 0.1f;
            // The points are moved in place before the count starts, so only SetMesh and the two
            // steps are measured.
            long start = GC.GetAllocatedBytesForCurrentThread();
            hull.SetMesh(points, null);
            world.StepFixed(2);
            // The difference is worked out before Add runs, so growth of the list itself is not
            // counted.
            if (k > 0) garbage.Add(GC.GetAllocatedBytesForCurrentThread() - start);
            ids.Add(hull.shapes.Single().ShapeId);
        }

        Assert.Equal("0 0 0 0 0 0", string.Join(" ", garbage));
        Assert.Same(first, hull.shapes.Single());
        // Each reshape numbers the shape anew, as a new hull would be, so contacts with it start again.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        float nose = points.Max(p => p.Z);
        Assert.True(P.Raycast(new Vector3(0.1f, 0.6f, 10f), -Vector3.UnitZ, out var hit));
        Assert.Same(hull.sceneObject, hit.sceneObject);
        // The ray may meet the hull well behind its foremost point but not ahead of it, hence the
        // wide margin on one side and the narrow one on the other.
        Assert.InRange(hit.point.Z, nose - 0.6f, nose + 0.01f);
        // Points start below 2 and lose 0.1 in each of seven crashes while they are past 1, so the
        // nose ends no further out than about 1.3.
        Assert.True(nose < 1.5f);
    }

    [Fact]
    public void A_copy_of_a_car_dents_its_own_hull_and_leaves_the_original_as_it_was()
    {
        var (rb, hull, points) = Car();
        Assert.True(P.Raycast(new Vector3(0.1f, 0.6f, 10f), -Vector3.UnitZ, out var before));
        var copy = SceneObject.Instantiate(rb.sceneObject, new Vector3(20f, 0.5f, 0), Quaternion.Identity);
        world.StepFixedSeconds(0.4f);
        var copyHull = copy.GetComponentInChildren<MeshCollider>()!;
        // A refit writes into the shape it is given, so a shape shared by both colliders would
        // dent both cars.
        Assert.NotSame(hull.shapes.Single(), copyHull.shapes.Single());

        copyHull.SetMesh(points.Select(p => p.Z > 0 ? p with { Z = p.Z * 0.5f } : p).ToArray(), null);
        world.StepFixed(2);
        // Gives the original its own unchanged points again after the copy was dented: anything
        // the two shared would show up in the ray below.
        hull.SetMesh(points, null);
        world.StepFixed(2);

        Assert.True(P.Raycast(new Vector3(0.1f, 0.6f, 10f), -Vector3.UnitZ, out var after));
        Assert.Same(hull.sceneObject, after.sceneObject);
        Assert.Equal(before.point.Z, after.point.Z, 3);
        Assert.True(P.Raycast(new Vector3(20.1f, 0.6f, 10f), -Vector3.UnitZ, out var dented));
        Assert.Same(copyHull.sceneObject, dented.sceneObject);
        Assert.True(dented.point.Z < before.point.Z - 0.5f);
    }
}
