using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Hosting;
using Platform.Scenes;

namespace Game.Tests.Stunts;

/// <summary>
/// A headless runtime stepped one physics step per frame (0.02 s), a stunt manager with every detection off unless a
/// test switches it on, and a recorder of what the stunt code reports.
/// </summary>
public sealed class StuntWorld : IDisposable
{
    public const float Step = 0.02f;

    private readonly HeadlessWorld world = new(Step, quiet: true, folderPrefix: "quolt-stunts");

    public StuntWorld()
    {
        StuntHooks.Clear();
        StuntManager.ResetStatics();
        GlobalControl.ResetStatics();
        Score.ResetSession();
        StuntHooks.PlaySound = path => Sounds.Add(path);
        Manager = new SceneObject("Stunt Manager").AddComponent<StuntManager>();
        Manager.settingsResource = "";
        Manager.OnStunt += (p, type, amount, delta) => Reports.Add((p, type, amount, delta));
        Manager.OnStuntComplete += (p, type) => Completions.Add((p, type));
        Manager.OnReset += (p, condition) => Events.Add($"reset {p} {condition}");
        Manager.OnQuolt += p => Events.Add($"quolt {p}");
    }

    public HeadlessHost Host => world.Host;
    public string DataFolder => world.DataFolder;
    public StuntManager Manager { get; }
    public List<(int player, ChallengeActionType type, int amount, int delta)> Reports { get; } = new();
    public List<(int player, ChallengeActionType type)> Completions { get; } = new();
    /// <summary>Hub and manager events in the order they were raised.</summary>
    public List<string> Events { get; } = new();
    public List<string> Sounds { get; } = new();
    public List<(LogLevel level, string text)> Lines => world.Lines;
    public IEnumerable<string> Warnings => world.Warnings;

    public IEnumerable<(int amount, int delta)> ReportsOf(ChallengeActionType type)
        => Reports.Where(r => r.type == type).Select(r => (r.amount, r.delta));

    /// <summary>Switches on the detections named and publishes the manager's tuning.</summary>
    public void Tune(Action<StuntManager> set)
    {
        set(Manager);
        Manager.Initialize();
    }

    /// <summary>A car root with the scripted car, the five detectors on children and the hub; every hub event is recorded.</summary>
    public (FakeStuntCar car, StuntDetect hub) Car(int player = 0, string name = "Car")
    {
        var root = new SceneObject(name);
        var car = root.AddComponent<FakeStuntCar>();
        car.player = player;
        AddChild<StuntWheelsDetector>(root, "Wheels");
        AddChild<StuntJumpDetector>(root, "Jump");
        AddChild<StuntDriftDetector>(root, "Drift");
        AddChild<StuntFlipDetector>(root, "Flips");
        AddChild<StuntGrindDetector>(root, "Grind");
        var hub = root.AddComponent<StuntDetect>();
        hub.MakeStuntStrings(true);
        hub.OnMultiplierIncreased += (p, inc, m) => Events.Add($"multiplier {p} +{inc} = {m}");
        hub.OnComboEnded += (p, ok) => Events.Add($"combo ended {p} {ok}");
        hub.DoCooldownPulse += (p, s) => Events.Add($"pulse {p} {s}");
        hub.DoStuntingState += (p, started) => Events.Add($"stunting {p} {started}");
        hub.DoDisplayMessage += (p, m) => Events.Add($"message {p} {m}");
        return (car, hub);
    }

    private static void AddChild<T>(SceneObject root, string name) where T : Component, new()
    {
        var child = new SceneObject(name);
        child.transform.SetParent(root.transform, false);
        child.AddComponent<T>();
    }

    public void StepFixed(int n = 1) => world.Step(n);

    /// <summary>A score book with the shipped entries, counting a session from now on.</summary>
    public Score Book()
    {
        var book = new SceneObject("Score").AddComponent<Score>();
        book.Initialize();
        book.StartSession();
        return book;
    }

    public static float Career(CareerStats stat) => Score.Instance?.GetCareerStatsData(stat)?.Score ?? float.NaN;

    public void Dispose()
    {
        StuntHooks.Clear();
        StuntManager.ResetStatics();
        GlobalControl.ResetStatics();
        Score.ResetSession();
        world.Dispose();
    }
}
