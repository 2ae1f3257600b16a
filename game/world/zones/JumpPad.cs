using System.Numerics;
using Game.Core;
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

    // The kick in progress: waiting out the delay from the moment the car arrived, then resting; only one runs at a time
    // (the pad takes a car again only once its rest has ended).
    private TimedWait delay, rest;
    private readonly List<Vector3> wheelsOnPad = new(8);
    // The paddle's swing up and back, made once and played again at each kick.
    private Tweener<float>? paddleUp, paddleDown;
    private Action? swingBack;

    protected override void OnTriggerEnter(Collider other)
    {
        var car = WorldCars.TaggedCar(other);
        if (car is null || !WorldCars.IsLivePlayerCar(car)) return;
        triggeredVp = car;
        if (isTriggered) return;
        isTriggered = true;
        delay.Start(triggerDelay);
    }

    protected override void LateUpdate()
    {
        if (delay.Ended())
        {
            Kick();
            rest.Start(cooldown);
        }
        else if (rest.Ended()) isTriggered = false;
    }

    private void Kick()
    {
        // The wheels of the car standing over the pad: within the pad's footprint, up to a unit above it.
        var car = triggeredVp;
        if (car.Exists())
        {
            var wheels = WheelsOnPad(car!, wheelsOnPad);
            if (wheels.Count > 0)
            {
                var at = Vector3.Zero;
                foreach (var w in wheels) at += w;
                car!.rb.AddForceAtPosition(Vector3.UnitY * upForce, at / wheels.Count, ForceMode.Impulse);
            }
        }
        if (paddle is not null) SwingPaddle();
    }

    protected override void Start() => ReadyPaddle();

    private float PaddleTop => paddleIdentityPosition.Y + upMovement;

    private float PaddleUpSeconds => Math.Max(0.01f, upMovement / Math.Max(moveSpeed, 0.01f));

    // Makes the paddle's swing as the pad comes in, and again should anything have killed the paddle's tweens.
    private void ReadyPaddle()
    {
        if (paddle is null || (KeptTween.Alive(paddleUp) && KeptTween.Alive(paddleDown))) return;
        paddle.TweenKill();
        swingBack ??= () => paddleDown?.Replay(paddleIdentityPosition.Y, paddleResetDuration);
        paddleUp = KeptTween.Keep(paddle.TweenMoveY(PaddleTop, PaddleUpSeconds).SetEase(Ease.OutElastic)).OnComplete(swingBack);
        paddleDown = KeptTween.Keep(paddle.TweenMoveY(paddleIdentityPosition.Y, paddleResetDuration));
    }

    private void SwingPaddle()
    {
        ReadyPaddle();
        paddleDown!.Pause();
        paddleUp!.Replay(PaddleTop, PaddleUpSeconds);
    }

    /// <summary>The world positions of the car's wheels inside the box the pad casts upward.</summary>
    public List<Vector3> WheelsOnPad(VehicleParent car) => WheelsOnPad(car, new List<Vector3>());

    private List<Vector3> WheelsOnPad(VehicleParent car, List<Vector3> found)
    {
        found.Clear();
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
