using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Screens;
using Game.Stunts;
using Game.World;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// The root of a live car. It holds the control inputs, derives once per physics step the shared state every other
/// car part reads (grounded wheels, ground normal and velocity, local velocity, axes, burnout, reversing, stall) and
/// carries the crash flags. Its step must run before the car's other physics parts: it sits on the root object, which
/// the frame visits before the children that carry the engine, the gearbox and the wheels.
/// </summary>
public sealed class VehicleParent : Component
{
    public const float DefaultMaxSpeedMph = 65f;
    public const float MetresPerSecondToMph = 2.23694f;
    public const float MphToKmh = 1.60934f;

    public Transform? CarViewpoint;
    public Wheel[] Wheels = Array.Empty<Wheel>();
    public bool accelAxisIsBrake;
    public bool brakeIsReverse;
    public bool holdEbrakePark;
    public float burnoutThreshold = 0.9f;
    public float burnoutSpin = 5f;
    public float burnoutSmoothness = 0.5f;
    public bool suspensionCenterOfMass;
    public Vector3 centerOfMassOffset;
    public float timeBeforeStuck = 3f;
    public float stallSpeed = 0.05f;

    public float accelInput;
    public float brakeInput;
    public float steerInput;
    public float ebrakeInput;
    public bool boostButton;
    public float pitchInput;
    public float yawInput;
    public float rollInput;
    public bool upshiftPressed;
    public bool downshiftPressed;
    public float upshiftHold;
    public float downshiftHold;

    public int groundedWheels;
    public Vector3 wheelNormalAverage = Vector3.UnitY;
    public Vector3 wheelContactsVelocity;
    public Vector3 localVelocity;
    public Vector3 localAngularVel;
    public Vector3 forwardDir = Vector3.UnitZ;
    public Vector3 rightDir = Vector3.UnitX;
    public Vector3 upDir = Vector3.UnitY;
    public float forwardDot;
    public float rightDot;
    public float upDot;
    public float velMag;
    public float sqrVelMag;
    public float burnout;
    public bool reversing;
    public Vector3 VelocityForGrindMovement;
    public bool StalledOnBackSwipe;

    public float slipstream;
    public SceneObject? LastGroundedObject;

    public bool crashing;
    public bool playerOnPlayerCrash;
    public float playerOnPlayerCrashStartTime;

    public Rigidbody rb = null!;
    public Transform tr = null!;
    public GrindMovement? grindMovement;
    public VelocityTracker? velocityTracker;
    public Motor? engine;

    private Transform? norm;
    private Vector3 lastPos;
    private bool anyWheelGrounded;
    private bool stalled;
    private float stallTime;
    private Vector3 identityPosition;
    private int playerId;
    private StuntDetect? stuntDetect;
    private Vector3 lastGoodPosition;
    private Quaternion lastGoodRotation = Quaternion.Identity;
    private readonly RaycastHit[] backHits = new RaycastHit[5];

    public event Action<int>? OnPlayerCrashed;

    public bool CanControl { get; set; }
    public bool UpdateEngineSound { get; set; }
    /// <summary>The car's stunt hub; the car listens to its end of combo for as long as it is set.</summary>
    public StuntDetect? StuntDetect
    {
        get => stuntDetect;
        set
        {
            if (stuntDetect == value) return;
            if (stuntDetect is not null) stuntDetect.OnComboEnded -= OnStuntComboEnded;
            stuntDetect = value;
            if (stuntDetect is not null) stuntDetect.OnComboEnded += OnStuntComboEnded;
        }
    }
    public TireVibration? TireVibration { get; set; }
    public CarCollisionHandler? CarCollisionHandler { get; set; }
    public VehicleDamage? VehicleDamange { get; set; }
    public VehicleDebug? VehicleDebug { get; set; }
    public LandingAssist? LandingAssist { get; set; }
    /// <summary>The landing assist's flag: the jump aims at another object than it took off from.</summary>
    public bool IsTransfer => LandingAssist.Exists() && LandingAssist!.IsTransfer;
    public CarFX? CarFX { get; set; }
    public CarEngineAudio? CarAudio { get; set; }
    public StabilizeVisual? StabilizeVisual { get; set; }
    public CameraController? CameraController { get; set; }
    public MenuCameraController? MenuCameraController { get; set; }

    /// <summary>
    /// The tuning record in force: the car assembly's copy of the car's tuning with its upgrades (a bare test car carries
    /// the record it was built with). Speed shares fall back to 65 mph without one.
    /// </summary>
    public CarConfig? CurrentConfig { get; set; }

    /// <summary>The object lit while braking.</summary>
    public SceneObject? BrakeLight { get; set; }

    /// <summary>The car assembly that rebuilds this car as any roster car, or null on a bare test car.</summary>
    public VehicleChanger? VehicleChanger { get; private set; }

    public bool Stalled => stalled;
    public Transform? NormalOrientation => norm;

    /// <summary>The car's controls; a car built without them (a menu car, a test rig) keeps its own player index.</summary>
    public CarInput? CarInput { get; private set; }

    /// <summary>The player index held by the car's controls; setting it initialises the controls for that player.</summary>
    public int PlayerID
    {
        get => CarInput.Exists() ? CarInput!.PlayerIndex : playerId;
        set
        {
            playerId = value;
            if (!CarInput.Exists()) CarInput = GetComponent<CarInput>();
            if (CarInput.Exists()) CarInput!.Initialize(value);
            if (StuntDetect.Exists()) StuntDetect!.PlayerIndex = value;
        }
    }

    /// <summary>The controls' player name ("" without controls).</summary>
    public string PlayerDescriptiveName => CarInput.Exists() ? CarInput!.PlayerName : "";

    public bool Crashing => crashing || playerOnPlayerCrash;
    public bool IsQuolt => StuntDetect.Exists() && StuntDetect!.HasReset;
    public bool Boosting => engine.Exists() && engine!.boosting;

    public float Boost
    {
        get => engine.Exists() ? engine!.boost : 0f;
        set { if (engine.Exists()) engine!.boost = value; }
    }

    public void AddFullBoost() { if (engine.Exists()) engine!.AddFullBoost(); }

    public bool Grinding => grindMovement.Exists() && grindMovement!.Grinding;
    public ChallengeActionType GrindType => grindMovement.Exists() ? grindMovement!.GrindType : ChallengeActionType.Unknown;

    /// <summary>The measured velocity (position change per physics step); the body's own velocity without a tracker.</summary>
    public Vector3 VelocityTracker => velocityTracker.Exists() ? velocityTracker!.Velocity : (rb.Exists() ? rb.velocity : Vector3.Zero);

    public float GetSpeed(bool useMetric)
    {
        float mph = VelocityTracker.Length() * MetresPerSecondToMph;
        return useMetric ? mph * MphToKmh : mph;
    }

    public float MaxSpeed(bool useMetric)
    {
        float mph = CurrentConfig is { MaxSpeed: > 0f } c ? c.MaxSpeed : DefaultMaxSpeedMph;
        return useMetric ? mph * MphToKmh : mph;
    }

    public float SpeedPercentage
    {
        get
        {
            float p = GetSpeed(false) / MaxSpeed(false);
            return reversing ? -p : p;
        }
    }

    public void SetAccel(float v) => accelInput = Clamp(v, -1f, 1f);

    public void SetBrake(float v) => brakeInput = accelAxisIsBrake ? -Mathf.Clamp(accelInput, -1f, 0f) : Clamp(v, -1f, 1f);

    public void SetSteer(float v) => steerInput = Clamp(v, -1f, 1f);
    public void SetPitch(float v) => pitchInput = Clamp(v, -1f, 1f);
    public void SetYaw(float v) => yawInput = Clamp(v, -1f, 1f);
    public void SetRoll(float v) => rollInput = Clamp(v, -1f, 1f);

    public void SetEbrake(float v)
    {
        bool park = (v > 0f || ebrakeInput > 0f) && holdEbrakePark && velMag < 1f && accelInput == 0f && (brakeInput == 0f || !brakeIsReverse);
        ebrakeInput = park ? 1f : Clamp(v, 0f, 1f);
    }

    public void SetBoost(bool v) => boostButton = v;

    public void SetCrashing(bool crashing, bool playerOnPlayer)
    {
        this.crashing = crashing;
        playerOnPlayerCrash = playerOnPlayer;
        if (playerOnPlayer) playerOnPlayerCrashStartTime = Time.time;
    }

    public void SetMenuCameraReference(MenuCameraController? menuCam) => MenuCameraController = menuCam;
    public void SetGameCameraReference(CameraController? gameCam) => CameraController = gameCam;

    protected override void Awake()
    {
        tr = transform;
        rb = GetComponent<Rigidbody>()!;
        grindMovement = GetComponent<GrindMovement>();
        velocityTracker = GetComponent<VelocityTracker>();
        engine = GetComponentInChildren<Motor>();
        // A copy of a template arrives holding the hub without listening to it, so subscribe afresh.
        stuntDetect = null;
        StuntDetect = GetComponent<StuntDetect>();
        TireVibration = GetComponent<TireVibration>();
        CarFX = GetComponent<CarFX>();
        CarAudio = GetComponent<CarEngineAudio>();
        StabilizeVisual = GetComponentInChildren<StabilizeVisual>();
        CarInput = GetComponent<CarInput>();
        VehicleChanger = GetComponent<VehicleChanger>();
        if (VehicleChanger is not null) VehicleChanger.OnVehicleChanged += OnVehicleChanged;
        CarCollisionHandler = GetComponent<CarCollisionHandler>();
        VehicleDamange = GetComponent<VehicleDamage>();
        VehicleDebug = GetComponent<VehicleDebug>();
        LandingAssist = GetComponent<LandingAssist>();
    }

    protected override void Start()
    {
        // Parts added after this one (a car assembled in another order) are picked up here.
        if (!rb.Exists()) rb = GetComponent<Rigidbody>()!;
        // A car at full boost covers more than its own height in one step: without swept contacts it would pass
        // through thin walls, slabs and one-sided level floors.
        if (rb.Exists()) rb.continuousCollision = true;
        if (!engine.Exists()) engine = GetComponentInChildren<Motor>();
        if (!velocityTracker.Exists()) velocityTracker = GetComponent<VelocityTracker>();
        if (!grindMovement.Exists()) grindMovement = GetComponent<GrindMovement>();
        if (!TireVibration.Exists()) TireVibration = GetComponent<TireVibration>();
        if (!CarFX.Exists()) CarFX = GetComponent<CarFX>();
        if (!CarAudio.Exists()) CarAudio = GetComponent<CarEngineAudio>();
        if (!StabilizeVisual.Exists()) StabilizeVisual = GetComponentInChildren<StabilizeVisual>();
        if (!StuntDetect.Exists()) StuntDetect = GetComponent<StuntDetect>();
        if (!CarInput.Exists()) CarInput = GetComponent<CarInput>();
        if (!CarCollisionHandler.Exists()) CarCollisionHandler = GetComponent<CarCollisionHandler>();
        if (!VehicleDamange.Exists()) VehicleDamange = GetComponent<VehicleDamage>();
        if (!VehicleDebug.Exists()) VehicleDebug = GetComponent<VehicleDebug>();
        if (!LandingAssist.Exists()) LandingAssist = GetComponent<LandingAssist>();
        var n = new SceneObject(sceneObject.name + "'s Normal Orientation");
        norm = n.transform;
        norm.SetPositionAndRotation(tr.position, tr.rotation);
        int playerLayer = MultiplayerInfo.GetPlayerLayer(PlayerID);
        if (playerLayer < 0) Log.Once("VehicleParent.layer", LogLevel.Warning, "VehicleParent - no layer named Player" + PlayerID + ".");
        // A car with an assembly becomes its player's chosen car, unless whoever made it has already built it as a car
        // to show; its customisation follows from the rebuild's change event. The centre of mass is placed here in any
        // case: one set before the body first steps would not hold.
        if (VehicleChanger.Exists())
        {
            var manager = Car.Instance;
            VehicleChanger!.OnCarStarted(manager is { TotalCarCount: > 0 } ? manager.GetCarIdForPlayer(PlayerID) : null);
        }
        SetCenterOfMass();
        if (CarCollisionHandler.Exists()) CarCollisionHandler!.Setup(this);
        foreach (var w in Wheels) if (w.Exists()) w.Initialize();
        if (VehicleDamange.Exists()) VehicleDamange!.InitializeDeformParts();
        if (TireVibration.Exists()) TireVibration!.Initialize();
        lastPos = tr.position;
        lastGoodPosition = tr.position;
        lastGoodRotation = tr.rotation;
        forwardDir = tr.forward;
        rightDir = tr.right;
        upDir = tr.up;
    }

    protected override void OnDestroy()
    {
        if (norm.Exists()) SceneObject.Destroy(norm!.sceneObject);
        StuntDetect = null;
        CarAudio?.RemoveEngineAudio();
        if (VehicleChanger is not null) VehicleChanger.OnVehicleChanged -= OnVehicleChanged;
    }

    private void OnStuntComboEnded(int player, bool success)
    {
        if (!success) OnPlayerCrashed?.Invoke(PlayerID);
    }

    /// <summary>Fits this player's wheels, spoiler and sticker for the car just built, then re-centres the mass.</summary>
    public void OnVehicleChanged(string carID)
    {
        if (VehicleChanger.Exists() && Car.Instance is { } manager && carID.Length > 0)
        {
            foreach (var category in new[] { CustomizationCategory.Wheels, CustomizationCategory.Spoiler, CustomizationCategory.Sticker })
                VehicleChanger!.ChangeCarCustomizationTo(category, manager.GetCarCustomizationId(PlayerID, carID, category));
        }
        SetCenterOfMass();
    }

    public void SetCenterOfMass()
    {
        float a = 0f;
        if (suspensionCenterOfMass)
        {
            bool first = true;
            foreach (var w in Wheels)
            {
                if (!w.Exists() || w.suspensionParent is not { } s) continue;
                a = first ? s.suspensionDistance : (a + s.suspensionDistance) * 0.5f;
                first = false;
            }
        }
        if (rb.Exists()) rb.centerOfMass = centerOfMassOffset + new Vector3(0f, -a, 0f);
    }

    protected override void FixedUpdate() => Step();

    protected override void Update()
    {
        if (UpdateEngineSound && CarAudio.Exists()) CarAudio!.UpdateEngineAudio();
    }

    /// <summary>The physics step, in its fixed order.</summary>
    internal void Step()
    {
        if (!rb.Exists()) return;
        RecoverFromNonFiniteState();
        float dt = Time.fixedDeltaTime;

        // 1. Stall.
        if (SpeedPercentage >= stallSpeed)
        {
            stallTime = 0f;
            stalled = false;
        }
        else if (brakeInput <= 0f && ebrakeInput <= 0f)
        {
            stallTime += dt;
            if (stallTime > timeBeforeStuck) stalled = true;
        }
        StalledOnBackSwipe = stalled && GroundBehind();

        // 2. Rails.
        if (grindMovement.Exists()) grindMovement!.HandleGrind();

        // 3. Grounded wheels. The averages key on the array index, so wheel 0 in the air leaves the velocity mean
        // starting from zero and the normal mean starting from last step's normal.
        groundedWheels = 0;
        wheelContactsVelocity = Vector3.Zero;
        for (int i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            if (!w.Exists() || !w.grounded) continue;
            if (i == 0)
            {
                wheelContactsVelocity = w.contactVelocity;
                wheelNormalAverage = w.contactPoint.normal;
            }
            else
            {
                wheelContactsVelocity = (wheelContactsVelocity + w.contactVelocity) * 0.5f;
                var sum = (wheelNormalAverage + w.contactPoint.normal).Normalized();
                if (sum != Vector3.Zero) wheelNormalAverage = sum;
            }
            groundedWheels++;
        }

        // 4. Crash recovery and first landing.
        if (groundedWheels > 0)
        {
            if (playerOnPlayerCrash)
            {
                if (Time.time - playerOnPlayerCrashStartTime >= 1f) playerOnPlayerCrash = false;
            }
            else crashing = false;
            if (!anyWheelGrounded)
            {
                anyWheelGrounded = true;
                StuntManager.NotifyLandOnWheels(PlayerID);
            }
        }
        else anyWheelGrounded = false;

        // 5. Motion for the rails.
        var pos = tr.position;
        VelocityForGrindMovement = pos - lastPos;
        lastPos = pos;

        // 6. Effects.
        if (CarFX.Exists())
        {
            float speed = GetSpeed(false);
            bool allGrounded = groundedWheels == 4;
            var body = rb.velocity;
            float alignment = body.LengthSquared() > 1e-6f ? Vector3.Dot(tr.forward, Vector3.Normalize(body)) : 1f;
            CarFX!.UpdateWindNoise(speed, allGrounded, alignment);
            CarFX.UpdateFlowParticles(speed, allGrounded);
            CarFX.UpdateFlameParticles(speed);
        }

        // 7. Local motion.
        var velocity = rb.velocity;
        localVelocity = tr.InverseTransformDirection(velocity - wheelContactsVelocity);
        localAngularVel = tr.InverseTransformDirection(rb.angularVelocity);
        sqrVelMag = velocity.LengthSquared();
        velMag = MathF.Sqrt(sqrVelMag);

        // 8. Axes.
        forwardDir = tr.forward;
        rightDir = tr.right;
        upDir = tr.up;
        var worldUp = GlobalControl.worldUpDir;
        forwardDot = Vector3.Dot(forwardDir, worldUp);
        rightDot = Vector3.Dot(rightDir, worldUp);
        upDot = Vector3.Dot(upDir, worldUp);

        // 9. The ground frame the springs push along.
        if (norm.Exists())
        {
            norm!.SetPositionAndRotation(pos, VectorMath.LookRotation(groundedWheels != 0 ? wheelNormalAverage : upDir, forwardDir));
        }

        // 10. Burnout.
        float rate = dt * (1f - burnoutSmoothness) * 10f;
        if (groundedWheels > 0 && !accelAxisIsBrake && burnoutThreshold >= 0f && accelInput > burnoutThreshold && brakeInput > burnoutThreshold)
        {
            float target = (5f - MathF.Min(5f, MathF.Abs(localVelocity.Z))) / 5f * MathF.Abs(accelInput);
            burnout = Mathf.Lerp(burnout, target, rate);
        }
        else if (burnout > 0.01f) burnout = Mathf.Lerp(burnout, 0f, rate);
        else burnout = 0f;
        if (engine.Exists()) burnout *= engine!.health;

        // 11. Reversing. A car rolling backwards with the brake released stays reversing.
        if (brakeIsReverse && brakeInput > 0f && localVelocity.Z < 1f && burnout == 0f) reversing = true;
        else if (localVelocity.Z >= 0f || burnout > 0f) reversing = false;

        // 12. Brake lights.
        if (BrakeLight.Exists())
        {
            bool lit = brakeInput > 0f || ebrakeInput > 0f;
            if (BrakeLight!.activeSelf != lit) BrakeLight.SetActive(lit);
        }
    }

    private bool GroundBehind()
    {
        int n = Physics.RaycastNonAlloc(tr.position, -forwardDir, backHits, 2f, GlobalControl.groundMaskStatic, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
            if (!IsOwnCollider(backHits[i].collider)) return true;
        return false;
    }

    /// <summary>True for a collider on this car's own objects.</summary>
    public bool IsOwnCollider(Collider? c)
    {
        if (c is null) return false;
        var t = c.transform;
        return t == tr || t.IsChildOf(tr);
    }

    /// <summary>Puts the car at a pose at rest: no speed or spin, and its speed reading starts afresh there.</summary>
    public void PutAtRest(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        if (rb.Exists())
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        if (velocityTracker.Exists()) velocityTracker!.ResetTo(position);
    }

    // A solver blow-up must not lose the car: put it back where it last was sound, at rest.
    private void RecoverFromNonFiniteState()
    {
        bool sound = tr.position.IsFinite() && tr.rotation.IsFinite() && rb.velocity.IsFinite() && rb.angularVelocity.IsFinite();
        if (sound)
        {
            lastGoodPosition = tr.position;
            lastGoodRotation = tr.rotation;
            return;
        }
        Log.Warning($"VehicleParent - {sceneObject.name} had a non-finite pose or velocity; put back at its last sound pose.");
        tr.SetPositionAndRotation(lastGoodPosition, lastGoodRotation);
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        lastPos = lastGoodPosition;
        if (velocityTracker.Exists()) velocityTracker!.ResetTo(lastGoodPosition);
        if (!localVelocity.IsFinite()) localVelocity = Vector3.Zero;
        if (!wheelNormalAverage.IsFinite()) wheelNormalAverage = Vector3.UnitY;
    }

    public void PullCar(float amount)
    {
        var holder = tr.parent;
        if (holder is null || !MenuCameraController.Exists()) return;
        if (identityPosition == Vector3.Zero) identityPosition = holder.localPosition;
        var cam = MenuCameraController!.transform;
        holder.position = identityPosition + cam.right * amount * 0.29f + cam.forward * MathF.Abs(amount) * 0.07f;
    }

    /// <summary>Puts the holder back at its rest position at once and stills the car (the eased return comes with tweening).</summary>
    public void UnpullCar()
    {
        var holder = tr.parent;
        if (holder is not null && identityPosition != Vector3.Zero) holder.position = identityPosition;
        identityPosition = Vector3.Zero;
        rb.velocity = Vector3.Zero;
        rb.AddTorque(-rb.angularVelocity, ForceMode.VelocityChange);
    }

    public void PunchCarDirection(Vector3 direction)
    {
        rb.AddForce(Vector3.UnitY * 3f, ForceMode.Impulse);
        rb.AddForce(direction * 20f, ForceMode.Impulse);
        var random = new Vector3(Rng.Range(0f, 360f), Rng.Range(0f, 360f), Rng.Range(0f, 360f));
        rb.AddTorque(random * 30f, ForceMode.Impulse);
    }

    public void AddForceDown()
    {
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        rb.AddForce(-Vector3.UnitY * 20f, ForceMode.Impulse);
    }

    private static float Clamp(float v, float min, float max) => float.IsNaN(v) ? 0f : Mathf.Clamp(v, min, max);
}
