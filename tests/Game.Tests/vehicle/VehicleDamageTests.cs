using System.Numerics;
using Game.Core;
using Game.Vehicle;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Color = Platform.Scenes.Color;
using DentContact = Game.Vehicle.VehicleDamage.DentContact;

namespace Game.Tests.Vehicle;

/// <summary>Dents, their weights and limits, the colour of dented areas, the repair, and a roster car rammed into a wall.</summary>
public sealed class VehicleDamageTests : IDisposable
{
    private readonly CarWorld cars = new();

    public void Dispose() => cars.Dispose();

    [Theory]
    // |rv|² × 1.4 must pass 1: 0.8 m/s gives 0.9 and dents nothing, 1 m/s gives 1.4.
    [InlineData(0.8f, 0.5f, false)]
    [InlineData(1f, 0.5f, true)]
    [InlineData(30f, 0.5f, true)]
    // A body of strength 1 (the default) never dents.
    [InlineData(30f, 1f, false)]
    public void A_collision_dents_only_above_the_speed_threshold_and_below_full_strength(float speed, float strength, bool dents)
    {
        var damage = new SceneObject("Car").AddComponent<VehicleDamage>();
        damage.strength = strength;
        Assert.Equal(dents, damage.Deforms(new Vector3(0f, 0f, speed)));
    }

    [Fact]
    public void The_weight_falls_with_distance_by_the_power_is_capped_and_is_zero_below_its_threshold()
    {
        // 10 m/s into a body of strength 0.5: impact 1.4 × 10 × 0.5 = 7, power (√7 × 0.5)^1.5.
        float power = VehicleDamage.Power(7f);
        Assert.Equal(MathF.Pow(MathF.Sqrt(7f) * 0.5f, 1.5f), power, 5);
        float near = VehicleDamage.Weight(power, 0.5f);
        Assert.Equal(power * 0.001f / MathF.Pow(0.5f, power), near, 6);
        Assert.Equal(power * 0.01f, VehicleDamage.Weight(power, 0.001f), 6);
        // The threshold: the distance where the weight reaches 0.001, (power)^(1/power) m.
        float edge = MathF.Pow(power, 1f / power);
        Assert.True(VehicleDamage.Weight(power, edge * 0.99f) > 0f);
        Assert.Equal(0f, VehicleDamage.Weight(power, edge * 1.01f));
    }

    [Fact]
    // The body is drawn opaque whatever its vertex colours say, so a dent darkens it but must not let the wheels and
    // the far side of the car show through it.
    public void A_vertex_pushed_half_way_to_black_is_half_way_to_the_square_of_its_grey_and_stays_opaque()
    {
        var initial = new Color(0.8f, 0.2f, 0.1f, 1f);
        float grey = 0.299f * 0.8f + 0.587f * 0.2f + 0.114f * 0.1f;
        var c = VehicleDamage.Darkened(initial, 0.1f / 0.2f);
        Assert.Equal((0.8f + grey * grey) * 0.5f, c.r, 5);
        Assert.Equal((0.2f + grey * grey) * 0.5f, c.g, 5);
        Assert.Equal(1f, c.a, 5);
        Assert.Equal(1f, VehicleDamage.Darkened(initial, 3f).a);
    }

    private static (VehicleDamage damage, Mesh mesh) Panel(SceneObject wall)
    {
        var car = new SceneObject("Car");
        car.AddComponent<Rigidbody>().mass = 1000f;
        var panel = new SceneObject("Panel");
        panel.transform.SetParent(car.transform, false);
        var mesh = MeshBuilder.Box(new Vector3(2f, 1f, 4f));
        panel.AddComponent<MeshFilter>().sharedMesh = mesh;
        var damage = car.AddComponent<VehicleDamage>();
        damage.strength = 0.5f;
        damage.deformMeshes = new[] { panel.GetComponent<MeshFilter>()! };
        damage.InitializeDeformParts();
        return (damage, mesh);
    }

    [Fact]
    public void A_cars_first_knock_pushing_its_parts_makes_no_garbage()
    {
        var wall = VehicleWorld.Box("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        var w = wall.GetComponent<Collider>()!;
        var contacts = new[] { new DentContact(new Vector3(0f, 0.2f, 2f), -Vector3.UnitZ, w) };
        // A car of loose parts only (a bumper, lights), no body to dent.
        VehicleDamage PanelWithParts()
        {
            var car = new SceneObject("Car");
            car.AddComponent<Rigidbody>().mass = 1000f;
            var damage = car.AddComponent<VehicleDamage>();
            damage.strength = 0.5f;
            damage.InitializeDeformParts();
            for (int i = 0; i < 3; i++)
            {
                var part = new SceneObject("Part " + i);
                part.transform.SetParent(damage.transform, false);
                part.transform.localPosition = new Vector3(0f, 0.2f, 1.6f + i * 0.1f);
                damage.AddDisplacePart(part.transform);
            }
            damage.InitializeDisplaceParts();
            return damage;
        }
        // Another car's first knock makes what any first knock needs.
        Assert.Equal(1, PanelWithParts().Deform(new Vector3(0f, 0f, -12f), contacts));

        var damage = PanelWithParts();
        var start = damage.DisplaceParts[0].localPosition;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int counted = damage.Deform(new Vector3(0f, 0f, -12f), contacts);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, counted);
        Assert.NotEqual(start, damage.DisplaceParts[0].localPosition);
    }

    [Fact]
    public void Only_two_contacts_of_a_collision_dent_and_ignored_ones_do_not_count_towards_them()
    {
        var wall = VehicleWorld.Box("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        var rail = VehicleWorld.Box("Rail", new Vector3(0f, 0f, 5f), Vector3.One);
        GlobalControl.damageMaskStatic = ~(1 << VehicleLayers.Rail);
        rail.layer = VehicleLayers.Rail;
        var (damage, _) = Panel(wall);
        var w = wall.GetComponent<Collider>()!;
        var r = rail.GetComponent<Collider>()!;
        var normal = -Vector3.UnitZ;
        var hit = new DentContact(new Vector3(0f, 0.2f, 2f), normal, w);
        var contacts = new[]
        {
            new DentContact(new Vector3(0f, -0.1f, 2f), normal, w),  // below the ignore height of 0
            new DentContact(new Vector3(0f, 0.2f, 2f), normal, r),   // outside the damage layers
            hit, hit, hit,
        };
        Assert.Equal(2, damage.Deform(new Vector3(0f, 0f, -12f), contacts));
        // Within the 0.1 s gap a second collision dents nothing; after it, it dents again.
        Assert.Equal(0, damage.Deform(new Vector3(0f, 0f, -12f), contacts));
        cars.World.Seconds(0.12f);
        Assert.Equal(2, damage.Deform(new Vector3(0f, 0f, -12f), contacts));
    }

    [Fact]
    public void A_car_driven_into_a_wall_dents_its_front_body_and_collider_darkens_there_and_repairs_to_its_first_shape()
    {
        cars.Dispose();
        using var probe = HandlingProbe.OnFlat("evilred");
        VehicleWorld.Box("Wall", new Vector3(0f, 1.5f, 150f), new Vector3(40f, 3f, 1f));
        var car = probe.Car;
        var damage = car.VehicleDamange!;
        Assert.True(damage.strength < 1f, "the roster car must be soft enough to dent");
        var changer = car.VehicleChanger!;
        var body = changer.bodyMesh!;
        var shownBefore = body.sharedMesh!.vertices.ToArray();
        var colliderBefore = changer.colFront!.vertices!.ToArray();
        // The car took its own copy of the body as it was prepared, far version and all: the first dent writes into
        // it and copies nothing in the middle of play, and the repair puts it back in the same arrays.
        var own = body.sharedMesh!;
        var ownVertices = own.vertices;
        Assert.NotNull(own.far);
        float impact = 0f;
        car.CarCollisionHandler!.OnCollisionHit += m => impact = MathF.Max(impact, m);
        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        HandlingProbe.Keys.PressKey(HandlingProbe.Boost);
        probe.Run(14f, () => impact > 5f);
        HandlingProbe.Keys.ReleaseKey(HandlingProbe.Throttle);
        HandlingProbe.Keys.ReleaseKey(HandlingProbe.Boost);
        probe.Run(0.5f);

        var shown = body.sharedMesh!;
        Assert.Same(own, shown);
        Assert.Same(ownVertices, shown.vertices);
        float frontMoved = 0f, rearMoved = 0f;
        for (int i = 0; i < shownBefore.Length; i++)
        {
            float d = Vector3.Distance(shownBefore[i], shown.vertices[i]);
            if (shownBefore[i].Z > 1f) frontMoved = MathF.Max(frontMoved, d);
            if (shownBefore[i].Z < -1f) rearMoved = MathF.Max(rearMoved, d);
        }
        Assert.True(frontMoved > 0.02f, $"front moved {frontMoved} at {impact} m/s, car at {probe.Position}, {probe.Mph} mph");
        Assert.True(frontMoved > rearMoved * 3f, $"front {frontMoved}, rear {rearMoved}");
        var paint = shown.colors.Max(c => c.r);
        Assert.Contains(shown.colors, c => c.r < paint - 0.01f);
        Assert.All(shown.colors, c => Assert.Equal(1f, c.a));
        Assert.NotEqual(colliderBefore, changer.colFront!.vertices!.ToArray());

        damage.Repair();
        Assert.Same(ownVertices, body.sharedMesh!.vertices);
        Assert.Equal(shownBefore, body.sharedMesh!.vertices);
        Assert.Equal(colliderBefore, changer.colFront!.vertices!.ToArray());
    }

    [Fact]
    public void The_bumpers_lie_inside_the_ends_of_the_body_colliders_so_a_loose_one_does_not_start_inside_what_was_hit()
    {
        // A bumper standing out of the collider is buried in the wall the car has just hit when it comes loose:
        // the wall and the hinge then tug at it until the hinge tears in the same instant, and it never swings.
        var car = cars.Spawn();
        var changer = car.VehicleChanger!;
        foreach (var (name, col, front) in new[] { (CarDamageParts.FrontBumper, changer.colFront!, true), (CarDamageParts.RearBumper, changer.colRear!, false) })
        {
            var bumper = car.transform.Find(name)!;
            var box = bumper.GetComponent<MeshFilter>()!.sharedMesh!;
            box.RecalculateBounds();
            var ends = col.vertices!.Select(v => car.transform.InverseTransformPoint(col.transform.TransformPoint(v)).Z).ToArray();
            var faces = box.vertices.Select(v => car.transform.InverseTransformPoint(bumper.TransformPoint(v)).Z).ToArray();
            if (front) Assert.True(faces.Max() < ends.Max(), $"{name} face {faces.Max()} beyond the collider's end {ends.Max()}");
            else Assert.True(faces.Min() > ends.Min(), $"{name} face {faces.Min()} beyond the collider's end {ends.Min()}");
        }
    }

    [Fact]
    public void Repair_mends_the_engine_gearbox_tires_and_wheels_even_under_the_no_damage_cheat()
    {
        Cheat.Activate(CheatType.NoDamage, null, null);
        var car = cars.Spawn();
        var damage = car.VehicleDamange!;
        Assert.False(damage.enabled);
        car.engine!.health = 0.2f;
        var gearbox = car.GetComponentInChildren<Transmission>()!;
        gearbox.health = 0.3f;
        foreach (var w in car.Wheels) w.damage = 4f;

        damage.Repair();

        Assert.Equal(1f, car.engine.health);
        Assert.Equal(1f, gearbox.health);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.damage));
    }
}
