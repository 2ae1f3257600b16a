using Game.Core;
using Game.Stunts;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.Vehicle;

/// <summary>
/// The car's state made visible: rear-light trails that lengthen with the streak multiplier, an electric burst on every
/// multiplier rise, flames after a lost combo that blow out with speed, exhaust boost and backfire puffs, speed streaks,
/// the wind loop's volume, the headlights and the virus cloud of the virus mode. It owns no game state.
/// </summary>
public sealed class CarFX : Component
{
    public bool CanBeOnFire = true;
    public SceneObject? virusParticles;
    public ParticleSystem? fire;
    public ParticleSystem? flow;
    public ParticleSystem? electric;
    public SceneObject? headlights;
    public float maxSpeedForFire = 20f;
    public float maxFireAmount = 12f;
    public float slowStartLifetime = 2f;
    public float fastStartLifetime = 0.5f;
    public float gravityModifierSlow = -0.5f;
    public float gravityModifierFast = -0.05f;
    public float minSpeedForFlow = 20f;
    public float maxSpeedForFlow = 70f;
    public float maxFlowAmount = 25f;
    public float maxSpeedForWind = 200f;
    public float maxHeightForWind = 300f;
    public float minWindVolume = 0.1f;
    public float maxWindVolume = 0.5f;
    public List<ParticleSystem> boostParticles = new();
    public List<TrailRenderer> lightTrails = new();
    public StuntDetect? stuntDetect;
    public bool oneShotBackfireParticles;
    public bool loopingBoostParticles;

    /// <summary>Seconds of trail per multiplier step.</summary>
    public const float TrailSecondsPerMultiplier = 0.03f;

    /// <summary>The wind volume last sent, for the read-outs.</summary>
    public float WindVolume { get; private set; }

    // The wind volume this car last handed to the audio service (negative: none yet). A parked car would otherwise
    // hand over 0 every frame, and the service starts a stopped loop on any volume, even 0, and stops a running one
    // on 0: the loop would be started and stopped on alternate frames for as long as the car stands.
    private float windVolumeSent = -1f;

    private Motor? engine;
    // Its own numbers, so puffs never shift the game's shared randomness.
    private readonly Random random = new(7);

    protected override void Awake()
    {
        // A copy of a template arrives holding the hub without listening to it, so subscribe afresh.
        stuntDetect = GetComponent<StuntDetect>();
        if (stuntDetect is not null)
        {
            stuntDetect.OnMultiplierIncreased += OnMultiplierIncreased;
            stuntDetect.OnComboEnded += OnComboEnded;
        }
        engine = GetComponentInChildren<Motor>();
        if (engine is not null) engine.OnBoostLoop += PlayBoostParticles;
    }

    // After the parts are in place, also on effects added to a car already in the scene.
    protected override void Start()
    {
        SetHeadlightsEnabled(Cheat.IsActive(CheatType.Night));
        if (virusParticles.Exists()) virusParticles!.SetActive(false);
        UpdateLightTrails();
    }

    protected override void OnDestroy()
    {
        if (stuntDetect is not null)
        {
            stuntDetect.OnMultiplierIncreased -= OnMultiplierIncreased;
            stuntDetect.OnComboEnded -= OnComboEnded;
        }
        if (engine is not null) engine.OnBoostLoop -= PlayBoostParticles;
    }

    public void OnMultiplierIncreased(int player, int increment, int currentMultiplier)
    {
        ElectricBurstParticles();
        UpdateLightTrails();
    }

    public void OnComboEnded(int player, bool landedCombo)
    {
        if (!landedCombo) FlameEngulfed();
        UpdateLightTrails();
    }

    private int Multiplier => stuntDetect.Exists() ? stuntDetect!.Multiplier : 0;

    public void UpdateLightTrails()
    {
        float length = Multiplier * TrailSecondsPerMultiplier;
        foreach (var t in lightTrails) if (t.Exists()) t.time = length;
    }

    /// <summary>Particles of the burst for a multiplier: six per step, capped at 600 past a hundred.</summary>
    public static int ElectricBurstCount(int multiplier) => multiplier > 100 ? 600 : multiplier * 6;

    public void ElectricBurstParticles()
    {
        if (!electric.Exists()) return;
        var e = electric!;
        e.loop = false;
        e.emissionRate = 0f;
        e.bursts.Clear();
        e.bursts.Add(new ParticleBurst(0f, ElectricBurstCount(Multiplier), 1, 0f));
        e.Play();
    }

    public void FlameEngulfed()
    {
        if (CanBeOnFire && fire.Exists() && !fire!.isPlaying) fire.Play();
    }

    public void UpdateFlameParticles(float speed)
    {
        float c = Mathf.Clamp01(speed / maxSpeedForFire);
        if (!fire.Exists() || !fire!.isPlaying) return;
        fire.emissionRate = (1f - c) * maxFireAmount;
        fire.gravityModifier = c < 0.1f ? gravityModifierSlow : gravityModifierFast;
        fire.startLifetime = slowStartLifetime + (fastStartLifetime - slowStartLifetime) * c;
        // The small allowance keeps 19.8 mph, a hundredth short of the top, on the blown-out side despite rounding.
        if (1f - c <= 0.01f + 1e-5f) fire.Stop();
    }

    public void UpdateFlowParticles(float speed, bool allWheelsGrounded)
    {
        if (!flow.Exists()) return;
        flow!.emissionRate = allWheelsGrounded && speed > minSpeedForFlow
            ? Mathf.Clamp01((speed - minSpeedForFlow) / (maxSpeedForFlow - minSpeedForFlow)) * maxFlowAmount
            : 0f;
    }

    /// <summary>The wind loop's volume for a speed (mph), ground contact, height and heading-to-motion alignment.</summary>
    public float WindVolumeFor(float speed, bool allWheelsGrounded, float height, float alignment)
    {
        float h = allWheelsGrounded ? 0f : height / maxHeightForWind;
        float side = MathF.Abs(1f - alignment);
        return Mathf.Lerp(0f, Mathf.Lerp(minWindVolume, maxWindVolume, Mathf.Clamp01(side)), Mathf.Clamp01(h + speed / maxSpeedForWind));
    }

    public void UpdateWindNoise(float speed, bool allWheelsGrounded, float alignment)
    {
        WindVolume = WindVolumeFor(speed, allWheelsGrounded, transform.position.Y, alignment);
        if (WindVolume <= 0f && windVolumeSent == 0f) return;
        windVolumeSent = WindVolume > 0f ? WindVolume : 0f;
        Audio.Instance?.SetWindVolume(WindVolume);
    }

    /// <summary>The child of an exhaust effect that a backfire's particles leave from, when it has one.</summary>
    public const string BackfirePuffName = "Backfire Puff";

    // Each exhaust's backfire puff (null where an exhaust has none), found when the exhausts are handed over.
    private readonly List<ParticleSystem?> backfirePuffs = new();

    public void SetBoostParticles(List<ParticleSystem> list)
    {
        boostParticles = list;
        backfirePuffs.Clear();
        foreach (var p in list) backfirePuffs.Add(p.Exists() ? p.transform.Find(BackfirePuffName)?.GetComponent<ParticleSystem>() : null);
    }
    public void SetLightTrails(List<TrailRenderer> list)
    {
        lightTrails = list;
        UpdateLightTrails();
    }

    public void PlayBoostParticles(bool play)
    {
        loopingBoostParticles = play;
        foreach (var p in boostParticles)
        {
            if (!p.Exists()) continue;
            if (play) p.Play();
            else p.Stop();
        }
    }

    public void BackFire()
    {
        if (boostParticles.Count == 0) return;
        oneShotBackfireParticles = true;
        for (int i = 0; i < boostParticles.Count; i++)
        {
            var p = boostParticles[i];
            if (!p.Exists()) continue;
            p.Play();
            // An exhaust with a puff pops its backfire from it; the jet's own glowing particles, bunched at the pipe,
            // would read as a white ball.
            var puff = i < backfirePuffs.Count ? backfirePuffs[i] : null;
            (puff.Exists() ? puff! : p).Emit(random.Next(1, 9));
            if (!loopingBoostParticles) p.Stop();
        }
        oneShotBackfireParticles = false;
    }

    public void SetHeadlightsEnabled(bool enable)
    {
        if (headlights.Exists() && headlights!.activeSelf != enable) headlights.SetActive(enable);
    }

    public void SetVirusParticlesActive(bool active)
    {
        if (!virusParticles.Exists()) return;
        var t = virusParticles!.transform;
        t.TweenKill();
        t.localScale = System.Numerics.Vector3.Zero;
        virusParticles.SetActive(active);
        t.TweenScale(1f, 0.75f).SetEase(Ease.OutBack);
    }
}
