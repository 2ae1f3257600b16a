using Jitter2;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>
/// The engine's code for a wheel coming down on the ground is run once ahead, in the throw-away world of the engine's
/// rare paths: the drop must really be stopped by its sweep (a drop that missed or went through would ready nothing),
/// and it must leave nothing of its own in the world it ran in.
/// </summary>
public sealed class FirstLandingAheadTests
{
    [Fact]
    public void The_capsule_dropped_ahead_is_stopped_on_the_triangles_by_its_sweep_and_leaves_the_world_as_it_was()
    {
        using var world = new World();
        world.Gravity = Jitter2.LinearMath.JVector.Zero;
        int bodies = world.RigidBodies.Count;

        float height = EngineStorage.LandCapsuleOnTriangles(world);

        // Its radius is 0.3: on the ground after the step that would have taken it a metre under, not a metre over it
        // (never reached) nor under it (went through).
        Assert.InRange(height, 0.25f, 0.6f);
        Assert.Equal(bodies, world.RigidBodies.Count);
        Assert.Equal(0, world.RawData.ActiveContacts.Length);
    }
}
