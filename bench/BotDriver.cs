using System.Numerics;
using Game.Core;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// Drives a car round the arena as a player would, through the car's input: it is the car's input source, holding the
/// throttle and steering for the next of a loop of points (down the main line over both jumps, out to a bank, back past
/// the side kickers), boosting on the straights. A car on its roof or stuck for three seconds, or off the edge, is put back at the last
/// point it passed, facing the next.
/// </summary>
public sealed class BotDriver : ScriptedCarInput
{
    private static readonly Vector3[] Loop =
    {
        new(0, 0, -10), new(0, 0, 150), new(35, 0, 160), new(45, 0, 80), new(30, 0, -20),
        new(-30, 0, 0), new(-30, 0, 90), new(-45, 0, 120), new(-20, 0, -25),
    };

    public VehicleParent? car;
    public int next;
    private float stuck;

    /// <summary>Times the car was put back after getting stuck.</summary>
    public int resets;
    private Rigidbody? body;

    protected override string DescriptiveName => "Bot " + next;
    protected override int HeldAction => InputAction.Default_Boost;

    protected internal override void Start()
    {
        body = GetComponent<Rigidbody>();
        next %= Loop.Length;
    }

    protected internal override void FixedUpdate()
    {
        // Behind the loader, while the scene's first frames warm up, the car waits at its start as a player's would: a
        // bot counting that wait as being stuck would put it back before the race began.
        if (car is null || body is null || Platform.Hosting.PlayWarmUp.Holding) return;
        var pos = transform.position;
        var target = Loop[next];
        var to = new Vector3(target.X - pos.X, 0, target.Z - pos.Z);
        if (to.LengthSquared() < 14f * 14f) next = (next + 1) % Loop.Length;
        var fwd = transform.forward;
        var flatFwd = new Vector3(fwd.X, 0, fwd.Z);
        float angle = 0f;
        if (flatFwd.LengthSquared() > 1e-4f && to.LengthSquared() > 1e-4f)
        {
            flatFwd = Vector3.Normalize(flatFwd);
            var dir = Vector3.Normalize(to);
            var right = transform.right;
            angle = MathF.Atan2(Vector3.Dot(new Vector3(right.X, 0, right.Z), dir), Vector3.Dot(flatFwd, dir));
        }
        // Positive steering turns towards the car's right.
        steerPrev = steer;
        movePrev = move;
        steer = Math.Clamp(angle / 0.5f, -1f, 1f);
        move = MathF.Abs(angle) > 1.2f ? 0.6f : 1f;
        held = MathF.Abs(angle) < 0.2f;

        bool upsideDown = transform.up.Y < 0.2f;
        bool slow = body.velocity.LengthSquared() < 1f;
        stuck = upsideDown || slow ? stuck + Time.fixedDeltaTime : 0f;
        if (stuck > 3f || pos.Y < -5f)
        {
            // Back to the point it last passed, facing the one it was making for, as a race puts a stuck car back.
            stuck = 0f;
            var from = Loop[(next + Loop.Length - 1) % Loop.Length];
            var heading = new Vector3(target.X - from.X, 0, target.Z - from.Z);
            body.position = from + Vector3.UnitY * 1.5f;
            body.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            resets++;
        }
    }
}
