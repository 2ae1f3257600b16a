/*
 * Poses one visible suspension piece from the current state of its wheel and suspension on each
 * Update. Start must run first, because it caches the transform that Follow uses, registers the
 * part in the suspension's movingParts and records the rest length and scale. Follow then takes at
 * most one of three paths, tested in order: solid axle, hub, link. LookAt replaces the whole
 * rotation, so SetRoll has to come after it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// A visible piece of the running gear that follows its wheel each frame: a hub that sits on the rim, a link that
/// points (and may stretch) to a point on another object, or a solid axle that spans two wheels.
/// </summary>
public sealed class SuspensionPart : Component
{
    public Transform tr = null!;
    public Wheel? wheel;
    public Suspension? suspension;
    public bool isHub;
    public Transform? connectObj;
    public Vector3 connectPoint;
    public Vector3 initialConnectPoint;
    public Vector3 localConnectPoint;
    public bool rotate = true;
    public bool stretch;
    public float initialDist;
    public Vector3 initialScale = Vector3.One;
    public bool solidAxle;
    public bool invertRotation;
    public bool solidAxleConnector;
    public Wheel? wheel1;
    public Wheel? wheel2;
    public Vector3 wheelConnect1;
    public Vector3 wheelConnect2;
    public Vector3 parentUpDir = Vector3.UnitY;

    protected override void Start()
    {
        tr = transform;
        initialConnectPoint = connectPoint;
        if (suspension is not null)
        {
            if (!suspension.movingParts.Contains(this)) suspension.movingParts.Add(this);
            wheel = suspension.wheel;
        }
        if (connectObj is not null && !isHub)
        {
            // The 0.01 floor keeps the divisor used for stretching above zero when the part starts
            // exactly on its connect point.
            initialDist = MathF.Max(Vector3.Distance(tr.position, connectObj.TransformPoint(connectPoint)), 0.01f);
            initialScale = tr.localScale;
        }
    }

    protected override void Update() => Follow();

    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Follow()
    {
        var parent = tr.parent;
        if (solidAxle && wheel1?.rim is { } rim1 && wheel2?.rim is { } rim2 && wheel1.suspensionParent is { } s1 && wheel2.suspensionParent is { } s2)
        {
            parentUpDir = parent?.up ?? Vector3.UnitY;
            wheelConnect1 = rim1.TransformPoint(new Vector3(0f, 0f, -s1.pivotOffset));
            wheelConnect2 = rim2.TransformPoint(new Vector3(0f, 0f, -s2.pivotOffset));
            LookAt((wheelConnect1 + wheelConnect2) * 0.5f, parentUpDir);
            var across = (wheelConnect1 - wheelConnect2).Normalized();
            var parentRight = parent?.right ?? Vector3.UnitX;
            // The angle gives the size of the tilt and the two signs its direction: the first
            // follows which wheel is higher along parentUpDir, the second the side of the parent's
            // origin, along Z, on which this part sits.
            float roll = VectorMath.Angle(across, parentRight) * F.Sign1(Vector3.Dot(across, parentUpDir)) * F.Sign1(tr.localPosition.Z);
            SetRoll(invertRotation ? -roll : roll);
            return;
        }

        if (isHub && wheel?.rim is { } rim && !solidAxleConnector)
        {
            var up = suspension?.upDir ?? rim.up;
            tr.SetPositionAndRotation(rim.position, VectorMath.LookRotation(rim.forward, up));
            if (suspension is not null) SetRoll(-suspension.casterAngle * suspension.flippedSideFactor);
            return;
        }

        if (isHub || connectObj is null) return;
        // Past this check a missing suspension implies solidAxleConnector, which is what makes the
        // two suspension! reads below valid.
        if (suspension is null && !solidAxleConnector) return;

        // Holds a world-space point, so it can be compared with tr.position.
        localConnectPoint = connectObj.TransformPoint(connectPoint);
        if (rotate)
        {
            var up = solidAxleConnector ? parent?.forward ?? Vector3.UnitZ : suspension!.upDir;
            LookAt(localConnectPoint, up);
            if (!solidAxleConnector) SetRoll(-suspension!.casterAngle * suspension.flippedSideFactor);
        }
        if (stretch && initialDist > 0f)
        {
            var s = tr.localScale;
            // Scales from the recorded rest scale, not the current one, so the stretch does not
            // build up over frames: rest length 0.5, distance 0.6 and rest scale 1 give 1.2.
            tr.localScale = new Vector3(s.X, s.Y, initialScale.Z * Vector3.Distance(tr.position, localConnectPoint) / initialDist);
        }
    }

    private void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - tr.position;
        // Closer than about a millionth of a unit there is no usable direction, so the old
        // rotation stays.
        if (d.LengthSquared() > 1e-12f) tr.rotation = VectorMath.LookRotation(d, up);
    }

    private void SetRoll(float degrees)
    {
        var e = tr.localEulerAngles;
        tr.localEulerAngles = new Vector3(e.X, e.Y, degrees);
    }
}
