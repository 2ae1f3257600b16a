using System.Numerics;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// Drives a car round the arena with full throttle through the car's own controls: it steers for the next of a loop of
/// points (down the main line over both jumps, out to a bank, back past the side kickers). A car on its roof or stuck for
/// three seconds is set back on its wheels where it is, as a player's reset would.
/// </summary>
public sealed class BotDriver : Component
{
    private static readonly Vector3[] Loop =
    {
        new(0, 0, -10), new(0, 0, 150), new(40, 0, 165), new(58, 0, 80), new(30, 0, -20),
        new(-30, 0, 0), new(-30, 0, 90), new(-55, 0, 120), new(-20, 0, -25),
    };

    public VehicleParent? car;
    public int next;
    private float stuck;
    private Rigidbody? body;

    protected internal override void Start()
    {
        body = GetComponent<Rigidbody>();
        next %= Loop.Length;
    }

    protected internal override void FixedUpdate()
    {
        if (car is null || body is null) return;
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
        car.SetSteer(Math.Clamp(angle / 0.5f, -1f, 1f));
        car.SetAccel(MathF.Abs(angle) > 1.2f ? 0.6f : 1f);
        car.SetBoost(MathF.Abs(angle) < 0.2f);

        bool upsideDown = transform.up.Y < 0.2f;
        bool slow = body.velocity.LengthSquared() < 1f;
        stuck = upsideDown || slow ? stuck + Time.fixedDeltaTime : 0f;
        if (stuck > 3f)
        {
            stuck = 0f;
            var heading = flatFwd.LengthSquared() > 1e-4f ? flatFwd : Vector3.UnitZ;
            body.position = pos + Vector3.UnitY * 1.5f;
            body.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z));
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
    }
}
