/*
 * Checks the path of drive from engine through gearbox to axle, where each part hands rpm and
 * torque on in a DriveForce record. Rules of a single part are tested on loose rigs: the test
 * writes the input record, calls Step and reads the output record. Behaviour that depends on
 * wheels, ground or the engine's feedback uses the whole test car instead. In the loose rigs a
 * world step must run before the input is written, as it starts the components up.
 */
using System.Numerics;
using Game.Stunts;
using Game.Vehicle;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Vehicle;

public sealed class DrivetrainTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test case, so no case
    /// inherits another's car or reports.
    /// </summary>
    private readonly VehicleWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>A gearbox on its own under a car root without a body, fed by a drive record the test writes.</summary>
    private (VehicleParent vp, GearboxTransmission box, DriveForce input, DriveForce output) LooseGearbox(params float[] ratios)
    {
        var root = new SceneObject("Rig");
        var vp = root.AddComponent<VehicleParent>();
        var boxObj = new SceneObject("Gearbox");
        boxObj.transform.SetParent(root.transform, false);
        var input = boxObj.AddComponent<DriveForce>();
        var box = boxObj.AddComponent<GearboxTransmission>();
        var outObj = new SceneObject("Axle");
        outObj.transform.SetParent(root.transform, false);
        var output = outObj.AddComponent<DriveForce>();
        // The order matters: reverse has a negative ratio, neutral is 0, and the forward gears
        // follow from the highest ratio down.
        box.gears = ratios.Select(r => new Gear(r)).ToArray();
        box.outputDrives = new[] { output };
        input.curve = KeyframeCurve.EaseInOut(0f, 1f, 5f, 0.01f);
        // Start-up runs in this step and works out the first gear, so the gears must be set before
        // it. The drive values are written afterwards, so that nothing in start-up can replace
        // them.
        world.Steps(1);
        input.rpm = 3000f;
        input.torque = 1f;
        return (vp, box, input, output);
    }

    [Fact]
    public void Gear_ranges_follow_from_the_ratios_and_the_top_rpm_and_are_halved()
    {
        var (_, box, _, _) = LooseGearbox(-3f, 0f, 3f, 2f, 1f);
        // Counted in thousands, so 5 stands for the 5000 rpm used below.
        box.maxRPM = 5f;
        box.CalculateRpmRanges();
        float top = 5000f;
        // Ranges before halving. A gear's top is the top rpm divided by its ratio, and from the
        // second forward gear on, its bottom reaches below the previous gear's top by half the
        // distance between the two tops. For ratio 2 that is a top of 2500 and a bottom of 1666.7
        // - 833.3 * 0.5 = 1250, stored as 625 to 1250.
        var expected = new (float min, float max)[]
        {
            (top / -3f, 0f),
            (0f, 0f),
            (0f, top / 3f),
            (top / 3f - (top / 2f - top / 3f) * 0.5f, top / 2f),
            (top / 2f - (top / 1f - top / 2f) * 0.5f, top / 1f),
        };
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].min * 0.5f, box.gears[i].minRPM, 2);
            Assert.Equal(expected[i].max * 0.5f, box.gears[i].maxRPM, 2);
        }
    }

    [Fact]
    public void The_first_gear_is_the_one_after_neutral_and_stays_zero_without_one()
    {
        // Neutral is at index 1, so first gear is 2. Without a ratio of 0 the search finds nothing
        // and the index stays 0.
        Assert.Equal(2, LooseGearbox(-3f, 0f, 3f, 2f).box.firstGear);
        Assert.Equal(0, LooseGearbox(3f, 2f, 1f).box.firstGear);
    }

    [Fact]
    public void Neutral_passes_no_drive_and_neither_does_the_shift_delay()
    {
        var (_, box, _, output) = LooseGearbox(-3f, 0f, 3f, 2f);
        box.currentGear = 1;
        box.Step();
        Assert.Equal(0f, output.rpm);
        Assert.Equal(0f, output.torque);

        box.shiftDelay = 3f;
        box.currentGear = 2;
        box.Step();
        // Ratio 3 divides the speed and multiplies the torque: 3000 / 3 = 1000 rpm, and 1 * 3 = 3.
        Assert.Equal(1000f, output.rpm, 1);
        Assert.Equal(3f, output.torque, 4);
        box.Shift(1);
        // With a delay of 3, the two steps after the shift give nothing and the third drives
        // again, now through ratio 2: 3000 / 2 = 1500 rpm.
        for (int i = 0; i < 2; i++)
        {
            box.Step();
            Assert.Equal(0f, output.rpm);
            Assert.Equal(0f, output.torque);
        }
        box.Step();
        Assert.Equal(1500f, output.rpm, 1);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Manual_shifting_down_stops_in_neutral_unless_neutral_is_skipped(bool skipNeutral, int gearAfterOneDown)
    {
        // From first gear at index 2, one shift down lands in neutral at 1, or in reverse at 0
        // when neutral is skipped.
        var (vp, box, _, _) = LooseGearbox(-3f, 0f, 3f, 2f);
        box.skipNeutral = skipNeutral;
        box.currentGear = 2;
        vp.downshiftPressed = true;
        box.ManualShift();
        Assert.Equal(gearAfterOneDown, box.currentGear);
    }

    [Fact]
    public void A_broken_gearbox_keeps_its_gear()
    {
        var (_, box, _, _) = LooseGearbox(-3f, 0f, 3f, 2f);
        box.currentGear = 2;
        box.health = 0f;
        // Zero health must block both ways of changing gear, the relative and the direct one.
        box.Shift(1);
        box.ShiftToGear(0);
        Assert.Equal(2, box.currentGear);
    }

    [Fact]
    public void An_automatic_gearbox_with_no_wheel_on_the_ground_never_shifts()
    {
        var car = world.Car(new Vector3(0f, 40f, 0f));
        var box = car.GetComponentInChildren<GearboxTransmission>()!;
        car.SetAccel(1f);
        // -1 marks a gear not read yet. It is read after the first step, so a gear chosen during
        // start-up does not count as a shift.
        int gear = -1;
        for (int i = 0; i < 60; i++)
        {
            world.Steps(1);
            if (gear < 0) gear = box.currentGear;
            Assert.Equal(gear, box.currentGear);
            // Guards the premise: the car must still be falling for the whole 60 steps.
            Assert.Equal(0, car.groundedWheels);
        }
    }

    [Fact]
    public void Reversing_is_reported_only_for_the_first_shift_into_reverse_after_a_shift_up()
    {
        var car = world.Car();
        var box = car.GetComponentInChildren<GearboxTransmission>()!;
        world.Seconds(1f);
        // Counts the reports afresh at each call, so the three phases below can be compared.
        int Reverses() => world.Reports.Count(r => r.type == ChallengeActionType.DoDriveReverse);

        // Reversing from a standstill comes first. No shift up has gone before it, so it must not
        // be reported.
        car.SetBrake(1f);
        world.Seconds(1.5f);
        Assert.True(box.currentGear < box.firstGear);
        Assert.Equal(0, Reverses());

        car.SetBrake(0f);
        // Driving forward past first gear supplies the shift up that makes the next reverse count.
        car.SetAccel(1f);
        world.Seconds(3f);
        Assert.True(box.currentGear > box.firstGear);

        car.SetAccel(0f);
        car.SetBrake(1f);
        // Long enough to brake from speed, stop and then shift into reverse with the same held
        // brake.
        world.Seconds(6f);
        Assert.True(box.currentGear < box.firstGear);
        Assert.Equal(1, Reverses());
        Assert.Single(world.Completions, c => c.type == ChallengeActionType.DoDriveReverse);
    }

    [Fact]
    public void The_engine_gives_no_torque_while_the_wheels_turn_it_faster_than_it_aims_for()
    {
        var car = world.Car();
        var engine = car.GetComponentInChildren<GasMotor>()!;
        world.Seconds(1f);
        car.SetAccel(0.2f);
        world.Steps(1);
        engine.targetDrive!.feedbackRPM = engine.targetDrive.rpm + 5000f;
        // Stepping the engine directly makes it read the feedback written just above, before the
        // wheels can report a new one.
        engine.Step();
        Assert.Equal(0f, engine.targetDrive.torque);
    }

    [Fact]
    public void The_engine_top_rpm_is_the_end_of_its_torque_curve_and_a_new_curve_resets_the_gear_ranges()
    {
        var car = world.Car();
        var engine = car.GetComponentInChildren<GasMotor>()!;
        var box = car.GetComponentInChildren<GearboxTransmission>()!;
        world.Steps(2);
        // In thousands of rpm, about 4.906: the time of the torque curve's last key, not one of
        // its values.
        Assert.Equal(65f / 13.25f, engine.maxRPM, 4);
        float firstMax = box.gears[box.firstGear].maxRPM;

        engine.torqueCurve = KeyframeCurve.EaseInOut(0f, 1f, 10f, 0.01f);
        engine.GetMaxRPM();
        // -1 tells the gearbox that its ranges are out of date; it takes the new top rpm and
        // recalculates in the steps that follow.
        Assert.Equal(-1f, box.maxRPM);
        world.Steps(2);
        Assert.Equal(10f, engine.maxRPM);
        // Every range scales with the top rpm, so the first gear's top grows by 10 / 4.906, about
        // 2.04 times. Compared to the whole rpm.
        Assert.Equal(firstMax * 10f / (65f / 13.25f), box.gears[box.firstGear].maxRPM, 0);
    }

    [Fact]
    public void A_continuous_transmission_turns_its_ratio_negative_when_reversing()
    {
        var root = new SceneObject("Rig");
        var vp = root.AddComponent<VehicleParent>();
        var o = new SceneObject("CVT");
        o.transform.SetParent(root.transform, false);
        var input = o.AddComponent<DriveForce>();
        var cvt = o.AddComponent<ContinuousTransmission>();
        var axle = new SceneObject("Axle").AddComponent<DriveForce>();
        cvt.outputDrives = new[] { axle };
        cvt.minRatio = 1f;
        cvt.maxRatio = 3f;
        cvt.canReverse = true;
        world.Steps(1);
        input.curve = KeyframeCurve.EaseInOut(0f, 1f, 5f, 0.01f);
        input.rpm = 3000f;
        input.torque = 1f;
        // A position between the smallest and largest ratio: halfway from 1 to 3 gives 2, and so
        // 3000 / 2 = 1500 rpm.
        cvt.targetRatio = 0.5f;

        cvt.Step();
        Assert.Equal(2f, cvt.currentRatio, 4);
        Assert.Equal(1500f, axle.rpm, 1);

        // Negative throttle with canReverse set flips the sign of the ratio but keeps its size.
        vp.accelInput = -1f;
        cvt.Step();
        Assert.True(cvt.reversing);
        Assert.Equal(-2f, cvt.currentRatio, 4);
        // The torque stays positive: 1 times the size of the ratio, 2.
        Assert.Equal(2f, axle.torque, 4);
    }
}
