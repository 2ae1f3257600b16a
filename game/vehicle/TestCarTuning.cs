using System.Numerics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// The authored values of the test car: body, wheel layout and sizes, brakes, steering ranges, friction curves, gear
/// ratios and boost push, next to the car's tuning record. Read from the resource "Cars/TestCarTuning"
/// (content/Resources/Cars/TestCarTuning.json): a JSON object whose keys are the field names below, every key
/// optional. Curves are lists of [time, value] points joined by straight segments. A missing file or a value out of
/// range is logged and the default below is used.
/// </summary>
public sealed class TestCarTuning
{
    public const string ResourceName = "Cars/TestCarTuning";

    public CarConfig config = new();

    public float mass = 1000f;
    public float angularDrag = 0.5f;
    public float maxAngularVelocity = 7f;
    public Vector3 bodySize = new(1.55f, 0.55f, 4f);
    public Vector3 bodyCenter = new(0f, 0.25f, 0f);
    public Vector3 cabinSize = new(1.35f, 0.45f, 2f);
    public Vector3 cabinCenter = new(0f, 0.75f, -0.3f);
    public Vector3 centerOfMassOffset = new(0f, 0f, 0f);

    public float springTopHeight = 0f;
    public float frontAxleZ = 1.35f;
    public float rearAxleZ = -1.3f;
    public float halfTrack = 0.9f;

    public float tireRadius = 0.36f;
    public float rimRadius = 0.24f;
    public float tireWidth = 0.3f;
    public float rimWidth = 0.25f;

    public float frontBrakeForce = 0.5f;
    public float rearBrakeForce = 0.4f;
    public float rearEbrakeForce = 1f;
    public float frontSteerRange = 30f;
    public float axleFriction = 0.3f;
    /// <summary>Friction of the template car's body against whatever it touches: low, so a glancing knock on a wall scrapes along it.</summary>
    public float bodyFriction = 0.3f;
    /// <summary>How far each wheel reports its rolling rpm instead of its driven rpm; 1 lets the gearbox shift on road speed, not wheelspin.</summary>
    public float feedbackRpmBias = 1f;
    public bool driveFront;
    public bool driveRear = true;
    /// <summary>How the gearbox splits torque over the driven wheels: each gets (1/count)^this.</summary>
    public float driveDividePower = 1f;
    public Wheel.SlipDependenceMode slipDependence = Wheel.SlipDependenceMode.independent;

    public Vector2[] forwardFrictionCurve = { new(0f, 0f), new(0.15f, 1f), new(1f, 0.9f), new(10f, 0.75f) };
    public Vector2[] sidewaysFrictionCurve = { new(0f, 0f), new(0.05f, 1f), new(0.3f, 0.85f), new(2f, 0.75f) };

    public float[] gearRatios = { -3.2f, 0f, 3.4f, 2.3f, 1.6f, 1.1f };
    public int startGear = 2;
    public float shiftDelay = 6f;
    public float shiftThreshold = 1f;

    public Vector2[] boostPushCurve = { new(0f, 8f), new(1f, 3f) };

    /// <summary>The authored tuning, or the defaults when the file is missing or unreadable.</summary>
    public static TestCarTuning Load()
    {
        var t = TuningFile.Load<TestCarTuning>(ResourceName, "test car tuning");
        t.Sanitize();
        return t;
    }

    /// <summary>Puts every value that would break the car back to its default, with a log line naming it.</summary>
    public void Sanitize()
    {
        var d = new TestCarTuning();
        config ??= new CarConfig();
        mass = Positive(mass, d.mass, nameof(mass));
        angularDrag = NonNegative(angularDrag, d.angularDrag, nameof(angularDrag));
        maxAngularVelocity = Positive(maxAngularVelocity, d.maxAngularVelocity, nameof(maxAngularVelocity));
        tireRadius = Positive(tireRadius, d.tireRadius, nameof(tireRadius));
        rimRadius = Positive(rimRadius, d.rimRadius, nameof(rimRadius));
        tireWidth = Positive(tireWidth, d.tireWidth, nameof(tireWidth));
        rimWidth = Positive(rimWidth, d.rimWidth, nameof(rimWidth));
        bodyFriction = NonNegative(bodyFriction, d.bodyFriction, nameof(bodyFriction));
        config.MaxSpeed = Positive(config.MaxSpeed, d.config.MaxSpeed, "config.MaxSpeed");
        config.Distance = NonNegative(config.Distance, d.config.Distance, "config.Distance");
        if (gearRatios is null || gearRatios.Length == 0 || gearRatios.Any(r => !float.IsFinite(r)))
        {
            Log.Warning("TestCarTuning - gearRatios must be a list of numbers; defaults used.");
            gearRatios = d.gearRatios;
        }
        startGear = Math.Clamp(startGear, 0, gearRatios.Length - 1);
        forwardFrictionCurve = Points(forwardFrictionCurve, d.forwardFrictionCurve, nameof(forwardFrictionCurve));
        sidewaysFrictionCurve = Points(sidewaysFrictionCurve, d.sidewaysFrictionCurve, nameof(sidewaysFrictionCurve));
        boostPushCurve = Points(boostPushCurve, d.boostPushCurve, nameof(boostPushCurve));
    }

    private static float Positive(float v, float fallback, string name)
    {
        if (float.IsFinite(v) && v > 0f) return v;
        Log.Warning($"TestCarTuning - {name} must be above 0 (was {v}); {fallback} used.");
        return fallback;
    }

    private static float NonNegative(float v, float fallback, string name) => TuningFile.NonNegative(nameof(TestCarTuning), v, fallback, name);

    private static Vector2[] Points(Vector2[]? p, Vector2[] fallback, string name)
    {
        if (p is { Length: > 0 } && p.All(v => float.IsFinite(v.X) && float.IsFinite(v.Y))) return p;
        Log.Warning($"TestCarTuning - {name} needs at least one [time, value] point; defaults used.");
        return fallback;
    }
}
