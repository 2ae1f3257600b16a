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
/// steer at the next point of a route.
/// </summary>
public sealed class ChallengePlay : IDisposable
{
    public const string Throttle = "Up Arrow", Left = "Left Arrow", Right = "Right Arrow", Brake = "Down Arrow", Boost = "Left Shift";

    private readonly CoreWorld world = new();
    private GameStateMachine root = null!;
    private string? steering;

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
        Program.InstallPlatform(window: false);
        Sandboxes.RegisterAll();
        StartScenes.Register();
        PlayerData.HasCompletedIntroduction = true;
        PlayerData.FlickRotation = false;
        PlayerData.AutoAcceleration = false;
        PlayerData.SelectedLevel = (int)level;
        PlayerData.SelectedMode = (int)ModeName.Time;
        for (int slot = 0; slot < slotHashes.Length; slot++) PlayerData.Challenges.SetPendingChallengeHash(slot, slotHashes[slot]);
        SceneManager.LoadScene(nameof(Scenes.Main));
        root = SceneObject.FindFirstOfType<GameStateMachine>()!;
        Assert.True(Host.StepUntil(() => root.currentState is MenuState, 900), "the start never reached the menu");
        Host.StepFrames(5);
    }

    public T Find<T>() where T : class => SceneObject.FindFirstOfType<T>(includeInactive: true)!;

    public TimedDriveState Drive => Find<TimedDriveState>();

    /// <summary>The menu's play, the briefing's play, the countdown: the car is under control when this returns.</summary>
    public void StartRun()
    {
        ((MenuState)root.currentState!).Play();
        Assert.True(Host.StepUntil(() => Run.currentState is BaseBriefingState, 600), "the reset never reached the briefing");
        SceneObject.FindAllOfType<BaseBriefingUI>().Single(b => b.IsActive).Play();
        Assert.True(Host.StepUntil(() => Run.currentState is BaseDriveState, 400), "the countdown never reached the drive");
    }

    public ChallengeInstance Slot(string hash) => Manager.ActiveChallenges!.Single(c => c?.Hash == hash)!;

    /// <summary>Steers at <paramref name="target"/> on full throttle until within <paramref name="radius"/> (flat distance) or <paramref name="until"/> holds.</summary>
    public bool DriveTo(Vector3 target, float radius = 3f, float seconds = 30f, Func<bool>? until = null, bool boost = false, float maxMph = 999f)
    {
        Keys.PressKey(Throttle);
        if (boost) Keys.PressKey(Boost);
        int frames = (int)(seconds * 60);
        bool reached = false;
        for (int f = 0; f < frames; f++)
        {
            if (until?.Invoke() == true) { reached = true; break; }
            var pos = Car.transform.position;
            var to = new Vector2(target.X - pos.X, target.Z - pos.Z);
            if (until is null && to.Length() < radius) { reached = true; break; }
            var fwd = Car.transform.forward;
            var heading = new Vector2(fwd.X, fwd.Z);
            float cross = heading.X * to.Y - heading.Y * to.X; // > 0: target to the left (x right, z forward)
            float angle = MathF.Atan2(cross, Vector2.Dot(heading, to)) * 180f / MathF.PI;
            Steer(angle > 4f ? Left : angle < -4f ? Right : null);
            if (Car.GetSpeed(false) > maxMph) Keys.ReleaseKey(Throttle);
            else Keys.PressKey(Throttle);
            Each?.Invoke();
            Host.Step();
        }
        Steer(null);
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
        Keys.ReleaseKey(Throttle);
        Steer(null);
        Keys.PressKey(Brake);
        Host.StepUntil(() => Car.GetSpeed(false) < 1f, (int)(seconds * 60));
        Keys.ReleaseKey(Brake);
    }

    private void Steer(string? key)
    {
        if (key == steering) return;
        if (steering is not null) Keys.ReleaseKey(steering);
        if (key is not null) Keys.PressKey(key);
        steering = key;
    }

    public void Dispose()
    {
        MenuState.ResetListeners();
        Time.timeScale = 1f;
        world.Dispose();
    }
}
