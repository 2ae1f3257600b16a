using System.Numerics;
using Game.Core;
using Platform.Hosting;
using Game.Flow;
using Game.Sandbox;
using Game.Screens;
using Game.Stunts.Challenges;
using Game.Tests.Core;
using Game.Vehicle;
using Platform.Input;
using Platform.Scenes;

namespace Game.Tests.Stunts.Challenges;

/// <summary>
/// A player in the game's own start-up with chosen challenges waiting in the level's slots (as a saved game would have
/// them), who plays a timed run and drives the default car with the desktop keys: throttle always, the arrow keys to
/// steer at the next point of a route (<see cref="RouteSteering"/>).
/// </summary>
public sealed class ChallengePlay : IDisposable
{
    public const string Throttle = RouteSteering.Throttle, Brake = "Down Arrow", Boost = "Left Shift";

    private readonly CoreWorld world = new();
    private GameStateMachine root = null!;
    private readonly RouteSteering steering = new();

    public HeadlessHost Host => world.Host;
    public ScriptedInput Keys => InputSystem.scripted;
    public StateMachine Run => (StateMachine)root.currentState!;
    public VehicleParent Car => Game.Vehicle.Car.Instance!.GetVehicleParent(0)!;
    public ChallengeManager Manager => Game.World.Level.Instance!.ChallengeManager!;
    public readonly List<string> Journal = new();

    /// <summary>Called before every step of a drive.</summary>
    public Action? Each;

    /// <summary>Starts the game on <paramref name="level"/> with these challenges saved in the slots, up to the menu.</summary>
    public ChallengePlay(LevelName level, params string[] slotHashes)
    {
        root = Flow.GameStart.ToMenu(Host, () =>
        {
            PlayerData.FlickRotation = false;
            PlayerData.AutoAcceleration = false;
            PlayerData.SelectedLevel = (int)level;
            PlayerData.SelectedMode = (int)ModeName.Time;
            for (int slot = 0; slot < slotHashes.Length; slot++) PlayerData.Challenges.SetPendingChallengeHash(slot, slotHashes[slot]);
        });
        Host.StepFrames(5);
    }

    public T Find<T>() where T : class => SceneObject.FindFirstOfType<T>(includeInactive: true)!;

    public TimedDriveState Drive => Find<TimedDriveState>();

    /// <summary>The menu's play, the briefing's play, the countdown: the car is under control when this returns.</summary>
    public void StartRun() => Flow.GameStart.ToDrive(Host, root, ModeName.Time);

    public ChallengeInstance Slot(string hash) => Manager.ActiveChallenges!.Single(c => c?.Hash == hash)!;

    /// <summary>Steers at <paramref name="target"/> up to <paramref name="maxMph"/> until within <paramref name="radius"/> (flat distance) or <paramref name="until"/> holds.</summary>
    public bool DriveTo(Vector3 target, float radius = 3f, float seconds = 30f, Func<bool>? until = null, bool boost = false, float maxMph = 999f)
    {
        if (boost) Keys.PressKey(Boost);
        int frames = (int)(seconds * 60);
        bool reached = false;
        for (int f = 0; f < frames && !reached; f++)
        {
            reached = until?.Invoke() ?? false;
            if (!reached) reached = steering.Towards(Car, target, maxMph, until is null ? radius : 0f);
            if (reached) break;
            Each?.Invoke();
            Host.Step();
        }
        steering.Steer(null);
        if (boost) Keys.ReleaseKey(Boost);
        Journal.Add($"drove to {target}: {(reached ? "reached" : "missed")} at {Car.transform.position}, {Car.GetSpeed(false):0} mph");
        return reached;
    }

    /// <summary>Drives the points in order.</summary>
    public void Route(params Vector3[] points)
    {
        foreach (var p in points) DriveTo(p);
    }

    /// <summary>Lifts off the throttle and brakes to a stop.</summary>
    public void Stop(float seconds = 4f)
    {
        steering.Release();
        Keys.PressKey(Brake);
        Host.StepUntil(() => Car.GetSpeed(false) < 1f, (int)(seconds * 60));
        Keys.ReleaseKey(Brake);
        Journal.Add($"stopped at {Car.transform.position}");
    }

    public void Dispose()
    {
        MenuState.ResetListeners();
        Time.timeScale = 1f;
        world.Dispose();
    }
}
