/*
 * Exercises the rebuilding of one template car into different roster cars. Most tests pick a car
 * for a player, spawn it through CarWorld, then call SetCarModel or a menu method on its
 * VehicleChanger and compare the result with the roster record, the saved choices or the log.
 * Cheats, upgrades and customisations are set before the build that should pick them up, because
 * the tests read their effect from the finished car. Display copies go through the same
 * SetCarModel but must leave the player's selection alone.
 */
using System.Numerics;
using Game.Core;
using Game.Vehicle;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>The template car rebuilt as roster cars: meshes and colliders, mounts and effects, tuning, wheels and choices.</summary>
public sealed class VehicleChangerTests : IDisposable
{
    private readonly List<string> warnings = new();
    private readonly CarWorld cars;

    public VehicleChangerTests()
    {
        // The world is built before the handler is attached, so warnings from its setup stay out
        // of the list.
        cars = new CarWorld();
        Log.LineLogged += Record;
    }

    public void Dispose()
    {
        Log.LineLogged -= Record;
        cars.Dispose();
    }

    private void Record(LogLevel level, string line)
    {
        if (level >= LogLevel.Warning) warnings.Add(line);
    }

    private VehicleParent SpawnAs(string id, int player = 0)
    {
        // The choice has to be stored first, since Spawn is given only the player and takes the
        // car from that player's index.
        cars.Manager.SetCarIndexForPlayer(player, cars.Index(id));
        return cars.Spawn(player);
    }

    private static VehicleChanger Changer(VehicleParent vp) => vp.GetComponent<VehicleChanger>()!;

    [Fact]
    public void The_collision_model_fills_rear_under_front_mid_and_all_colliders_answer_under_front_mid_rear()
    {
        var vp = SpawnAs("formula");
        var ch = Changer(vp);
        var meshes = cars.Roster.GetCar("formula")!.Collision!.MeshesInOrder().ToArray();
        Assert.Equal(4, meshes.Length);
        // Mesh 0 goes to the rear collider, yet AllColliders holds the rear one last, at index 3.
        // An index into one list must not be used on the other.
        Assert.Equal(meshes[0].vertices, ch.colRear!.vertices);
        Assert.Equal(meshes[1].vertices, ch.colUnder!.vertices);
        Assert.Equal(meshes[2].vertices, ch.colFront!.vertices);
        Assert.Equal(meshes[3].vertices, ch.colMid!.vertices);
        Assert.Equal(new[] { ch.colUnder, ch.colFront, ch.colMid, ch.colRear }, ch.AllColliders);
        Assert.True(ch.IsFrontCollider(ch.colFront));
        Assert.True(ch.IsBottomCollider(ch.colUnder));
        Assert.False(ch.IsFrontCollider(ch.colMid));
        // The roster's body, as the car's own copy (a car that can dent takes one as it is prepared), far version and all.
        var body = cars.Roster.GetCar("formula")!.Body!.Mesh!;
        var shown = ch.bodyMesh!.sharedMesh!;
        Assert.Equal(body.vertices, shown.vertices);
        Assert.Equal(body.triangles, shown.triangles);
        // Vertices and triangles are compared by value because the car has its own copy, but the
        // far version must be the very object the roster holds.
        Assert.Same(body.far, shown.far);
    }

    [Fact]
    public void A_collision_model_without_four_meshes_is_logged_and_keeps_the_colliders()
    {
        var vp = SpawnAs("evilred");
        var ch = Changer(vp);
        // Copied out, because a rebuild that wrote into the same array would otherwise be compared
        // with itself.
        var before = ch.colRear!.vertices!.ToArray();
        var record = cars.Roster.GetCar("bolt")!;
        // The body stands in as a collision model that exists but does not have the four meshes
        // needed.
        record.CollisionGO = record.BodyGO;
        ch.SetCarModel("bolt");
        // Matches the whole line, so rewording the message breaks this test.
        Assert.Contains("VehicleParent bolt colliders is null or wrong length.", warnings);
        Assert.Equal(before, ch.colRear.vertices);
    }

    [Fact]
    public void Even_wheels_are_front_wheels_in_physics_and_on_screen()
    {
        var vp = SpawnAs("evilred");
        var ch = Changer(vp);
        for (int i = 0; i < vp.Wheels.Length; i++)
        {
            bool front = i % 2 == 0;
            // The wheel hangs under its suspension, so its place along the car is the sum of both
            // local offsets.
            Assert.Equal(front, vp.Wheels[i].transform.localPosition.Z + vp.Wheels[i].transform.parent!.localPosition.Z > 0f);
            Assert.True(ch.wheelRenderer[i].transform.IsChildOf(vp.Wheels[i].transform));
        }
        var f = MeshBuilder.Box(Vector3.One);
        var r = MeshBuilder.Sphere(Vector3.One);
        ch.ReplaceWheels(f, r);
        // ReplaceWheels takes the front mesh first: wheels 0 and 2 get the box, 1 and 3 the
        // sphere.
        Assert.Equal(new[] { f, r, f, r }, ch.wheelRenderer.Select(w => w.GetComponent<MeshFilter>()!.sharedMesh));
    }

    [Fact]
    public void A_cars_tuning_and_upgrades_reach_the_physics_parts()
    {
        // Saved before the spawn so that the build finds them.
        PlayerData.SetString("upgrades_formula", "1.2.2|2.1.1");
        var vp = SpawnAs("formula");
        var c = cars.Roster.GetCar("formula")!.Configuration!;
        var motor = vp.GetComponentInChildren<GasMotor>()!;
        Assert.Equal(c.EnginePower, motor.power);
        Assert.Equal(c.EngineInertia, motor.inertia);
        Assert.Equal(c.BoostBurnRate, motor.boostBurnRate);
        // The same 4 is added here and in MaxSpeed(false). A record with MaxSpeed 49 would end the
        // curve at 53 / 13.25 = 4.
        Assert.Equal((c.MaxSpeed + 4f) / 13.25f, motor.torqueCurve.LastTime, 4);
        Assert.Equal(c.MaxSpeed + 4f, vp.MaxSpeed(false));
        // The third axis is negated: a FlipPower of 2.5 would give (10, 10, -10).
        Assert.Equal(new Vector3(c.FlipPower + 7.5f, c.FlipPower + 7.5f, -(c.FlipPower + 7.5f)), vp.GetComponent<FlipControl>()!.flipPower);
        Assert.Equal(c.SteerRate, vp.GetComponent<SteeringControl>()!.steerRate);
        var assist = vp.GetComponent<VehicleAssist>()!;
        Assert.Equal(c.DriftAngle, assist.maxDriftAngle);
        Assert.Equal(cars.Roster.GetCar("formula")!.Handling!.driftSpinAssist, assist.driftSpinAssist);
        for (int i = 0; i < 4; i++)
        {
            var w = vp.Wheels[i];
            var s = w.suspensionParent!;
            Assert.Equal((c.Force, c.Distance, c.Dampening, c.HardContactForce), (s.springForce, s.suspensionDistance, s.springDampening, s.hardContactForce));
            Assert.Equal(10f, s.camberCurve.Evaluate(1f));   // the record's camber never carries over
            bool rear = i % 2 == 1;
            Assert.Equal(rear ? c.RearForwardFriction : c.FrontForwardFriction, w.forwardFriction);
            Assert.Equal(rear ? c.RearSidewaysFriction : c.FrontSidewaysFriction, w.sidewaysFriction);
        }
    }

    [Fact]
    public void The_speed_and_bounce_cheats_override_every_cars_tuning()
    {
        Cheat.Activate(CheatType.SuperSpeed, null, null);
        Cheat.Activate(CheatType.Bouncy, null, null);
        var ch = Changer(SpawnAs("tractor"));
        // Three different cars must end with identical numbers, which shows that the cheats
        // replace a car's tuning rather than scale it.
        foreach (var id in new[] { "tractor", "dragster", "sled" })
        {
            ch.SetCarModel(id);
            var motor = ch.GetComponentInChildren<GasMotor>()!;
            Assert.Equal(100f, motor.torqueCurve.LastTime);
            Assert.Equal((3f, 0f), (motor.power, motor.inertia));
            foreach (var w in ch.GetComponent<VehicleParent>()!.Wheels)
                Assert.Equal((0.5f, 10f, 0.05f), (w.suspensionParent!.suspensionDistance, w.suspensionParent.springForce, w.suspensionParent.springDampening));
        }
    }

    [Fact]
    public void Big_wheels_double_the_templates_size_however_often_the_car_is_rebuilt()
    {
        var vp = SpawnAs("evilred");
        // Measured before the cheat is on, as the base for both checks below.
        float radius = vp.Wheels[0].tireRadius;
        Cheat.Activate(CheatType.BigWheels, null, null);
        var ch = Changer(vp);
        // Three rebuilds, one of them to the same car. Doubling the current size each time would
        // end at 8 times the radius instead of 2.
        ch.SetCarModel("bolt");
        ch.SetCarModel("evilred");
        ch.SetCarModel("evilred");
        Assert.All(vp.Wheels, w => Assert.Equal(2f * radius, w.tireRadius, 4));
        Assert.All(ch.wheelRenderer, r => Assert.Equal(new Vector3(2f), r.transform.localScale));
        Cheat.ResetAll();
        // The normal size is checked only after another rebuild, which is what applies the cheat's
        // absence.
        ch.SetCarModel("evilred");
        Assert.All(vp.Wheels, w => Assert.Equal(radius, w.tireRadius, 4));
    }

    [Fact]
    public void Only_a_spawned_car_records_the_players_choice_and_a_display_copy_never_does()
    {
        var display = cars.DisplayCopy(new Vector3(20f, 0.55f, 0f));
        display.SetCarModel("rocket");
        // The selection starts at 0, so a display copy that recorded its rocket would show up
        // here.
        Assert.Equal(0, cars.Manager.SingleplayerSelectedCarIndex);
        Assert.Equal("rocket", display.CurrentCarId);

        var vp = SpawnAs("evilred");
        Changer(vp).SetCarModel("bolt");
        Assert.Equal(cars.Index("bolt"), cars.Manager.SingleplayerSelectedCarIndex);
    }

    [Fact]
    public void Building_player_1s_car_leaves_their_choices_for_other_cars_alone()
    {
        cars.Manager.SetCarCustomizationId(1, "bolt", CustomizationCategory.Wheels, "gold");
        SpawnAs("evilred", player: 1);
        // Reads the raw saved key, made of the prefix, the player number, the car id and the
        // category. Changing that format would lose choices already saved.
        Assert.Equal("gold", PlayerData.GetString("CarCustom_1boltWheels", ""));
        Assert.Equal(cars.Index("evilred"), cars.Manager.GetCarIndexForPlayer(1));
    }

    [Fact]
    public void Stepping_through_a_category_skips_locked_items_and_stops_after_one_round_when_all_are_locked()
    {
        var ch = Changer(SpawnAs("evilred"));
        var lib = cars.Manager.CarCustomizationsLibrary!;
        var wheels = lib.GetCustomizations(CustomizationCategory.Wheels);
        var owned = wheels.Where(w => !CarCustomizationDataLibrary.IsLocked(CustomizationCategory.Wheels, w)).Select(w => w.Id).ToList();
        string start = cars.Manager.GetCarCustomizationId(0, "evilred", CustomizationCategory.Wheels);
        ch.IncrementCarCustomizationTo(CustomizationCategory.Wheels, 1);
        string next = cars.Manager.GetCarCustomizationId(0, "evilred", CustomizationCategory.Wheels);
        // Needs at least two unlocked wheel sets, or the step would come back to the start.
        Assert.NotEqual(start, next);
        Assert.Contains(next, owned);

        // Both the default unlock and the won flag are cleared, so that no spoiler is left to step
        // to.
        foreach (var item in lib.GetCustomizations(CustomizationCategory.Spoiler))
        {
            item.UnlockedByDefault = false;
            PlayerData.SetCustomizationWon(CustomizationCategory.Spoiler, item, false);
        }
        string spoiler = cars.Manager.GetCarCustomizationId(0, "evilred", CustomizationCategory.Spoiler);
        // With nothing to land on, the search must end after one round with the choice unchanged,
        // rather than go on for ever.
        ch.IncrementCarCustomizationTo(CustomizationCategory.Spoiler, -1);
        Assert.Equal(spoiler, cars.Manager.GetCarCustomizationId(0, "evilred", CustomizationCategory.Spoiler));
    }

    [Fact]
    public void A_car_the_player_does_not_own_is_black_and_an_owned_one_is_painted()
    {
        var ch = cars.DisplayCopy(Vector3.Zero);
        // Winning a car does not make it owned, so bolt must still be shown blacked out.
        cars.Manager.WinCarById("bolt");
        ch.SetCarModel("bolt");
        Assert.Same(ch.blackoutMaterial, ch.bodyRenderer!.sharedMaterial);
        Assert.All(ch.wheelRenderer, r => Assert.Same(ch.blackoutMaterial, r.sharedMaterial));
        ch.SetCarModel("evilred");
        Assert.Same(ch.defaultMaterial, ch.bodyRenderer.sharedMaterial);
    }

    [Fact]
    public void A_car_without_wheels_hides_them_and_their_arms_but_still_wears_the_chosen_meshes()
    {
        cars.Manager.SetCarCustomizationId(0, "hoverboard", CustomizationCategory.Wheels, "gold");
        var vp = SpawnAs("hoverboard");
        var ch = Changer(vp);
        Assert.All(ch.wheelRenderer, r => Assert.False(r.enabled));
        Assert.All(vp.Wheels, w => Assert.False(w.Visible));
        // The search includes inactive objects; without that the hidden arms would not be found
        // and the check would pass on an empty list.
        Assert.All(vp.GetComponentsInChildren<SuspensionPart>(true), p => Assert.False(p.sceneObject.activeSelf));
        Assert.False(vp.TireVibration!.EnableTireVibration);
        var gold = cars.Manager.CarCustomizationsLibrary!.GetCustomization(CustomizationCategory.Wheels, "gold").Meshes![0].Mesh;
        // Hiding switches off the renderer only; the mesh filter still receives the chosen wheel.
        Assert.Same(gold, ch.wheelRenderer[0].GetComponent<MeshFilter>()!.sharedMesh);
        ch.SetCarModel("evilred");
        Assert.All(ch.wheelRenderer, r => Assert.True(r.enabled));
    }

    [Fact]
    public void Each_exhaust_and_rear_light_marker_gets_its_own_copy_and_a_rebuild_replaces_them()
    {
        var ch = Changer(SpawnAs("rocket"));
        Assert.Equal(3, ch.exhaustParticles.Count);
        Assert.Equal(2, ch.lightTrails.Count);
        Assert.All(ch.exhaustParticles, e => Assert.True(e.activeSelf));
        // A separate list, since the rebuild changes exhaustParticles itself.
        var old = ch.exhaustParticles.ToList();
        ch.SetCarModel("sled");
        // A step passes so that the removal of the old copies has taken effect before they are
        // checked.
        cars.World.Steps(1);
        Assert.Empty(ch.exhaustParticles);
        Assert.All(old, e => Assert.False(e.Exists()));
        // The template stays hidden; only its copies are switched on.
        Assert.False(ch.exhaustParticlesTemplate!.activeSelf);
    }

    [Fact]
    public void The_menu_arrows_wrap_and_skip_cars_the_player_does_not_own()
    {
        var ch = Changer(SpawnAs("evilred"));
        int last = cars.Manager.TotalCarCount - 1;
        cars.Manager.UnlockCar(3);
        cars.Manager.UnlockCar(last);
        cars.Manager.WinCar(4);                         // won but not opened: not selectable
        // One past the end wraps to car 0. Below it, -1 going back wraps to the last car, 1 passes
        // over 2 to reach 3, and 4 is only won, so the search runs on to the last.
        Assert.Equal(0, ch.ChangeCarTo(last + 1, false));
        Assert.Equal(last, ch.ChangeCarTo(-1, true));
        Assert.Equal(3, ch.ChangeCarTo(1, false));
        Assert.Equal(last, ch.ChangeCarTo(4, false));
        Assert.Equal(last, cars.Manager.SingleplayerSelectedCarIndex);
        // The selection changes at once, while the model on show is given half a second to follow.
        cars.World.Seconds(0.5f);
        Assert.Equal(cars.Manager.GetCarId(last), ch.CurrentCarId);
    }

    [Fact]
    public void An_unknown_car_id_leaves_the_car_as_it_was()
    {
        var ch = Changer(SpawnAs("bolt"));
        ch.SetCarModel("no-such-car");
        Assert.Equal("bolt", ch.CurrentCarId);
        Assert.Contains(warnings, w => w.Contains("no-such-car"));
    }

    [Fact]
    public void Cars_copied_from_the_one_template_keep_their_own_wheel_contacts_and_stand_still_side_by_side()
    {
        var four = Enumerable.Range(0, 4).Select(i => cars.Manager.SpawnCar(i, new Vector3(i * 6f, 0.55f, 0f), Quaternion.Identity)!).ToList();
        cars.World.Seconds(2f);
        // Four cars with four wheels make 16 contacts. They are compared by reference, so contacts
        // with equal values still count separately and one shared between copies lowers the count.
        Assert.Equal(16, four.SelectMany(c => c.Wheels).Select(w => (object)w.contactPoint).Distinct(ReferenceEqualityComparer.Instance).Count());
        foreach (var (car, i) in four.Select((c, i) => (c, i)))
        {
            var p = car.transform.position;
            // An up.Y of 0.99 allows a tilt of about 8 degrees, and each car may move at most 0.3
            // from its spawn point along X and Z.
            Assert.True(car.transform.up.Y > 0.99f && MathF.Abs(p.X - i * 6f) < 0.3f && MathF.Abs(p.Z) < 0.3f, $"car {i} at {p}, up {car.transform.up}");
            Assert.Equal(4, car.groundedWheels);
        }
    }

    [Fact]
    public void Cars_copied_from_the_one_template_run_up_their_own_drift_and_grind()
    {
        var a = cars.Spawn(0);
        var b = cars.Spawn(1, new Vector3(6f, 0.55f, 0f));
        // Written on one car and read on the other: if the copies shared a detector, b would show
        // 7 and 3 instead of 0.
        a.StuntDetect!.DriftDetector!.driftDist = 7f;
        a.StuntDetect.GrindDetector!.grindScore = 3f;
        Assert.Equal(0f, b.StuntDetect!.DriftDetector!.driftDist);
        Assert.Equal(0f, b.StuntDetect.GrindDetector!.grindScore);
    }
}
