/*
 * Follows car parts through loosening, hanging, falling off and repair in a small physics world
 * that each test steps by hand. A shared builder makes a floating car with one bumper, and the
 * tests then detach it, push its anchor or hand it a collision force directly, without staging a
 * crash. The glass test builds its own lamp, because repair there goes through the car's damage
 * component.
 */
using System.Numerics;
using Game.Vehicle;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>Detachable parts' mass and hinge, the break rules, and shattering glass.</summary>
public sealed class CarPartsTests : IDisposable
{
    private readonly VehicleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds a 1000 kg car with a 5 kg bumper as its child, 2.1 m ahead of its centre. The loose
    /// force is the parameter because the tests vary it, while the break force stays at 400. The
    /// hinge sits at x = -0.8, one end of the 1.6 m wide bumper.
    /// </summary>
    private static (Rigidbody car, DetachablePart part) Bumper(float looseForce = 2f)
    {
        var root = new SceneObject("Car");
        root.transform.position = new Vector3(0f, 3f, 0f);
        var car = root.AddComponent<Rigidbody>();
        car.mass = 1000f;
        // Without gravity the car stays where it is put, so stepping the world brings in no fall
        // or landing that could disturb the part.
        car.useGravity = false;
        root.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 4f);
        var o = new SceneObject("Bumper");
        o.transform.SetParent(root.transform, false);
        o.transform.localPosition = new Vector3(0f, 0f, 2.1f);
        o.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(1.6f, 0.2f, 0.1f));
        var part = o.AddComponent<DetachablePart>();
        part.mass = 5f;
        part.looseForce = looseForce;
        part.breakForce = 400f;
        part.joints = new[] { new PartJoint { hingeAnchor = new Vector3(-0.8f, 0f, 0f), hingeAxis = Vector3.UnitZ } };
        return (car, part);
    }

    [Fact]
    public void Detaching_moves_the_parts_mass_off_the_car_once_and_reattaching_puts_exactly_it_back()
    {
        var (car, part) = Bumper();
        world.Steps(1);
        part.Detach(true);
        Assert.Equal(995f, car.mass);
        Assert.NotNull(part.rb);
        Assert.Equal(5f, part.rb!.mass);
        Assert.True(part.hinge.Exists());
        // A second call on a part already off must change nothing: the mass stays at 995 and does
        // not drop to 990, and no second rigidbody is added.
        part.Detach(false);
        Assert.Equal(995f, car.mass);
        Assert.Single(part.GetComponents<Rigidbody>());
        world.Steps(5);

        part.Reattach();
        // The part's own rigidbody and hinge are looked for after a further step, when their
        // removal has taken effect.
        world.Steps(1);
        Assert.Equal(1000f, car.mass);
        Assert.False(part.detached);
        Assert.Same(car.transform, part.transform.parent);
        Assert.Equal(new Vector3(0f, 0f, 2.1f), part.transform.localPosition);
        Assert.Empty(part.GetComponents<Rigidbody>());
        Assert.Empty(part.GetComponents<HingeJoint>());
    }

    [Theory]
    // Pushed 0.3 m the hinge holds; pushed 0.35 m (squared more than 0.1) it lets the part fall free in the next frame.
    [InlineData(0.30f, true)]
    [InlineData(0.35f, false)]
    public void A_hanging_part_whose_anchor_is_pushed_too_far_falls_off_its_hinge(float push, bool hangs)
    {
        var (_, part) = Bumper();
        world.Steps(1);
        part.Detach(true);
        // The limit is on the squared distance: 0.3 gives 0.09, under 0.1, and 0.35 gives 0.1225,
        // over it. Losing the hinge does not reattach the part, so it still counts as detached in
        // both cases.
        part.displacedAnchor += new Vector3(0f, 0f, push);
        world.Steps(1);
        Assert.Equal(hangs, part.hinge.Exists());
        Assert.True(part.detached);
    }

    [Theory]
    // A collision force above looseForce hangs the part on its hinge; without a loose force it only breaks off free above breakForce.
    [InlineData(2f, 3f, true, true)]
    [InlineData(2f, 1f, false, false)]
    [InlineData(-1f, 300f, false, false)]
    [InlineData(-1f, 401f, true, false)]
    public void A_hit_loosens_a_part_on_its_hinge_or_breaks_it_off_by_its_forces(float looseForce, float force, bool detached, bool hinged)
    {
        var (_, part) = Bumper(looseForce);
        world.Steps(1);
        // The force is passed straight in, so each row tests the thresholds alone. With a loose
        // force of -1 a force of 300 does nothing although it is far above -1: a negative value
        // turns hanging off and leaves the break force of 400 to decide.
        VehicleDamage.LoosenOrBreak(part, part.transform, force);
        Assert.Equal(detached, part.detached);
        Assert.Equal(hinged, part.hinge.Exists());
    }

    [Fact]
    public void Shattered_glass_without_a_broken_look_is_hidden_and_repair_shows_it_again()
    {
        var root = new SceneObject("Car");
        root.AddComponent<Rigidbody>();
        var lamp = new SceneObject("Lamp");
        lamp.transform.SetParent(root.transform, false);
        var filter = lamp.AddComponent<MeshFilter>();
        filter.sharedMesh = MeshBuilder.Box(new Vector3(0.3f, 0.1f, 0.05f));
        var renderer = lamp.AddComponent<MeshRenderer>();
        var glass = lamp.AddComponent<ShatterPart>();
        var damage = root.AddComponent<VehicleDamage>();
        damage.deformMeshes = new[] { filter };
        // The list of meshes must be filled before this call, which prepares the parts from it.
        damage.InitializeDeformParts();
        world.Steps(1);

        glass.Shatter();
        Assert.True(glass.shattered);
        // The lamp was given no broken look to switch to, so shattering turns its renderer off;
        // repairing the whole car has to turn it on again.
        Assert.False(renderer.enabled);
        damage.Repair();
        Assert.False(glass.shattered);
        Assert.True(renderer.enabled);
    }
}
