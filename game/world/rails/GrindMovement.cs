using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// Grinding on rails. When the car's body touches a rail from above (within 70 degrees of straight up) it is welded to
/// a kinematic grind point that carries it along the rail at its entry speed, one step at a time. The player balances
/// the car with the steering against a pull that grows over the grind; the car lets go at the rail's ends, when it tips
/// off balance (pushed away from the rail) or when it is wrecked. The trick is named once, from how the car sat on the
/// rail as it latched, and every grind start raises the car's multiplier.
/// </summary>
public sealed class GrindMovement : Component
{
    public enum GrindSide { Board = 0, Dark = 1, Primo = 2 }

    public enum GrindRotation { Forward = 0, ForwardRight = 1, Right = 2, BackRight = 3, Back = 4, BackLeft = 5, Left = 6, ForwardLeft = 7 }

    public enum GrindDirection { Down = 0, DownHorizontal = 1, Horizontal = 2, UpHorizontal = 3, Up = 4 }

    public const float ReenableDelay = 0.75f;

    public bool Grinding { get; private set; }
    public ChallengeActionType GrindType { get; private set; } = ChallengeActionType.Unknown;

    public Rigidbody? rb;
    public FixedJoint? grindPoint;
    public Rigidbody? grindPointRB;
    public VehicleParent? parent;
    public ParticleSystem? sparks;

    public Rail? currentRail;
    public float currentPercentageOnRail;
    public float grindVelocity;
    public float grindDir = 1f;
    public float grindDuration;

    public float balanceAngle;
    public float balanceVelocity;
    public float balanceStrength = 1f;
    public float startPull = 1f;
    public float endPull = 3f;
    public float maxPullAtDuration = 20f;
    public float maxAngle = 70f;
    public float offBalanceForce = 3f;

    public Vector3 currentClosestPointOnRail;
    public Vector3 currentRailDirection;
    public Vector3 currentRailPerpendicular;
    public Vector3 currentToOther;
    public Vector3 currentCarLean;
    public float currentLeanAngle;

    public int railLayer = -1;
    private Vector3 carOffsetPosition;
    private Quaternion carOffsetRotation = Quaternion.Identity;
    // The rail just left stays passable for this car for a moment, so it does not catch on it again at once.
    private TimedWait reenable;
    private Rail? ignoredRail;
    // The car's solid colliders, which a rail stops colliding with for a grind: listed at its first grind (its wheels'
    // colliders come after it starts) into room made with the car, and again only once one of them is gone.
    private readonly List<Collider> carColliders = new(CarColliderRoom);
    private const int CarColliderRoom = 32;

    protected override void Awake()
    {
        rb ??= GetComponent<Rigidbody>();
        parent ??= GetComponent<VehicleParent>();
        VehicleLayers.EnsureNamed();
        railLayer = Layers.NameToLayer(VehicleLayers.RailName);
        if (grindPoint is null) BuildGrindPoint();
        // The grind point moves in world space, apart from the car.
        if (grindPoint is not null && grindPoint.transform.parent is not null) grindPoint.transform.SetParent(null, true);
        if (sparks is not null && sparks.transform.parent is not null) sparks.transform.SetParent(null, true);
    }

    // The car's weld to its grind point is made with the car, so that its first grind in play makes none.
    protected override void Start()
    {
        if (Bind()) grindPoint?.ReadyFor(rb);
    }

    protected override void OnDestroy()
    {
        if (grindPoint.Exists()) SceneObject.Destroy(grindPoint!.sceneObject);
        if (sparks.Exists()) SceneObject.Destroy(sparks!.sceneObject);
    }

    private void BuildGrindPoint()
    {
        var point = new SceneObject((sceneObject.name ?? "Car") + " Grind Point");
        grindPointRB = point.AddComponent<Rigidbody>();
        grindPointRB.isKinematic = true;
        grindPointRB.useGravity = false;
        grindPoint = point.AddComponent<FixedJoint>();

        var s = new SceneObject((sceneObject.name ?? "Car") + " Grind Sparks");
        sparks = s.AddComponent<ParticleSystem>();
        sparks.playOnAwake = false;
        sparks.loop = true;
        sparks.emissionRate = 160f;
        sparks.startLifetime = 0.35f;
        sparks.startSpeed = 3.5f;
        sparks.startSize = 0.14f;
        sparks.endSizeMultiplier = 0.3f;
        sparks.spreadAngle = 35f;
        sparks.gravityModifier = 1f;
        sparks.startColor = new Color(1f, 0.85f, 0.35f);
        sparks.endColor = new Color(1f, 0.35f, 0.05f, 0f);
        sparks.maxParticles = 300;
        // Drawn in their own colour: added light would wash out to white over the bright rail and sky.
        sparks.additive = false;
    }

    private List<Collider> CarColliders()
    {
        if (carColliders.Count > 0 && AllExist(carColliders)) return carColliders;
        GetComponentsInChildren(carColliders);
        for (int i = carColliders.Count - 1; i >= 0; i--)
            if (carColliders[i].isTrigger) carColliders.RemoveAt(i);
        return carColliders;
    }

    private static bool AllExist(List<Collider> colliders)
    {
        foreach (var c in colliders)
            if (!c.Exists()) return false;
        return true;
    }

    protected override void OnCollisionEnter(Collision collision) => TouchRail(collision);

    // A car that first touched a rail at a poor angle latches once it settles on it.
    protected override void OnCollisionStay(Collision collision) => TouchRail(collision);

    private void TouchRail(Collision collision)
    {
        if (Grinding || !Bind()) return;
        var other = collision.collider;
        if (other is null || railLayer < 0 || other.sceneObject.layer != railLayer) return;
        if (parent.IsQuolt) return;
        var rail = other.GetComponentInParent<Rail>();
        if (rail is null) return;
        var contacts = collision.contacts;
        var at = transform.position;
        if (contacts.Count > 0)
        {
            at = Vector3.Zero;
            foreach (var c in contacts) at += c.point;
            at /= contacts.Count;
        }
        currentPercentageOnRail = rail.PercentageOnRail(at);
        if (InBalance(currentPercentageOnRail, rail) && MovingAlong(rail)) StartGrind(rail);
    }

    /// <summary>The least speed along the rail, in metres a second, at which a touch latches the car onto it.</summary>
    public float minEntrySpeed = 2f;

    // A grind carries the car at its entry speed along the rail, so a car driven across a rail, or dropped onto it,
    // would latch and sit there welded to it, going nowhere. Such a touch is an ordinary bump instead.
    private bool MovingAlong(Rail rail)
    {
        var along = VectorMath.Project(parent!.VelocityForGrindMovement, rail.Direction(currentPercentageOnRail));
        return along.Length() >= minEntrySpeed * Time.fixedDeltaTime;
    }

    // The car's own parts may come after this one on its object, so they are found on first use.
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(parent), nameof(rb))]
    private bool Bind()
    {
        parent ??= GetComponent<VehicleParent>();
        rb ??= GetComponent<Rigidbody>();
        return parent is not null && rb is not null;
    }

    /// <summary>How far up the car's own up axis the lean is measured from.</summary>
    public float leanHeight = 1f;

    // The lean is measured from a point up the car's own axis: a car whose origin sits at its underside, on the rail,
    // could otherwise turn right round the rail without ever seeming to lean.
    private Vector3 BodyCentre => transform.position + transform.up * leanHeight;

    /// <summary>Whether the car sits within <see cref="maxAngle"/> of straight above the rail at that fraction.</summary>
    public bool InBalance(float percentage, Rail onRail)
    {
        currentClosestPointOnRail = onRail.PointOnRail(percentage);
        currentToOther = BodyCentre - currentClosestPointOnRail;
        currentRailDirection = onRail.Direction(currentPercentageOnRail);
        currentCarLean = VectorMath.ProjectOnPlane(currentToOther, currentRailDirection);
        currentRailPerpendicular = VectorMath.ProjectOnPlane(Vector3.UnitY, currentRailDirection);
        currentLeanAngle = VectorMath.SignedAngle(currentCarLean, currentRailPerpendicular, currentRailDirection);
        return MathF.Abs(currentLeanAngle) < maxAngle;
    }

    public void StartGrind(Rail rail)
    {
        if (!Bind()) return;
        // A re-enable still pending for another rail happens now, so that rail stays solid for this car.
        if (reenable.Running)
        {
            reenable.Stop();
            if (ignoredRail.Exists() && ignoredRail != rail) IgnoreCollisionWithRail(false, ignoredRail!);
        }

        currentRail = rail;
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        IgnoreCollisionWithRail(true, rail);

        InBalance(currentPercentageOnRail, rail);
        SetGrindpoint(currentPercentageOnRail, rail);
        // The weld holds the car where it is relative to the grind point's body, so that body must be at its new place first.
        Physics.SyncTransforms();
        if (grindPoint is not null)
        {
            grindPoint.connectedBody = rb;
            var point = grindPoint.transform;
            var inverse = Quaternion.Inverse(point.rotation);
            carOffsetPosition = inverse.Rotate(transform.position - point.position);
            carOffsetRotation = inverse * transform.rotation;
        }

        var v = VectorMath.Project(parent.VelocityForGrindMovement, currentRailDirection);
        float length = rail.Distance();
        grindVelocity = length > 0f ? v.Length() / length : 0f;
        grindDir = Vector3.Dot(v, currentRailDirection) >= 0f ? -1f : 1f;
        grindVelocity *= grindDir;

        if (sparks is not null)
        {
            sparks.transform.position = SparksPoint();
            AimSparks();
            sparks.Play();
        }
        balanceAngle = 0f;
        // Each grind starts level and at rest; an old grind's sway does not carry over.
        balanceVelocity = 0f;
        grindDuration = 0f;

        UpdateGrindType(v);
        parent.StuntDetect?.IncreaseMultiplier(1);
        Grinding = true;
    }

    /// <summary>The car's rail step, first thing in its physics step.</summary>
    public void HandleGrind()
    {
        if (!Grinding || currentRail is null || !Bind()) return;
        if (!currentRail.Exists())
        {
            StopGrind(Vector3.Zero);
            return;
        }
        float dt = Time.fixedDeltaTime;
        grindDuration += dt;
        currentPercentageOnRail += grindVelocity;

        bool inBalance = InBalance(currentPercentageOnRail, currentRail);
        float pull = Mathf.Lerp(startPull, endPull, Mathf.Clamp01(grindDuration / maxPullAtDuration));
        float tip = pull * Mathf.PingPong(MathF.Abs(currentLeanAngle) / 90f, 1f) * (currentLeanAngle > 0f ? -1f : 1f);
        balanceVelocity += dt * (tip + balanceStrength * parent.steerInput * grindDir);
        balanceAngle += balanceVelocity;

        if (grindPointRB is not null)
        {
            var pointRotation = VectorMath.AngleAxis(balanceAngle, currentRailDirection) * LookAlong(currentRailDirection);
            var from = grindPointRB.transform.position;
            grindPointRB.MovePosition(currentClosestPointOnRail);
            grindPointRB.MoveRotation(pointRotation);
            // The car rides the grind point rigidly, as a weld that never gives: it leans with the balance at once.
            transform.SetPositionAndRotation(currentClosestPointOnRail + pointRotation.Rotate(carOffsetPosition), pointRotation * carOffsetRotation);
            rb.velocity = (currentClosestPointOnRail - from) / dt;
            rb.angularVelocity = Vector3.Zero;
        }
        if (sparks is not null)
        {
            sparks.transform.position = SparksPoint() + currentCarLean * 0.25f;
            AimSparks();
        }
        Audio.Instance?.SetCarScrapeVolume(1f - 0.5f * Mathf.Clamp01(MathF.Abs(currentLeanAngle) / maxAngle));

        if (!inBalance)
        {
            var away = BodyCentre - (grindPointRB?.transform.position ?? currentClosestPointOnRail);
            StopGrind(away.Normalized() * offBalanceForce);
        }
        else if (parent.IsQuolt || currentPercentageOnRail <= 0.01f || currentPercentageOnRail >= 0.99f)
            StopGrind(Vector3.Zero);
    }

    public void StopGrind(Vector3 addedVelocity)
    {
        Grinding = false;
        if (currentRail.Exists())
        {
            currentRail!.EndGrind();
            ignoredRail = currentRail;
            reenable.Start(ReenableDelay);
        }
        sparks?.Stop();
        if (grindPoint is not null) grindPoint.connectedBody = null;
        if (rb is not null && addedVelocity != Vector3.Zero) rb.AddForce(addedVelocity, ForceMode.Impulse);
        currentRail = null;
    }

    /// <summary>Whether the rail last left is still passable for this car.</summary>
    public bool RailReenablePending => reenable.Running;

    protected override void LateUpdate()
    {
        if (!reenable.Ended()) return;
        var rail = ignoredRail;
        ignoredRail = null;
        if (rail.Exists()) IgnoreCollisionWithRail(false, rail!);
    }

    /// <summary>Moves the grind point's body to the rail point at that fraction.</summary>
    public void SetGrindpoint(float percentage, Rail onRail)
    {
        if (grindPoint is null) return;
        var t = grindPoint.transform;
        t.position = onRail.PointOnRail(percentage);
        if (currentRailDirection != Vector3.Zero) t.rotation = LookAlong(currentRailDirection);
    }

    public void IgnoreCollisionWithRail(bool ignore, Rail rail)
    {
        rail.Build();
        foreach (var mine in CarColliders())
            foreach (var theirs in rail.myColliders)
                if (mine.Exists() && theirs.Exists()) Physics.IgnoreCollision(mine, theirs, ignore);
    }

    /// <summary>How far back along the rail from where the car latched the sparks come out (clear of its tail).</summary>
    public float sparksBehind = 4.2f;

    // The rail point a little behind the car: the latch point itself lies under the car's nose, hidden by its body.
    private Vector3 SparksPoint()
    {
        if (currentRail is null) return currentClosestPointOnRail;
        float length = currentRail.Distance();
        if (length <= 0f) return currentClosestPointOnRail;
        return currentRail.PointOnRail(Mathf.Clamp01(currentPercentageOnRail - grindDir * sparksBehind / length));
    }

    // Sparks fly back along the rail behind the car, and up.
    private void AimSparks()
    {
        var back = currentRailDirection * grindDir + Vector3.UnitY * 0.6f;
        if (sparks is not null && back != Vector3.Zero) sparks.transform.rotation = LookAlong(back.Normalized());
    }

    private static Quaternion LookAlong(Vector3 direction)
    {
        var up = MathF.Abs(Vector3.Dot(direction.Normalized(), Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        return VectorMath.LookRotation(direction, up);
    }

    /// <summary>Names the trick from the car's pose relative to its travel along the rail.</summary>
    public void UpdateGrindType(Vector3 projectedVelocity)
    {
        var n = projectedVelocity.Normalized();
        if (n == Vector3.Zero) n = currentRailDirection != Vector3.Zero ? currentRailDirection : transform.forward;
        var r = Vector3.Cross(Vector3.UnitY, n).Normalized();
        if (r == Vector3.Zero) r = Vector3.UnitX;
        var u = Vector3.Cross(n, r).Normalized();
        var f = transform.forward;
        var c = transform.up;
        GrindType = Classify(n, u, f, c);
    }

    /// <summary>The trick for a travel direction n with its up-across u, the car's forward f and up c (all unit).</summary>
    public static ChallengeActionType Classify(Vector3 n, Vector3 u, Vector3 f, Vector3 c)
    {
        float cu = Vector3.Dot(c, u);
        var side = cu < -0.2f ? GrindSide.Dark : cu < 0.2f ? GrindSide.Primo : GrindSide.Board;

        var g = Vector3.Cross(u, Vector3.Cross(f, u)).Normalized();
        float a = Vector3.Dot(g, n);
        float s = Vector3.Dot(Vector3.Cross(g, n), u);
        GrindRotation rotation;
        if (a < -0.75f) rotation = GrindRotation.Back;
        else if (s > 0f) rotation = a < -0.25f ? GrindRotation.BackRight : a < 0.25f ? GrindRotation.Right : a < 0.75f ? GrindRotation.ForwardRight : GrindRotation.Forward;
        else rotation = a < -0.25f ? GrindRotation.BackLeft : a < 0.25f ? GrindRotation.Left : a < 0.75f ? GrindRotation.ForwardLeft : GrindRotation.Forward;

        float e = Vector3.Dot(f, u);
        var direction = e < -0.9f ? GrindDirection.Down : e < -0.4f ? GrindDirection.DownHorizontal : e < 0.4f ? GrindDirection.Horizontal
            : e < 0.9f ? GrindDirection.UpHorizontal : GrindDirection.Up;
        return GetChallengeActionType(side, rotation, direction);
    }

    public static ChallengeActionType GetChallengeActionType(GrindSide side, GrindRotation rotation, GrindDirection direction)
    {
        if (direction == GrindDirection.Down) return ChallengeActionType.DoNoseBluntSlide;
        if (direction == GrindDirection.Up) return ChallengeActionType.DoTailBluntSlide;
        if (side == GrindSide.Dark) return ChallengeActionType.DoDarkSlide;
        if (side == GrindSide.Primo)
            return direction switch
            {
                GrindDirection.UpHorizontal => ChallengeActionType.DoTailBluntSlide,
                GrindDirection.DownHorizontal => ChallengeActionType.DoNoseBluntSlide,
                _ => ChallengeActionType.DoPrimoSlide,
            };
        int column = direction switch { GrindDirection.DownHorizontal => 0, GrindDirection.Horizontal => 1, _ => 2 };
        return rotation switch
        {
            GrindRotation.Forward => Pick(column, ChallengeActionType.DoNoseGrind, ChallengeActionType.Do5050Grind, ChallengeActionType.Do50Grind),
            GrindRotation.ForwardRight or GrindRotation.ForwardLeft
                => Pick(column, ChallengeActionType.DoCrookedGrind, ChallengeActionType.DoSmithGrind, ChallengeActionType.DoSaladGrind),
            GrindRotation.Right or GrindRotation.Left => ChallengeActionType.DoBoardSlide,
            GrindRotation.BackRight or GrindRotation.BackLeft
                => Pick(column, ChallengeActionType.DoSwitchSaladGrind, ChallengeActionType.DoSwitchSmithGrind, ChallengeActionType.DoSwitchCrookedGrind),
            GrindRotation.Back => Pick(column, ChallengeActionType.DoSwitch50Grind, ChallengeActionType.DoSwitch5050Grind, ChallengeActionType.DoSwitchNoseGrind),
            _ => ChallengeActionType.DoGrind,
        };
    }

    private static ChallengeActionType Pick(int column, ChallengeActionType down, ChallengeActionType level, ChallengeActionType up)
        => column == 0 ? down : column == 1 ? level : up;
}
