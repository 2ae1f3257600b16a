using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Audio;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.World;

/// <summary>
/// A boost pillar. Drifting inside its zone without a break for <see cref="fillTime"/> seconds fills it; once full it
/// gives every car in the zone a multiplier step, a full boost and a message, and then hands out full boosts to cars
/// driving into it until its fills are used up, when it starts over. Between two boosts it rests a second.
/// </summary>
public sealed class CheckDriftzone : ResetObject
{
    public int boostFillsWhenActivated = 1;
    public float fillTime = 2f;
    public Transform? fillIndicator;
    public Transform? onIndicator;
    public Transform? zoneIndicator;
    public float onDuration = 0.5f;
    public Vector3 indicatorStartPosition;
    public Vector3 fillStartScale = Vector3.One;
    public string carTag = WorldCars.CarTag;
    public readonly List<VehicleParent> vehiclesInZone = new(4);
    public int fillsGiven;
    public float progress;
    public bool completed;
    public bool inProgress;
    public string fillSound = "";
    public string enterCompletedSound = "";
    public float timeout = 1f;
    public float lastEnterTime = float.NegativeInfinity;

    private AudioEventInstance? fillInstance;
    // The zone's rise and fall and the on-indicator's move, made once and played again: a drift that starts and stops
    // makes no new tween.
    private Tweener<float>? zoneMove, onMove;
    private readonly List<VehicleParent> boosted = new(4);

    public override void Save()
    {
        if (fillIndicator is not null) fillStartScale = fillIndicator.localScale;
        if (onIndicator is not null) indicatorStartPosition = onIndicator.localPosition;
        if (!string.IsNullOrEmpty(fillSound)) fillInstance = AudioEngine.CreateInstance(fillSound);
        SetFill(0f);
        PutOnIndicator(animated: false);
        ReadyMoves();
    }

    public override void Load()
    {
        if (inProgress) EndDrift();
        completed = inProgress = false;
        fillsGiven = 0;
        progress = 0f;
        vehiclesInZone.Clear();
        SetFill(0f);
        PutOnIndicator(animated: false);
        ReadyMoves();
    }

    // Makes the indicators' moves that are not standing ready (the first time, or after their tweens were killed),
    // paused until a drift plays them.
    private void ReadyMoves()
    {
        if (zoneIndicator is not null && !KeptTween.Alive(zoneMove))
            zoneMove = KeptTween.Keep(zoneIndicator.TweenMoveY(0f, 1f).SetEase(Ease.OutBack));
        if (onIndicator is not null && !KeptTween.Alive(onMove))
            onMove = KeptTween.Keep(onIndicator.TweenLocalMoveY(0f, onDuration).SetEase(Ease.OutCirc));
    }

    /// <summary>Makes the pillar idle again, its on-indicator moving back.</summary>
    public void ResetDriftZone()
    {
        completed = false;
        fillsGiven = 0;
        progress = 0f;
        PutOnIndicator(animated: true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.sceneObject.tag != carTag && other.attachedRigidbody?.sceneObject.tag != carTag) return;
        var car = other.GetComponentInParent<VehicleParent>();
        if (car is null || !WorldCars.IsLivePlayerCar(car) || vehiclesInZone.Contains(car)) return;
        vehiclesInZone.Add(car);
        if (!completed) return;
        GiveFullBoost(car, counted: true);
        if (fillsGiven >= boostFillsWhenActivated) ResetDriftZone();
        SetFill(1f - fillsGiven / (float)Math.Max(1, boostFillsWhenActivated));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.sceneObject.tag != carTag && other.attachedRigidbody?.sceneObject.tag != carTag) return;
        if (other.GetComponentInParent<VehicleParent>() is { } car) vehiclesInZone.Remove(car);
    }

    private void GiveFullBoost(VehicleParent car, bool counted)
    {
        if (Time.time - lastEnterTime < timeout) return;
        lastEnterTime = Time.time;
        if (!string.IsNullOrEmpty(enterCompletedSound)) AudioEngine.PlayOneShot(enterCompletedSound, car.transform.position);
        car.AddFullBoost();
        if (counted) fillsGiven++;
    }

    protected override void Update()
    {
        if (completed) return;
        vehiclesInZone.RemoveAll(v => !v.Exists());
        bool drifting = vehiclesInZone.Any(v => v.StuntDetect is { IsDrifting: true });
        if (drifting)
        {
            if (!inProgress)
            {
                inProgress = true;
                fillInstance?.Start();
                MoveZone(0f);
            }
            progress += Time.deltaTime / Math.Max(fillTime, 0.0001f);
        }
        else
        {
            if (inProgress) EndDrift();
            progress = 0f;
        }
        progress = Mathf.Clamp01(progress);
        SetFill(progress);
        if (progress >= 1f) Activate();
    }

    private void EndDrift()
    {
        inProgress = false;
        fillInstance?.Stop(AudioStopMode.AllowFadeOut);
        MoveZone(-1.5f);
    }

    private void MoveZone(float height)
    {
        if (zoneIndicator is null) return;
        ReadyMoves();
        zoneMove!.Replay(height);
    }

    private void Activate()
    {
        completed = true;
        SetFill(1f);
        PutOnIndicator(animated: true);
        EndDrift();
        string message = WorldCars.Text("hud-message-boost-pillar-activated");
        boosted.Clear();
        boosted.AddRange(vehiclesInZone);
        foreach (var car in boosted)
        {
            car.StuntDetect?.IncreaseMultiplier(1);
            GiveFullBoost(car, counted: false);
            car.StuntDetect?.SetMessage(message);
        }
    }

    private void SetFill(float fill)
    {
        if (fillIndicator is null) return;
        fillIndicator.localScale = new Vector3(fillStartScale.X, fillStartScale.Y * fill, fillStartScale.Z);
    }

    private void PutOnIndicator(bool animated)
    {
        if (onIndicator is null) return;
        var target = completed ? Vector3.Zero : indicatorStartPosition;
        if (animated)
        {
            ReadyMoves();
            onMove!.Replay(target.Y, onDuration);
            return;
        }
        onIndicator.TweenKill();
        onIndicator.localPosition = target;
    }

    protected override void OnDestroy()
    {
        fillInstance?.Release();
        onIndicator?.TweenKill();
        zoneIndicator?.TweenKill();
    }
}
