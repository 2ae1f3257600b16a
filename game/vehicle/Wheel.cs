using System.Numerics;
using Platform.Audio;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Makes the car touch the ground. Each physics step it casts along its suspension's spring for the ground, turns the
/// drivetrain's drive and the brakes into a wheel rpm, places its rim on the spring travel and pushes the body with
/// tire friction read from its slip curves. Each frame it steers and spins the visible rim.
/// <para>The wheel's local x axis is its rolling direction and z its axle.</para>
/// </summary>
public sealed class Wheel : Component
{
    public enum SlipDependenceMode
    {
        dependent = 0,
        forward = 1,
        sideways = 2,
        independent = 3,
    }

    /// <summary>Smallest radius used for the rolling rpm, so a wheel sized zero reads as not rolling instead of infinite.</summary>
    public const float MinimumRollingRadius = 1e-4f;

    public Transform tr = null!;
    public Rigidbody? rb;
    public VehicleParent? vp;
    public Suspension? suspensionParent;
    public Transform? rim;
    public Transform? tire;
    public Vector3 localVel;
    public bool generateHardCollider = true;
    public SphereCollider? sphereCol;
    public Transform? sphereColTr;
    public float feedbackRpmBias;
    public KeyframeCurve rpmBiasCurve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
    public float rpmBiasCurveLimit = float.PositiveInfinity;
    public float axleFriction;
    public float forwardFriction = 1f;
    public float sidewaysFriction = 1f;
    public float forwardRimFriction = 0.5f;
    public float sidewaysRimFriction = 0.5f;
    public float forwardCurveStretch = 1f;
    public float sidewaysCurveStretch = 1f;
    public KeyframeCurve forwardFrictionCurve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
    public KeyframeCurve sidewaysFrictionCurve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
    public float forwardSlip;
    public float sidewaysSlip;

    /// <summary>
    /// The tread's slide along the ground on the scale of <see cref="sidewaysSlip"/> (a tenth per metre a second). The
    /// grip reads <see cref="forwardSlip"/>, whose scale is over ten times finer, so an ordinary launch already reads as
    /// a slide on it; marks, screech and rumble read this one, so only a real wheelspin or a locked wheel lays rubber.
    /// </summary>
    public float forwardSkid;
    public SlipDependenceMode slipDependence = SlipDependenceMode.sideways;
    /// <summary>
    /// Own slip over which the force of a direction that depends on the other slip grows from nothing to full strength;
    /// 0 gives it full strength from the first slip. Without a fade a rolling tire, which always slips a little along its
    /// way, pushes sideways at full strength in whichever direction the tiniest side slip points, and a fast car weaves.
    /// </summary>
    public float dependentSlipFadeIn;
    /// <summary>
    /// Traction control: the most forward slip the drive may spin a driven wheel up to beyond its rolling speed while
    /// the handbrake is off and the tire is not drifting (0 for none). A wheel spun far past its grip also loses its side grip, so without a limit a
    /// strong engine at low speed swings the tail round in an ordinary full-throttle turn.
    /// </summary>
    public float tractionSlipLimit;
    public KeyframeCurve normalFrictionCurve = KeyframeCurve.Constant(0f, 1f, 1f);
    public float tireRadius;
    public float rimRadius;
    public float tireWidth;
    public float rimWidth;
    public float setTireWidth, tireWidthPrev, setTireRadius, tireRadiusPrev, setRimWidth, rimWidthPrev, setRimRadius, rimRadiusPrev;
    public float actualRadius;
    public float tirePressure = 1f;
    public float setTirePressure, tirePressurePrev, initialTirePressure;
    public bool popped, setPopped, poppedPrev;
    public float deformAmount;
    public float airLeakTime = -1f;
    public float rimGlow, glowAmount;
    public Color glowColor;
    public bool updatedSize, updatedPopped;
    public float currentRPM;
    public DriveForce? targetDrive;
    public float rawRPM;
    public WheelContact contactPoint = new();
    public bool grounded;
    public float airTime;
    public float travelDist;
    public Vector3 upDir = Vector3.UnitY;
    public float circumference;
    public Vector3 contactVelocity;
    public float actualEbrake, actualTargetRPM, actualTorque;
    public Vector3 forceApplicationPoint;
    public bool applyForceAtGroundContact;
    public string TireHitEvent = "";
    public AudioEventInstance? eventInstance;
    public float damage;
    public bool connected = true;
    public RaycastHit[] wheelHits = new RaycastHit[5];
    public bool Visible = true;

    private float rimSpin;

    /// <summary>Raised when a visible wheel touches down after being in the air, with the landing sound's pitch.</summary>
    public event Action<Wheel, float>? OnLanded;

    /// <summary>Pitch of the last landing sound, 0 before the first landing.</summary>
    public float lastLandingPitch;

    /// <summary>Landing sound pitch after a time in the air: 0.8 straight away, rising to 1 after a second.</summary>
    public static float LandingPitch(float airTime) => Mathf.Clamp(0.8f + 0.2f * airTime, 0.8f, 1f);

    /// <summary>Radius of the tire as it is now (the rim alone when popped).</summary>
    public float RadiusNow() => popped ? rimRadius : Mathf.Lerp(rimRadius, tireRadius, tirePressure);

    public void Initialize()
    {
        tr = transform;
        rb = GetComponentInParent<Rigidbody>();
        vp = GetComponentInParent<VehicleParent>();
        suspensionParent = tr.parent?.sceneObject.GetComponent<Suspension>();
        travelDist = suspensionParent?.targetCompression ?? 0f;
        initialTirePressure = tirePressure;
        if (tr.childCount > 0)
        {
            rim = tr.GetChild(0);
            if (rim.childCount > 0) tire = rim.GetChild(0);
        }
        if (generateHardCollider && !sphereCol.Exists())
        {
            var o = new SceneObject("Rim Collider") { layer = GlobalControl.ignoreWheelCastLayer };
            sphereColTr = o.transform;
            sphereColTr.SetParent(tr, false);
            sphereColTr.localPosition = Vector3.Zero;
            sphereColTr.localRotation = Quaternion.Identity;
            sphereCol = o.AddComponent<SphereCollider>();
            sphereCol.radius = MathF.Max(MathF.Min(rimWidth * 0.5f, rimRadius * 0.5f), 0.001f);
            sphereCol.sharedMaterial = GlobalControl.frictionlessMatStatic;
        }
        if (eventInstance is not { IsValid: true } && TireHitEvent.Length > 0) eventInstance = AudioEngine.CreateInstance(TireHitEvent);
        targetDrive = GetComponent<DriveForce>();
        currentRPM = 0f;
        forceApplicationPoint = tr.position;
        actualRadius = RadiusNow();
        tireWidthPrev = tireWidth;
        tireRadiusPrev = tireRadius;
        rimWidthPrev = rimWidth;
        rimRadiusPrev = rimRadius;
        tirePressurePrev = tirePressure;
        poppedPrev = popped;
    }

    protected override void FixedUpdate() => Step();

    internal void Step()
    {
        if (!rb.Exists() || !vp.Exists() || suspensionParent is null) return;
        var sus = suspensionParent;
        float dt = Time.fixedDeltaTime;
        float timeScale = Time.timeScale;

        upDir = tr.up;
        actualRadius = RadiusNow();
        if (!float.IsFinite(actualRadius) || actualRadius < 0f) actualRadius = 0f;
        circumference = 2f * MathF.PI * actualRadius;
        localVel = rb!.GetPointVelocity(forceApplicationPoint);

        actualEbrake = sus.ebrakeEnabled ? sus.ebrakeForce : 0f;
        float driveRpm = targetDrive?.rpm ?? 0f;
        float driveTorque = targetDrive?.torque ?? 0f;
        actualTargetRPM = sus.driveInverted ? -driveRpm : driveRpm;
        actualTorque = sus.driveEnabled ? Mathf.Lerp(driveTorque, MathF.Abs(vp!.accelInput), vp.burnout) : 0f;

        GetWheelContact(sus, dt);

        if (grounded) airTime = 0f;
        else airTime += dt;

        forceApplicationPoint = applyForceAtGroundContact ? contactPoint.point : tr.position;

        GetRawRPM(sus, timeScale);
        ApplyDrive(sus);

        if (sus.compression < travelDist || grounded) travelDist = sus.compression;
        else travelDist = Mathf.Lerp(travelDist, sus.compression, sus.extendSpeed * dt);

        PositionWheel();
        TrackSizes();
        GetSlip();
        if (grounded) ApplyFriction(sus);
        ApplyBurnoutSpin(sus);
        TrackPopped();
        LeakAir(dt, timeScale);
    }

    private void GetWheelContact(Suspension sus, float dt)
    {
        bool wasGrounded = grounded;
        float length = MathF.Max(sus.suspensionDistance * MathF.Max(0.001f, sus.targetCompression) + actualRadius, 0.001f);
        // The car's own body is left out of the cast: its hits would be thrown away below.
        int n = Physics.RaycastNonAlloc(sus.maxCompressPoint, sus.springDirection, wheelHits, length, GlobalControl.wheelCastMaskStatic, QueryTriggerInteraction.Ignore, vp!.rb);
        var root = vp!.transform;
        int best = -1;
        for (int i = 0; i < n; i++)
        {
            var hitObject = HitObject(wheelHits[i].collider);
            if (hitObject is null || hitObject == root || hitObject.IsChildOf(root)) continue;
            if (best < 0 || wheelHits[i].distance < wheelHits[best].distance) best = i;
        }

        if (best < 0)
        {
            grounded = false;
            contactPoint.grounded = false;
            contactPoint.distance = sus.suspensionDistance;
            contactPoint.point = Vector3.Zero;
            contactPoint.normal = upDir;
            contactPoint.relativeVelocity = Vector3.Zero;
            contactPoint.col = null;
            contactPoint.surfaceFriction = 0f;
            contactPoint.surfaceType = 0;
            contactVelocity = Vector3.Zero;
            return;
        }

        var hit = wheelHits[best];
        // A collider of the car hanging under a body of its own: keep what the wheel stood on last step.
        if (hit.collider.transform == root || hit.collider.transform.IsChildOf(root)) return;

        if (!wasGrounded && Visible)
        {
            lastLandingPitch = LandingPitch(airTime);
            if (eventInstance is { IsValid: true } landing)
            {
                landing.SetPitch(lastLandingPitch);
                landing.Set3DAttributes(tr.position);
                landing.Start();
            }
            OnLanded?.Invoke(this, lastLandingPitch);
        }
        grounded = true;
        contactPoint.grounded = true;
        vp.LastGroundedObject = hit.sceneObject;
        contactPoint.distance = hit.distance - actualRadius;
        contactPoint.point = hit.point + localVel * dt;
        var normal = hit.normal;
        contactPoint.normal = normal.IsFinite() && normal.LengthSquared() > 0.5f ? normal : upDir;
        contactPoint.relativeVelocity = tr.InverseTransformDirection(localVel);
        contactPoint.col = hit.collider;
        if (hit.collider.attachedRigidbody is { } groundBody)
        {
            contactVelocity = groundBody.GetPointVelocity(hit.point);
            contactPoint.relativeVelocity -= tr.InverseTransformDirection(contactVelocity);
        }
        else contactVelocity = Vector3.Zero;
        var material = hit.collider.sharedMaterial ?? PhysicMaterial.Default;
        contactPoint.surfaceFriction = 2f * material.dynamicFriction;
        contactPoint.surfaceType = 0;
    }

    // What a hit belongs to: the body that carries the collider, or the collider's own object when it is static.
    private static Transform? HitObject(Collider? c) => c is null ? null : (c.attachedRigidbody?.transform ?? c.transform);

    private void GetRawRPM(Suspension sus, float timeScale)
    {
        if (grounded)
        {
            rawRPM = circumference > MinimumRollingRadius
                ? contactPoint.relativeVelocity.X / circumference * (-100f * MathF.PI) * sus.flippedSideFactor
                : 0f;
        }
        else
        {
            float pull = (actualTorque + sus.brakeForce * vp!.brakeInput + actualEbrake * vp.ebrakeInput) * timeScale;
            rawRPM = Mathf.Lerp(rawRPM, actualTargetRPM, pull);
        }
        if (!float.IsFinite(rawRPM)) rawRPM = 0f;
    }

    private void ApplyDrive(Suspension sus)
    {
        var v = vp!;
        float brake;
        if (v.brakeIsReverse)
        {
            if (!grounded) brake = 0f;
            else
            {
                float speed = sus.skidSteerBrake ? v.localAngularVel.Y : v.localVelocity.Z;
                brake = speed > 0.05f ? sus.brakeForce * v.brakeInput
                    : speed < -0.05f ? sus.brakeForce * Mathf.Clamp01(v.accelInput)
                    : 0f;
            }
        }
        else brake = sus.brakeForce * v.brakeInput;

        if (F.IsZero(actualTorque)) brake += axleFriction * 0.1f;
        if ((targetDrive?.rpm ?? 0f) != 0f) brake *= 1f - v.burnout;

        if (sus.jammed)
        {
            currentRPM = 0f;
            return;
        }

        float ebrake = actualEbrake * v.ebrakeInput;
        bool idle = (F.IsZero(actualTorque) && MathF.Abs(actualTargetRPM) < 0.01f) || F.IsZero(actualTargetRPM);
        bool shaping = !idle || brake + ebrake > 0f;
        float bias = rawRPM / (rpmBiasCurveLimit * F.Sign1(actualTargetRPM));
        if (float.IsNaN(bias)) bias = 0f;
        float Shaped(float t) => shaping ? Mathf.Lerp(rpmBiasCurve.Evaluate(t), t, bias) : t;

        float stop = MathF.Max(brake, ebrake);
        float toward = Mathf.Lerp(Mathf.Lerp(rawRPM, actualTargetRPM, Shaped(actualTorque)), 0f, stop);
        currentRPM = Mathf.Lerp(rawRPM, toward, Shaped(brake + actualTorque + ebrake));
        if (!float.IsFinite(currentRPM)) currentRPM = rawRPM;
        LimitWheelspin(brake + ebrake);
        if (targetDrive is not null) targetDrive.feedbackRPM = Mathf.Lerp(currentRPM, rawRPM, feedbackRpmBias);
    }

    /// <summary>Side slip above which a tire is drifting: traction control lets it spin, as the drift needs.</summary>
    public const float DriftingSideSlip = 0.5f;

    // Holds a wheel the drive spins past its rolling speed to the traction limit. Brakes, the handbrake and a tire that is
    // already drifting (its side slip of the last step) are left alone.
    private void LimitWheelspin(float braking)
    {
        if (!(tractionSlipLimit > 0f) || !grounded || braking > 0f || F.IsZero(actualTorque)) return;
        if (MathF.Abs(sidewaysSlip) > DriftingSideSlip) return;
        float gap = currentRPM - rawRPM;
        if (MathF.Sign(gap) != MathF.Sign(actualTargetRPM - rawRPM)) return;
        float most = tractionSlipLimit * 100f * Stretch(forwardCurveStretch);
        if (MathF.Abs(gap) > most) currentRPM = rawRPM + MathF.CopySign(most, gap);
    }

    /// <summary>Puts the rim on the spring travel (and the rim collider with it).</summary>
    public void PositionWheel()
    {
        if (suspensionParent is not { } sus || rim is null) return;
        float lean = MathF.Max(MathF.Abs(MathF.Sin(sus.sideAngle * Mathf.Deg2Rad)), MathF.Abs(MathF.Sin(sus.casterAngle * Mathf.Deg2Rad)));
        float yaw = tr.localEulerAngles.Y * Mathf.Deg2Rad;
        var pivot = sus.transform.TransformDirection(new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw))) * sus.pivotOffset;
        var p = sus.maxCompressPoint + sus.springDirection * sus.suspensionDistance * travelDist
            + sus.upDir * lean * lean * actualRadius + pivot - sus.forwardDir * sus.pivotOffset;
        if (!p.IsFinite()) return;
        rim.position = p;
        if (generateHardCollider && sphereColTr is not null) sphereColTr.position = p;
    }

    private void TrackSizes()
    {
        if (!generateHardCollider)
        {
            updatedSize = false;
            return;
        }
        setTireWidth = tireWidth;
        setTireRadius = tireRadius;
        setRimWidth = rimWidth;
        setRimRadius = rimRadius;
        setTirePressure = tirePressure;
        if ((setRimWidth != rimWidthPrev || setRimRadius != rimRadiusPrev) && sphereCol.Exists())
            sphereCol!.radius = MathF.Max(MathF.Min(rimWidth * 0.5f, rimRadius * 0.5f), 0.001f);
        updatedSize = setTireWidth != tireWidthPrev || setTireRadius != tireRadiusPrev || setRimWidth != rimWidthPrev
            || setRimRadius != rimRadiusPrev || setTirePressure != tirePressurePrev;
        tireWidthPrev = setTireWidth;
        tireRadiusPrev = setTireRadius;
        rimWidthPrev = setRimWidth;
        rimRadiusPrev = setRimRadius;
        tirePressurePrev = setTirePressure;
    }

    private void GetSlip()
    {
        if (!grounded)
        {
            forwardSlip = 0f;
            sidewaysSlip = 0f;
            forwardSkid = 0f;
            return;
        }
        sidewaysSlip = contactPoint.relativeVelocity.Z * 0.1f / Stretch(sidewaysCurveStretch);
        forwardSlip = (rawRPM - currentRPM) * 0.01f / Stretch(forwardCurveStretch);
        if (!float.IsFinite(sidewaysSlip)) sidewaysSlip = 0f;
        if (!float.IsFinite(forwardSlip)) forwardSlip = 0f;
        // The rpm figures are metres a second times 100 pi over the circumference.
        forwardSkid = (rawRPM - currentRPM) * circumference / (100f * MathF.PI) * 0.1f / Stretch(sidewaysCurveStretch);
        if (!float.IsFinite(forwardSkid)) forwardSkid = 0f;
    }

    private static float Stretch(float s) => s == 0f || !float.IsFinite(s) ? 1f : s;

    private void ApplyFriction(Suspension sus)
    {
        var v = vp!;
        bool forwardDepends = slipDependence is SlipDependenceMode.dependent or SlipDependenceMode.forward;
        bool sidewaysDepends = slipDependence is SlipDependenceMode.dependent or SlipDependenceMode.sideways;
        float fd = forwardDepends ? forwardSlip - sidewaysSlip : forwardSlip;
        float sd = sidewaysDepends ? sidewaysSlip - forwardSlip : sidewaysSlip;
        float forwardShare = forwardDepends ? FadeIn(forwardSlip) : 1f;
        float sidewaysShare = sidewaysDepends ? FadeIn(sidewaysSlip) : 1f;
        float fGrip = popped ? forwardRimFriction : forwardFriction;
        float sGrip = popped ? sidewaysRimFriction : sidewaysFriction;
        float flat = normalFrictionCurve.Evaluate(Mathf.Clamp01(Vector3.Dot(contactPoint.normal, GlobalControl.worldUpDir)));
        float burn = 1f;
        if (v.burnout > 0f && (targetDrive?.rpm ?? 0f) != 0f && actualEbrake * v.ebrakeInput == 0f)
            burn = (1f - v.burnout) * (1f - MathF.Abs(v.accelInput));

        var local = new Vector3(
            forwardFrictionCurve.Evaluate(MathF.Abs(fd)) * forwardShare * -F.Sign0(forwardSlip) * fGrip * -sus.flippedSideFactor,
            0f,
            sidewaysFrictionCurve.Evaluate(MathF.Abs(sd)) * sidewaysShare * -F.Sign0(sidewaysSlip) * sGrip * flat * burn);
        var force = tr.TransformDirection(local);
        float side = sus.transform.InverseTransformDirection(localVel).Z;
        force *= 0.5f + 0.5f * (1f - sus.compression) * Mathf.Clamp01(10f * MathF.Abs(side));
        force *= contactPoint.surfaceFriction;
        if (!force.IsFinite()) return;
        rb!.AddForceAtPosition(force, forceApplicationPoint, ForceMode.Acceleration);
        var ground = contactPoint.col?.attachedRigidbody;
        if (ground is not null && ground != rb) ground.AddForceAtPosition(-force, contactPoint.point, ForceMode.Acceleration);
    }

    private float FadeIn(float ownSlip) => dependentSlipFadeIn > 0f ? Mathf.Clamp01(MathF.Abs(ownSlip) / dependentSlipFadeIn) : 1f;

    private void ApplyBurnoutSpin(Suspension sus)
    {
        var v = vp!;
        float driveRpm = targetDrive?.rpm ?? 0f;
        if (!(v.burnout > 0f) || driveRpm == 0f || actualEbrake * v.ebrakeInput != 0f || !grounded) return;
        float torque = MathF.Min(0.1f, targetDrive?.torque ?? 0f);
        var push = sus.forwardDir * -sus.flippedSideFactor * v.steerInput * v.burnoutSpin * currentRPM * torque * 0.001f
            * v.burnout * (popped ? 0.5f : 1f) * contactPoint.surfaceFriction;
        if (push.IsFinite()) rb!.AddForceAtPosition(push, sus.transform.position, ForceMode.Acceleration);
    }

    private void TrackPopped()
    {
        setPopped = popped;
        updatedPopped = setPopped != poppedPrev;
        if (updatedPopped && tire is not null) tire.sceneObject.SetActive(!popped);
        poppedPrev = setPopped;
    }

    private void LeakAir(float dt, float timeScale)
    {
        if (airLeakTime < 0f) return;
        tirePressure = Mathf.Clamp01(tirePressure - 0.5f * dt);
        if (grounded) airLeakTime += MathF.Max(MathF.Abs(currentRPM) * 0.001f, localVel.Length() * 0.1f) * timeScale;
        if (airLeakTime > 1000f && tirePressure == 0f)
        {
            popped = true;
            airLeakTime = -1f;
        }
    }

    public void FixTire()
    {
        popped = false;
        airLeakTime = -1f;
        tirePressure = initialTirePressure;
    }

    public void Deflate() => airLeakTime = 0f;

    protected override void OnDestroy()
    {
        eventInstance?.Stop(AudioStopMode.Immediate);
        eventInstance?.Release();
        eventInstance = null;
    }

    protected override void Update()
    {
        if (suspensionParent is not { } sus) return;
        float ack = F.Sign1(sus.steerAngle) == sus.flippedSideFactor ? sus.ackermannFactor : -sus.ackermannFactor;
        tr.localEulerAngles = new Vector3(
            sus.camberAngle + sus.casterAngle * sus.steerAngle * sus.flippedSideFactor,
            (1f + ack) * sus.steerDegrees - sus.toeAngle * sus.flippedSideFactor,
            0f);
        if (rim is null) return;
        rimSpin += currentRPM * sus.flippedSideFactor * Time.deltaTime;
        rimSpin %= 360f;
        if (!float.IsFinite(rimSpin)) rimSpin = 0f;
        if (damage > 0f)
        {
            float d = Mathf.Clamp(damage, 0f, 10f);
            float z = rimSpin * Mathf.Deg2Rad;
            rim.localEulerAngles = new Vector3(d * MathF.Sin(-z), d * MathF.Cos(-z), rimSpin);
        }
        else rim.localEulerAngles = new Vector3(0f, 0f, rimSpin);
    }
}
