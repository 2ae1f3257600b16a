/*
 * Holds the car-physics settings that other vehicle code reads through statics, such as the mask a
 * hover wheel casts with. Awake has the vehicle layers named, then Start copies the instance
 * values into the statics, so a later change to an instance field does not reach them. The up
 * direction is the exception: it is derived from gravity in Start and again on each physics step.
 * The statics outlive the component until another instance starts or ResetStatics runs.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Scene-wide settings of the car physics. The values set on the scene object are copied into statics when it starts;
/// every car part reads the statics, which hold working defaults before any scene sets them.
/// </summary>
public sealed class GlobalControl : Component
{
    public int wheelCastMask = DefaultMask();
    public int groundMask = DefaultMask();
    public int damageMask = DefaultMask();
    public int ignoreForCrashMask;
    public PhysicMaterial? frictionlessMat;
    public int tireMarkLength = 100;
    public float tireMarkGap = 0.1f;
    public float tireMarkHeight = 0.02f;
    public float tireFadeTime = 2f;
    public int maxMultiplier = 10;

    public static int wheelCastMaskStatic = DefaultMask();
    public static int groundMaskStatic = DefaultMask();
    public static int damageMaskStatic = DefaultMask();
    public static int ignoreWheelCastLayer = VehicleLayers.IgnoreWheelCastDefault;
    public static int ignoreForCrashMaskStatic;
    public static PhysicMaterial frictionlessMatStatic = PhysicMaterial.Frictionless();
    public static Vector3 worldUpDir = Vector3.UnitY;
    public static int tireMarkLengthStatic = 100;
    public static float tireMarkGapStatic = 0.1f;
    public static float tireMarkHeightStatic = 0.02f;
    public static float tireFadeTimeStatic = 2f;
    public static int maxMultiplierStatic = 10;

    /// <summary>Every layer except "Ignore Raycast" and the wheel-cast exclusion layer.</summary>
    public static int DefaultMask() => ~(Physics.IgnoreRaycastLayer | (1 << VehicleLayers.IgnoreWheelCastDefault));

    /// <summary>
    /// Runs before Start, which looks a layer up by name.
    /// </summary>
    protected override void Awake() => VehicleLayers.EnsureNamed();

    protected override void Start()
    {
        wheelCastMaskStatic = wheelCastMask;
        groundMaskStatic = groundMask;
        damageMaskStatic = damageMask;
        int l = Layers.NameToLayer(VehicleLayers.IgnoreWheelCastName);
        // A negative index means the name was not found, so the default index stands in.
        ignoreWheelCastLayer = l >= 0 ? l : VehicleLayers.IgnoreWheelCastDefault;
        ignoreForCrashMaskStatic = ignoreForCrashMask;
        frictionlessMatStatic = frictionlessMat ?? PhysicMaterial.Frictionless();
        // Marks get a length of at least 2: a setting of 0 or 1 becomes 2, while 100 passes
        // unchanged.
        tireMarkLengthStatic = Math.Max(tireMarkLength, 2);
        tireMarkGapStatic = tireMarkGap;
        tireMarkHeightStatic = tireMarkHeight;
        tireFadeTimeStatic = tireFadeTime;
        maxMultiplierStatic = maxMultiplier;
        RefreshUp();
    }

    protected override void FixedUpdate() => RefreshUp();

    private static void RefreshUp()
    {
        var g = Physics.gravity;
        // Up is opposite to gravity, so (0, -9.81, 0) gives (0, 1, 0). Zero gravity has no
        // direction and normalising it would give NaN, hence the fixed Y axis.
        worldUpDir = g.LengthSquared() > 0f ? -Vector3.Normalize(g) : Vector3.UnitY;
    }

    /// <summary>Puts the statics back to their defaults (a fresh runtime).</summary>
    public static void ResetStatics()
    {
        // These values repeat the field initialisers above; change both together, or a reset will
        // differ from a first start.
        wheelCastMaskStatic = groundMaskStatic = damageMaskStatic = DefaultMask();
        ignoreWheelCastLayer = VehicleLayers.IgnoreWheelCastDefault;
        ignoreForCrashMaskStatic = 0;
        frictionlessMatStatic = PhysicMaterial.Frictionless();
        worldUpDir = Vector3.UnitY;
        tireMarkLengthStatic = 100;
        tireMarkGapStatic = 0.1f;
        tireMarkHeightStatic = 0.02f;
        tireFadeTimeStatic = 2f;
        maxMultiplierStatic = 10;
    }
}
