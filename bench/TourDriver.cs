using System.Numerics;
using Game.Core;
using Game.Vehicle;
using Game.World;
using Platform.Physics;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// Drives a car to every object of the level that a car can meet, one after another, through the car's input: each
/// pick-up, gate, ring, pad, zone, field and trigger, each breakable, and each rail. For each it puts the car back a
/// run-up away, facing the object, as a reset would, and drives into it: it stops on a jump pad until the pad has
/// kicked, and drifts round a drift zone with the handbrake until the zone has filled. A UFO that comes down is
/// driven into as soon as it is there. After the last object it starts again from the first.
/// </summary>
public sealed class TourDriver : ScriptedCarInput
{
    private const float RunUp = 12f;
    private const float GiveUpSeconds = 4f;

    private enum Kind { DriveThrough, StopOn, DriftIn }

    private readonly List<(Vector3 at, Kind kind, string name)> stops = new();
    public VehicleParent? car;
    private Rigidbody? body;
    private int next = -1;
    private float onStop, dwell;
    private bool placed, near;

    /// <summary>Objects met so far, and times the tour went round.</summary>
    public int met, rounds;

    protected override string DescriptiveName => "Tour";
    protected override int HeldAction => InputAction.Default_eBrake;

    /// <summary>How many objects the tour goes to.</summary>
    public int Stops => stops.Count;

    protected internal override void Start()
    {
        body = GetComponent<Rigidbody>();
        var carRoot = car?.sceneObject;
        // Everything a car sets off by driving into it has a trigger; the car's own are left out.
        foreach (var c in SceneObject.FindAllOfType<Collider>())
        {
            if (!c.isTrigger || c.GetComponentInParent<VehicleParent>() is not null) continue;
            if (c.GetComponentInParent<DeathZone>() is not null) continue;
            var kind = c.GetComponentInParent<JumpPad>() is not null ? Kind.StopOn
                : c.GetComponentInParent<CheckDriftzone>() is not null ? Kind.DriftIn : Kind.DriveThrough;
            stops.Add((Centre(c), kind, c.sceneObject.name));
        }
        foreach (var b in SceneObject.FindAllOfType<RigidbodyBreakable>()) stops.Add((b.transform.position, Kind.DriveThrough, b.sceneObject.name));
        foreach (var r in SceneObject.FindAllOfType<Rail>())
            if (r.transforms.Length > 0 && r.transforms[0] is { } first) stops.Add((first.position, Kind.DriveThrough, r.sceneObject.name));
        // A round that goes from each object to the nearest one not yet visited, from where the car starts.
        var from = transform.position;
        for (int i = 0; i < stops.Count; i++)
        {
            int best = i;
            for (int j = i + 1; j < stops.Count; j++)
                if (Vector3.DistanceSquared(stops[j].at, from) < Vector3.DistanceSquared(stops[best].at, from)) best = j;
            (stops[i], stops[best]) = (stops[best], stops[i]);
            from = stops[i].at;
        }
    }

    private static Vector3 Centre(Collider c)
        => c is BoxCollider box ? c.transform.TransformPoint(box.center) : c.transform.position;

    protected internal override void FixedUpdate()
    {
        if (car is null || body is null || stops.Count == 0) return;
        movePrev = move;
        steerPrev = steer;
        // A UFO that has come down is met first.
        var ufo = SceneObject.FindFirstOfType<UFOPickup>();
        var (target, kind) = ufo is { isHit: false, hasLanded: true } ? (ufo.transform.position, Kind.DriveThrough) : Current();
        if (!placed) { PutBack(target); return; }
        onStop += Time.fixedDeltaTime;
        var pos = transform.position;
        var to = new Vector3(target.X - pos.X, 0, target.Z - pos.Z);
        float distance = to.Length();
        near |= distance < 3f;
        Steer(to);
        move = 1f;
        held = false;
        switch (kind)
        {
            case Kind.StopOn when distance < 2f || dwell > 0f:
                // Stands on the pad until it has kicked.
                move = 0f;
                steer = 0f;
                held = true;
                dwell += Time.fixedDeltaTime;
                if (dwell > 3f) Next();
                return;
            case Kind.DriftIn when distance < 8f || dwell > 0f:
                // Circles the zone sideways, handbrake on, until it has filled.
                steer = 1f;
                held = dwell % 1.5f < 1f;
                dwell += Time.fixedDeltaTime;
                if (dwell > 5f) Next();
                return;
        }
        bool passed = near && (distance > 6f || Vector3.Dot(to, transform.forward) < 0f);
        if (passed || onStop > GiveUpSeconds) Next();
    }

    private (Vector3, Kind) Current() => (stops[Math.Max(0, next)].at, stops[Math.Max(0, next)].kind);

    private void Next()
    {
        met++;
        next++;
        if (next >= stops.Count) { next = 0; rounds++; }
        placed = false;
    }

    private void Steer(Vector3 to)
    {
        var fwd = transform.forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float angle = 0f;
        if (flat.LengthSquared() > 1e-4f && to.LengthSquared() > 1e-4f)
        {
            var dir = Vector3.Normalize(to);
            var right = transform.right;
            angle = MathF.Atan2(Vector3.Dot(new Vector3(right.X, 0, right.Z), dir), Vector3.Dot(Vector3.Normalize(flat), dir));
        }
        steer = Math.Clamp(angle / 0.5f, -1f, 1f);
    }

    // A run-up away from the object, on the ground, facing it, standing still: as the game puts a car back.
    private void PutBack(Vector3 target)
    {
        if (next < 0) next = 0;
        placed = true;
        onStop = dwell = 0f;
        near = false;
        move = steer = 0f;
        held = false;
        var away = new Vector3(transform.position.X - target.X, 0, transform.position.Z - target.Z);
        away = away.LengthSquared() > 1f ? Vector3.Normalize(away) : Vector3.UnitZ;
        var start = target + away * RunUp;
        float ground = Physics.Raycast(start with { Y = target.Y + 40f }, -Vector3.UnitY, out var hit, 80f, ~0, QueryTriggerInteraction.Ignore)
            ? hit.point.Y : target.Y;
        body!.position = start with { Y = ground + 1.5f };
        body.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-away.X, -away.Z));
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
    }
}
