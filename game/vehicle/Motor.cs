using Game.Core;
using Game.Stunts;
using Platform.Audio;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Base of the car's engine. It owns the boost: a meter that stunts fill, that burns while the player boosts on all
/// four wheels, and that pushes the car forward while it burns. A boost needs a fresh press of the button after the
/// meter ran dry or the boost was cut; holding the button keeps a running boost going.
/// </summary>
public class Motor : Component
{
    public VehicleParent? vp;
    public bool ignition;
    public float power = 1f;
    public KeyframeCurve inputCurve = KeyframeCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float actualInput, minPitch, maxPitch, targetPitch, pitchFactor, airPitch, damagePitchWiggle;
    public float engineVolume = 0.6f;
    public float strength = 1f;
    public float health = 1f;
    public bool canBoost = true;
    public bool boosting;
    public bool boostReleased;
    public bool boostPrev;
    public float currentBoost;
    public float maxBoost = 1f;
    public float boostBurnRate = 0.01f;
    public KeyframeCurve boostPowerCurve = KeyframeCurve.EaseInOut(0f, 0.1f, 50f, 0.2f);
    public KeyframeCurve boostPushCurve = KeyframeCurve.Linear(100f, 0f, 0f, 1f);
    public float boostPushModifier = -1f;
    public string BoostStart = "", BoostLoop = "", BoostEnd = "", BoostFull = "", BoostStartWhenEmpty = "";
    public AudioEventInstance? boostEventInstance;
    public bool boostLoopPlaying;
    public bool boostCheatActive;

    /// <summary>Raised for every one-shot boost sound with its event path, as it plays at the engine.</summary>
    public event Action<string>? OnOneShot;

    /// <summary>Raised when the boost loop starts (true) or stops (false), for the boost particles.</summary>
    public event Action<bool>? OnBoostLoop;

    public float boost
    {
        get => currentBoost;
        set
        {
            if (currentBoost >= maxBoost) return;
            if (value >= maxBoost && BoostFull.Length > 0) PlayOneShot(BoostFull);
            currentBoost = value;
        }
    }

    public void AddFullBoost() => boost = currentBoost + maxBoost;

    protected override void Start() => MotorStart();

    protected void MotorStart()
    {
        vp ??= GetComponentInParent<VehicleParent>();
        if (BoostLoop.Length > 0 && boostEventInstance is not { IsValid: true })
        {
            boostEventInstance = AudioEngine.CreateInstance(BoostLoop);
            boostEventInstance.AttachTo(transform);
        }
        // Each car readies a copy of its boost sounds, so the first boosts in play make none, with all cars at once.
        foreach (var oneShot in (ReadOnlySpan<string>)[BoostStart, BoostEnd, BoostFull, BoostStartWhenEmpty])
            if (oneShot.Length > 0) AudioEngine.ReadyOneShot(oneShot);
        // A meter already held full by a debug tool stays so; the cheat turns it on for every car started under it.
        boostCheatActive |= Cheat.IsActive(CheatType.UnlimitedBoost);
    }

    protected override void FixedUpdate() => Step();

    internal virtual void Step() => MotorStep();

    protected void MotorStep()
    {
        if (!vp.Exists()) return;
        var v = vp!;
        health = 1f;

        if (boosting) currentBoost += boostBurnRate * Time.timeScale * -0.05f;
        currentBoost = Mathf.Clamp(currentBoost, 0f, maxBoost);
        if (boostCheatActive || DebugOptions.Current.UnlimitedBoost) currentBoost = maxBoost;

        boostPrev = boosting;

        if (boosting && v.rb.Exists())
        {
            if (boostPushModifier < 0f)
            {
                var config = v.CurrentConfig ?? new CarConfig();
                boostPushModifier = (config.EngineInertia + config.EnginePower / 3f) * 0.5f;
            }
            var push = v.forwardDir * boostPushModifier * boostPushCurve.Evaluate(Mathf.Clamp01(v.SpeedPercentage));
            v.rb.AddForce(push, ForceMode.Acceleration);
        }

        DecideBoosting(v);
        if (!v.boostButton) boostReleased = true;

        if (boosting && !boostLoopPlaying)
        {
            boostLoopPlaying = true;
            boostEventInstance?.Start();
            OnBoostLoop?.Invoke(true);
        }
        else if (!boosting && boostLoopPlaying)
        {
            boostLoopPlaying = false;
            boostEventInstance?.Stop(AudioStopMode.AllowFadeOut);
            OnBoostLoop?.Invoke(false);
        }

        if (boosting && !boostPrev) PlayOneShot(BoostStart);
        else if (!boosting && boostPrev) PlayOneShot(BoostEnd);
    }

    private void DecideBoosting(VehicleParent v)
    {
        bool blocked = v.groundedWheels < 4 || !canBoost || !ignition || health <= 0f || v.Crashing
            || !(v.accelInput > 0f || v.localVelocity.Z > 1f) || MathF.Abs(v.ebrakeInput) >= 0.1f || MathF.Abs(v.brakeInput) >= 0.1f;
        if (blocked)
        {
            boosting = false;
            return;
        }
        bool pressed = (boostReleased || boosting) && v.boostButton;
        if (currentBoost > 0f)
        {
            if (pressed)
            {
                boosting = true;
                boostReleased = false;
                StuntManager.NotifyStunt(v.PlayerID, ChallengeActionType.DoBoost, 1);
                StuntManager.NotifyStuntComplete(v.PlayerID, ChallengeActionType.DoBoost);
            }
            else boosting = false;
            return;
        }
        if (pressed)
        {
            if (!boosting) PlayOneShot(BoostStartWhenEmpty);
            boostReleased = false;
        }
        boosting = false;
    }

    private void PlayOneShot(string path)
    {
        if (path.Length == 0) return;
        AudioEngine.PlayOneShot(path, transform.position);
        OnOneShot?.Invoke(path);
    }

    protected override void OnDestroy()
    {
        boostEventInstance?.Stop(AudioStopMode.Immediate);
        boostEventInstance?.Release();
        boostEventInstance = null;
    }
}
