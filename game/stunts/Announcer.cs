using System.Numerics;
using Game.Core;
using Game.Vehicle;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// The voice of the game, one manager of the main scene: short lines for the start and end of a run, wrecks, combos,
/// big jumps, resets, clean landings, new cars, new highscores and finished challenges. At most one line plays every
/// <see cref="announcerTimeout"/> seconds of real time, so a pause does not hold the gate shut; a line that falls inside
/// the gap is dropped, not queued. The event paths and the combo-chance curve are content ("Announcer").
/// </summary>
public sealed class Announcer : Singleton<Announcer>
{
    public const string DefaultSettingsResource = "Announcer";

    /// <summary>Resource the lines and chances are read from at <see cref="Initialize"/>; empty keeps the fields as set.</summary>
    public string settingsResource = DefaultSettingsResource;

    public string GoEvent = "";
    public string QuoltEvent = "";
    public string ComboEvent = "";
    public string TimeUpEvent = "";
    public string NewCarEvent = "";
    public string NewHighscoreEvent = "";
    public string JumpEvent = "";
    public string ResetEvent = "";
    public string CleanLandingEvent = "";
    public string YouDidItEvent = "";
    public string OutOfControlEvent = "";
    public string AlmostOutOfTimeEvent = "";

    /// <summary>Points (multiplier increment, chance) of the combo line's chance; straight segments, flat outside.</summary>
    public Vector2[] amazingComboChancePoints = Array.Empty<Vector2>();

    public float jumpEventChance = 0.4f;
    public float resetEventChance = 0.5f;
    public float cleanLandingChance = 0.5f;
    public float outOfControlChance = 0.5f;
    public float announcerTimeout = 3f;

    private KeyframeCurve amazingComboChance = new();
    private float lastSpeakTime;
    private bool outOfTimeReminded;
    private readonly List<(VehicleParent? car, StuntDetect? hub)> cars = new();

    /// <summary>The draw of each chance, uniform in 0..1 (tests put a fixed sequence here).</summary>
    internal Func<float> random = () => Rng.value;

    public KeyframeCurve AmazingComboChance => amazingComboChance;

    /// <summary>Reads the lines and chances.</summary>
    public void Initialize()
    {
        if (!string.IsNullOrEmpty(settingsResource) && !Resources.Populate(settingsResource, this))
            Log.Warning($"Announcer - no announcer settings '{settingsResource}'; the announcer stays silent");
        amazingComboChance = KeyframeCurve.FromPoints(amazingComboChancePoints ?? Array.Empty<Vector2>());
    }

    /// <summary>Follows the crashes and the streaks of the run's cars.</summary>
    public void Setup(IEnumerable<VehicleParent> runCars)
    {
        // Each line stands ready, so the first time one is said in a run makes no copy of its sound.
        foreach (var line in new[] { GoEvent, QuoltEvent, ComboEvent, TimeUpEvent, NewCarEvent, NewHighscoreEvent, JumpEvent, ResetEvent,
                     CleanLandingEvent, YouDidItEvent, OutOfControlEvent, AlmostOutOfTimeEvent })
            if (!string.IsNullOrEmpty(line)) Platform.Audio.AudioEngine.ReadyOneShot(line);
        foreach (var car in runCars)
            if (car.Exists()) Listen(car, car.StuntDetect);
    }

    internal void Listen(VehicleParent? car, StuntDetect? hub)
    {
        if (car is not null) car.OnPlayerCrashed += OnPlayerCrashed;
        if (hub is not null)
        {
            hub.OnMultiplierIncreased += OnMultiplierIncreased;
            hub.OnComboEnded += OnComboEnded;
        }
        cars.Add((car, hub));
    }

    /// <summary>Forgets the last run's cars and lets the almost-out-of-time line play again.</summary>
    public void ResetAnnouncer()
    {
        outOfTimeReminded = false;
        foreach (var (car, hub) in cars)
        {
            if (car is not null) car.OnPlayerCrashed -= OnPlayerCrashed;
            if (hub is not null)
            {
                hub.OnMultiplierIncreased -= OnMultiplierIncreased;
                hub.OnComboEnded -= OnComboEnded;
            }
        }
        cars.Clear();
    }

    protected override void OnDestroy()
    {
        ResetAnnouncer();
        base.OnDestroy();
    }

    public void ReportRunStarted() => Say(GoEvent);

    public void ReportRunEnded() => Say(TimeUpEvent);

    /// <summary>Once per run: a reminder that fell inside the gap is not tried again.</summary>
    public void ReportTenSecondsRemaining()
    {
        if (outOfTimeReminded) return;
        outOfTimeReminded = true;
        Say(AlmostOutOfTimeEvent);
    }

    public void ReportChallengeComplete() => Say(YouDidItEvent);

    public void ReportJump(float highpoint)
    {
        if (highpoint > 30f && random() < jumpEventChance) Say(JumpEvent);
    }

    public void ReportReset()
    {
        if (random() < resetEventChance) Say(ResetEvent);
    }

    public void ReportCleanLanding()
    {
        if (random() < cleanLandingChance) Say(CleanLandingEvent);
    }

    public void ReportWonNewCar() => Say(NewCarEvent);

    public void ReportNewHighscore() => Say(NewHighscoreEvent);

    public void OnPlayerCrashed(int player) => Say(QuoltEvent);

    public void OnMultiplierIncreased(int playerId, int increment, int currentMultiplier)
    {
        if (amazingComboChance.Evaluate(increment) > random()) Say(ComboEvent);
    }

    /// <summary>A banked streak may get the line; a lost one never does (the car's crash has its own).</summary>
    public void OnComboEnded(int player, bool success)
    {
        if (success && random() < outOfControlChance) Say(OutOfControlEvent);
    }

    private void Say(string eventRef)
    {
        float now = Time.realtimeSinceStartup;
        if (now - lastSpeakTime <= announcerTimeout) return;
        lastSpeakTime = now;
        if (string.IsNullOrEmpty(eventRef)) return;
        Audio.Instance?.PlayEvent(eventRef, true);
    }
}
