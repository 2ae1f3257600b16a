using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

/// <summary>
/// What an impact reports: the closing speed the body had before the step that stopped it, the impulse that stopped
/// it, and nothing for a contact that was already at rest. Bodies float in zero gravity and are launched directly.
/// </summary>
public sealed class ImpactReportTests : IDisposable
{
    private const float Mass = 1000f;
    private readonly HeadlessWorld world = new(0.02f);

    public ImpactReportTests() => Platform.Physics.Physics.gravity = Vector3.Zero;

    public void Dispose() => world.Dispose();

    // A wall across +z whose face is at z = 10, as a box or as a triangle mesh of its face (facing the body).
    private static Collider Wall(bool mesh)
    {
        var o = new SceneObject("Wall");
        if (!mesh)
        {
            o.transform.position = new Vector3(0f, 0f, 10.5f);
            var box = o.AddComponent<BoxCollider>();
            box.size = new Vector3(40f, 10f, 1f);
            return box;
        }
        o.transform.position = new Vector3(0f, 0f, 10f);
        var face = o.AddComponent<MeshCollider>();
        face.SetMesh(new[] { new Vector3(-20, -5, 0), new Vector3(20, -5, 0), new Vector3(20, 5, 0), new Vector3(-20, 5, 0) },
            new[] { 0, 2, 1, 0, 3, 2 });
        return face;
    }

    // A car-sized box with its nose 3 m short of the wall.
    private Rigidbody Launch(Vector3 velocity, bool continuous)
    {
        var box = PhysicsScenes.Box(new Vector3(0f, 0f, 5f), Mass, new Vector3(1.6f, 1f, 4f));
        box.continuousCollision = continuous;
        box.GetComponent<Collider>()!.sharedMaterial = PhysicMaterial.Frictionless();
        world.StepFixed(1);
        box.velocity = velocity;
        return box;
    }

    [Theory]
    [InlineData(3f, false, false)]
    [InlineData(10f, false, false)]
    [InlineData(21f, false, false)]
    [InlineData(3f, true, false)]
    [InlineData(10f, true, false)]
    [InlineData(21f, true, false)]
    [InlineData(40f, true, false)]
    [InlineData(21f, true, true)]
    [InlineData(40f, true, true)]
    public void A_body_hitting_a_wall_reports_the_speed_it_hit_at_and_the_impulse_that_stopped_it(float speed, bool continuous, bool meshWall)
    {
        var wall = Wall(meshWall);
        var wallLog = wall.sceneObject.AddComponent<MessageLog>();
        var box = Launch(new Vector3(0f, 0f, speed), continuous);
        var log = box.sceneObject.AddComponent<MessageLog>();
        world.StepFixedSeconds(1.5f);

        // One hit; a mesh's diagonal edge may nudge the stopped body off and back at a crawl.
        var hit = log.enters[0];
        Assert.All(log.enters.Skip(1), e => Assert.InRange(e.relativeVelocity.Length(), 0f, 0.05f * speed));
        Assert.Same(wall, hit.collider);
        var n = hit.GetContact(0).normal;
        Assert.True(Vector3.Dot(n, -Vector3.UnitZ) > 0.99f, $"normal {n}");
        // The wall, seen from the box, comes at it along the normal at the box's speed.
        Assert.InRange(Vector3.Dot(hit.relativeVelocity, n), speed * 0.97f, speed * 1.03f);
        Assert.InRange((hit.relativeVelocity - n * Vector3.Dot(hit.relativeVelocity, n)).Length(), 0f, 0.05f * speed);
        // Stopping it took its momentum, most of it in the step the hit was first reported.
        float total = hit.impulse.Z + log.stays.Sum(s => s.impulse.Z);
        Assert.InRange(-total, Mass * speed * 0.9f, Mass * speed * 1.1f);
        Assert.InRange(-hit.impulse.Z, Mass * speed * 0.5f, Mass * speed * 1.1f);
        Assert.InRange(box.velocity.Length(), 0f, 0.05f * speed);
        // The wall hears the same hit the other way round.
        var seen = wallLog.enters[0];
        Assert.Equal(-hit.relativeVelocity, seen.relativeVelocity);
        Assert.Equal(-hit.impulse, seen.impulse);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_glancing_hit_reports_its_closing_speed_along_the_normal_and_its_slide_along_the_wall(bool continuous)
    {
        Wall(false);
        var box = Launch(new Vector3(15f, 0f, 6f), continuous);
        var log = box.sceneObject.AddComponent<MessageLog>();
        world.StepFixedSeconds(1f);

        var hit = Assert.Single(log.enters);
        var n = hit.GetContact(0).normal;
        var rv = hit.relativeVelocity;
        Assert.InRange(Vector3.Dot(rv, n), 6f * 0.97f, 6f * 1.03f);
        var slide = rv - n * Vector3.Dot(rv, n);
        Assert.InRange(slide.X, -15f * 1.03f, -15f * 0.97f);
        Assert.InRange(MathF.Abs(slide.Y), 0f, 0.2f);
        // Frictionless: the wall takes the closing speed and leaves the slide.
        Assert.InRange(box.velocity.X, 14.5f, 15.5f);
        Assert.InRange(box.velocity.Z, -0.3f, 0.3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_set_down_on_the_ground_reports_no_speed_when_it_starts_touching_or_while_it_rests(bool continuous)
    {
        Platform.Physics.Physics.gravity = new Vector3(0f, -9.81f, 0f);
        PhysicsScenes.Ground();
        var box = PhysicsScenes.Box(new Vector3(0f, 0.5f, 0f), Mass, new Vector3(1.6f, 1f, 4f));
        box.continuousCollision = continuous;
        box.canSleep = false;
        var log = box.sceneObject.AddComponent<MessageLog>();
        world.StepFixedSeconds(1f);

        var touch = Assert.Single(log.enters);
        Assert.InRange(touch.relativeVelocity.Length(), 0f, 0.3f);
        Assert.True(log.stays.Count > 40);
        Assert.All(log.stays.Skip(5), s => Assert.InRange(s.relativeVelocity.Length(), 0f, 0.05f));
        // Resting: each step carries the weight for one step.
        Assert.InRange(log.stays[^1].impulse.Y, Mass * 9.81f * 0.02f * 0.9f, Mass * 9.81f * 0.02f * 1.1f);
    }
}
