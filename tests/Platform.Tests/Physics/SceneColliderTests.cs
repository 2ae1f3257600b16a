/*
 * Checks that colliders described in scene JSON reach the physics world with the right shape,
 * facing and material. Most tests hand object entries to Load, which wraps them in a scene,
 * registers it under one fixed name and loads it; rays, steps or component fields then show the
 * result. The last class does the same with a whole level loaded by name, which it lets run for
 * four seconds before checking where things came to rest.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using P = Platform.Physics.Physics;

namespace Platform.Tests.Physics;

public sealed class SceneColliderTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Takes a comma-separated list of object entries without the enclosing brackets. The builder
    /// registered here parses the text when the scene is built, and a failed load stops the test at
    /// the assert.
    /// </summary>
    private static void Load(string objectsJson)
    {
        SceneManager.RegisterBuilder("physics-test", s => SceneFile.LoadText("{ \"objects\": [" + objectsJson + "] }", "physics-test.json", s));
        Assert.NotNull(SceneManager.LoadScene("physics-test"));
    }

    [Fact]
    public void Box_entry_without_size_takes_the_geometry_size_and_centre()
    {
        Load("""{ "name": "Slab", "position": [0, 0, 0], "shape": { "shape": "Box", "size": [4, 2, 6], "center": [0, 1, 0] }, "colliders": [ { "type": "Box" } ] }""");
        Assert.IsType<BoxCollider>(SceneObject.Find("Slab")!.GetComponent<Collider>());
        // The geometry spans x from -2 to 2, and y from 0 to 2 because its centre is raised by 1.
        // A ray at x 1.9 thus lands on the top at 2 and one at 2.1 falls past.
        Assert.True(P.Raycast(new Vector3(1.9f, 10, 2.9f), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.point.Y, 3);
        Assert.False(P.Raycast(new Vector3(2.1f, 10, 0), -Vector3.UnitY));
    }

    [Theory]
    [InlineData(-1.5f, 0.75f)]
    [InlineData(0f, 1.5f)]
    [InlineData(1.5f, 2.25f)]
    public void Mesh_entry_on_a_ramp_collides_with_its_slope(float z, float expectedHeight)
    {
        // A 3 m high ramp, 6 m long, rising along +z, centred at y 1.5.
        Load("""{ "name": "Ramp", "position": [0, 1.5, 0], "shape": { "shape": "Ramp", "size": [4, 3, 6] }, "colliders": [ { "type": "Mesh" } ] }""");
        // Off the centre line, which is the diagonal between the slope's two triangles.
        Assert.True(P.Raycast(new Vector3(0.7f, 10, z), -Vector3.UnitY, out var hit));
        // The slope climbs 3 m over z from -3 to 3, so its height is (z + 3) / 2: 0.75 at -1.5 and
        // 2.25 at 1.5.
        Assert.Equal(expectedHeight, hit.point.Y, 2);
        // The slope's normal is (0, 6, -3) scaled to length 1, about (0, 0.89, -0.45).
        Assert.True(hit.normal.Y > 0.8f && hit.normal.Z < -0.4f, $"slope normal {hit.normal}");
        // The mesh is closed: a ray from the front meets the front wall.
        Assert.True(P.Raycast(new Vector3(0, 1, 10), -Vector3.UnitZ, out var front));
        Assert.Equal(3f, front.point.Z, 2);
    }

    [Theory]
    [InlineData("Cylinder")]
    [InlineData("Sphere")]
    [InlineData("Box")]
    public void Mesh_entries_of_every_primitive_are_closed_towards_the_outside(string shape)
    {
        Load("{ \"name\": \"Thing\", \"position\": [0, 0, 0], \"shape\": { \"shape\": \"" + shape + "\", \"size\": [2, 2, 2] }, \"colliders\": [ { \"type\": \"Mesh\" } ] }");
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Slightly off the axis so the ray misses the edges between triangles.
            var off = new Vector3(0.11f, 0.07f, 0.13f);
            // Removes the part of the offset along the ray, so each ray starts exactly 10 from the
            // centre along its axis and flat faces at 1 are met at 9. Curved sides fall away
            // slightly off the axis, hence the range up to 9.1.
            off -= dir * Vector3.Dot(off, dir);
            Assert.True(P.Raycast(dir * 10f + off, -dir, out var hit), $"{shape} from {dir}");
            Assert.InRange(hit.distance, 9f, 9.1f);
            Assert.True(Vector3.Dot(hit.normal, dir) > 0.9f);
        }
    }

    [Fact]
    public void Trigger_and_material_fields_reach_the_collider()
    {
        Load("""
            { "name": "Pad", "shape": { "shape": "Box", "size": [2, 1, 2] }, "colliders": [ { "type": "Box", "trigger": true } ] },
            { "name": "Bouncer", "position": [5, 0, 0], "colliders": [ { "type": "Sphere", "radius": 2, "friction": 0.1, "bounciness": 0.7 } ] },
            { "name": "Pill", "position": [10, 0, 0], "colliders": [ { "type": "Capsule", "radius": 0.5, "height": 3, "direction": 2 } ] }
            """);
        Assert.True(SceneObject.Find("Pad")!.GetComponent<Collider>()!.isTrigger);
        var sphere = Assert.IsType<SphereCollider>(SceneObject.Find("Bouncer")!.GetComponent<Collider>());
        Assert.Equal(2f, sphere.radius);
        Assert.Equal(0.7f, sphere.sharedMaterial!.bounciness);
        Assert.Equal(0.1f, sphere.sharedMaterial.dynamicFriction);
        // Direction 2 lays the capsule along z, so its end is half the height away, at 1.5.
        // Standing upright it would be met at its radius, 0.5.
        Assert.True(P.Raycast(new Vector3(10, 0, 10), -Vector3.UnitZ, out var hit));
        Assert.Equal(1.5f, hit.point.Z, 2);
    }

    [Fact]
    public void Convex_entry_on_a_moving_body_rolls_down_a_mesh_ramp()
    {
        Load("""
            { "name": "Ground", "position": [0, -0.5, 0], "shape": { "shape": "Box", "size": [40, 1, 40] }, "colliders": [ { "type": "Box" } ] },
            { "name": "Ramp", "position": [0, 1.5, 0], "rotation": [0, 180, 0], "shape": { "shape": "Ramp", "size": [4, 3, 6] }, "colliders": [ { "type": "Mesh" } ] },
            { "name": "Can", "position": [0, 4, -2], "rotation": [0, 0, 90], "shape": { "shape": "Cylinder", "size": [1, 1, 1] }, "colliders": [ { "type": "Convex" } ] }
            """);
        // The entry gives the can only a collider, so the body is added here. On its side it can
        // roll along z, starting near the ramp's high end: at z -2 the turned slope is 2.5 m high.
        var rb = SceneObject.Find("Can")!.AddComponent<Rigidbody>();
        world.StepFixedSeconds(3f);
        // The ramp is turned to fall towards +z; the can ends up beyond its foot.
        Assert.True(rb.position.Z > 3f, $"can at {rb.position}");
        Assert.InRange(rb.position.Y, 0.3f, 0.7f);
    }
}

public sealed class PhysicsDemoLevelTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);

    public void Dispose() => world.Dispose();

    [Fact]
    public void Shipped_physics_demo_level_loads_and_settles_without_errors()
    {
        Assert.NotNull(SceneManager.LoadScene("PhysicsDemo"));
        // The log goes on before the first step so it can catch the ball entering the pad's
        // trigger.
        var pad = SceneObject.Find("Pad")!.AddComponent<MessageLog>();
        world.StepFixedSeconds(4f);
        Assert.Equal(0, Log.ErrorCount);
        Assert.Equal(4f, SceneObject.Find("Crate A")!.GetComponent<Rigidbody>()!.mass);
        foreach (var name in new[] { "Crate A", "Crate B", "Ball", "Can" })
        {
            var rb = SceneObject.Find(name)!.GetComponent<Rigidbody>()!;
            Assert.InRange(rb.position.Y, 0.2f, 3.2f);
        }
        // The grippy crate stays on the ramp, the slick one slides off it.
        Assert.True(SceneObject.Find("Crate A")!.GetComponent<Rigidbody>()!.velocity.Length() < 0.2f);
        Assert.True(SceneObject.Find("Crate B")!.transform.position.X > 0f);
        Assert.True(pad.Count("TriggerEnter Ball") >= 1);
    }
}
