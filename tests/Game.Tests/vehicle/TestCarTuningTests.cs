/*
 * Checks the test car's tuning at both ends: loading it must log no warning and build a car whose
 * wheels sit where their order says, and Sanitize must turn unusable values back into defaults.
 * Both tests judge by the warnings list as well as by the values. xUnit makes a new instance for
 * each test, so the list starts empty, and Dispose takes the handler off the log again.
 */
using System.Numerics;
using Game.Vehicle;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Vehicle;

public sealed class TestCarTuningTests : IDisposable
{
    private readonly VehicleWorld world = new();
    private readonly List<string> warnings = new();

    public TestCarTuningTests() => Log.LineLogged += Record;

    private void Record(LogLevel level, string text)
    {
        if (level >= LogLevel.Warning) warnings.Add(text);
    }

    public void Dispose()
    {
        Log.LineLogged -= Record;
        world.Dispose();
    }

    [Fact]
    public void The_shipped_tuning_file_reads_cleanly_and_builds_a_car_with_four_wheels_in_order()
    {
        var t = TestCarTuning.Load();
        Assert.Empty(warnings);
        // The template car runs the bare test car's gears with a taller top gear, so roster cars reach their top speeds.
        Assert.Equal(new TestCarTuning().gearRatios[..^1], t.gearRatios[..^1]);
        Assert.True(t.gearRatios[^1] < new TestCarTuning().gearRatios[^1]);
        Assert.Equal(0.36f, t.tireRadius);

        var car = TestCarBuilder.Build(new Vector3(0f, 0.55f, 0f), Quaternion.Identity, 0, t);
        world.Steps(1);
        // The order runs diagonally, so even indices are front wheels and odd ones rear: 0 FL, 1
        // RR, 2 FR, 3 RL.
        Assert.Equal(new[] { "FL", "RR", "FR", "RL" }, car.Wheels.Select(w => w.transform.parent!.sceneObject.name.Replace("suspension", "")));
        for (int i = 0; i < 4; i++)
        {
            bool front = i % 2 == 0;
            Assert.Equal(front, car.Wheels[i].transform.parent!.localPosition.Z > 0f);
            Assert.Equal(front ? 5f : 6f, car.Wheels[i].forwardFriction);
            Assert.Equal(car.Wheels[i].transform.parent!.localPosition.X < 0f, car.Wheels[i].suspensionParent!.flippedSide);
        }
        Assert.Empty(warnings);
    }

    [Fact]
    public void Values_that_would_break_the_car_fall_back_to_defaults_with_a_warning()
    {
        var t = new TestCarTuning
        {
            tireRadius = -1f,
            mass = float.NaN,
            gearRatios = Array.Empty<float>(),
            forwardFrictionCurve = Array.Empty<Vector2>(),
            startGear = 40,
        };
        t.Sanitize();
        var d = new TestCarTuning();
        Assert.Equal(d.tireRadius, t.tireRadius);
        Assert.Equal(d.mass, t.mass);
        Assert.Equal(d.gearRatios, t.gearRatios);
        Assert.Equal(d.forwardFrictionCurve, t.forwardFrictionCurve);
        // Gear 40 comes down to the last index of the repaired ratios, not of the empty array set
        // above.
        Assert.Equal(d.gearRatios.Length - 1, t.startGear);
        // Five fields were bad but four lines are expected, so a correction that starts or stops
        // logging breaks this count.
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("tireRadius"));
    }
}
