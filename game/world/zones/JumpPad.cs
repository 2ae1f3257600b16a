using System.Collections;
using System.Numerics;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.World;

/// <summary>
/// A pad with a paddle: a moment after a car arrives, it kicks the car up at the wheels standing on it and swings its
/// paddle up and back. A car that has left by then gets nothing; the paddle swings all the same.
/// </summary>
public sealed class JumpPad : Component
{
    public float cooldown = 1f;
    public float upForce = 1f;
    public float upMovement = 1f;
    public float moveSpeed = 1f;
    public float paddleResetDuration = 1f;
    public float triggerDelay = 1f;
    public Transform? paddle;
    public bool isTriggered;
    public Vector3 paddleIdentityPosition;
    public VehicleParent? triggeredVp;

    protected override void Awake()
    {
        if (paddle is not null) paddleIdentityPosition = paddle.position;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var car = WorldCars.TaggedCar(other);
        if (car is null || !WorldCars.IsLivePlayerCar(car)) return;
        triggeredVp = car;
        if (!isTriggered) StartCoroutine(Kick());
    }

    private IEnumerator Kick()
    {
        isTriggered = true;
        yield return new WaitForSeconds(triggerDelay);

        // The wheels of the car standing over the pad: within the pad's footprint, up to a unit above it.
        var car = triggeredVp;
        if (car.Exists())
        {
            var wheels = WheelsOnPad(car!);
            if (wheels.Count > 0)
            {
                var at = Vector3.Zero;
                foreach (var w in wheels) at += w;
                car!.rb.AddForceAtPosition(Vector3.UnitY * upForce, at / wheels.Count, ForceMode.Impulse);
            }
        }

        if (paddle is not null)
        {
            paddle.TweenKill();
            float top = paddleIdentityPosition.Y + upMovement;
            paddle.TweenMoveY(top, Math.Max(0.01f, upMovement / Math.Max(moveSpeed, 0.01f))).SetEase(Ease.OutElastic)
                .OnComplete(() => paddle.TweenMoveY(paddleIdentityPosition.Y, paddleResetDuration));
        }
        yield return new WaitForSeconds(cooldown);
        isTriggered = false;
    }

    /// <summary>The world positions of the car's wheels inside the box the pad casts upward.</summary>
    public List<Vector3> WheelsOnPad(VehicleParent car)
    {
        var found = new List<Vector3>();
        var scale = transform.localScale;
        var origin = transform.position;
        float halfX = scale.X * 0.5f, halfZ = scale.Z;
        foreach (var w in car.Wheels)
        {
            if (!w.Exists()) continue;
            var p = w.transform.position;
            var d = p - origin;
            if (MathF.Abs(d.X) <= halfX && MathF.Abs(d.Z) <= halfZ && d.Y >= -0.1f && d.Y <= 1.1f) found.Add(p);
        }
        return found;
    }

    protected override void OnDestroy() => paddle?.TweenKill();
}
