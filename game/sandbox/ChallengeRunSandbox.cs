using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Screens;
using Game.Vehicle;
using Platform.Input;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// The game's own start into a timed run with chosen challenges waiting in the slots, driven round a route through the
/// desktop keys as a player would: the arena's coin line, main line rings and crates, and the city's star round. With
/// QUOLT_SHOT_DIR set, a windowed run saves a picture every half second.
/// </summary>
public static class ChallengeRunSandbox
{
    public const string ArenaName = "challenge-run-arena";
    public const string CityName = "challenge-run-city";

    [SandboxScene(ArenaName)]
    public static void BuildArena(Scene scene) => Build(LevelName.StuntArena, new[] { "coin_collector_Easy", "ring_hunter_Easy", "crate_smasher_Easy" },
        new RouteDriver.Leg(new Vector3(0, 0, 30), 99f), new RouteDriver.Leg(new Vector3(0, 0, 78), 99f), new RouteDriver.Leg(new Vector3(8, 0, 94), 45f),
        new RouteDriver.Leg(new Vector3(8, 0, 190), 99f), new RouteDriver.Leg(new Vector3(0, 0, 230), 99f));

    [SandboxScene(CityName)]
    public static void BuildCity(Scene scene) => Build(LevelName.City, new[] { "crate_smasher_Easy", "clock_collector_Normal", "coin_collector_Easy" },
        new RouteDriver.Leg(new Vector3(0, 0, -16), 99f), new RouteDriver.Leg(new Vector3(2, 0, -10), 10f), new RouteDriver.Leg(new Vector3(6, 0, -4), 15f),
        new RouteDriver.Leg(new Vector3(44, 0, 0), 25f),
        new RouteDriver.Leg(new Vector3(50, 0, 8), 15f), new RouteDriver.Leg(new Vector3(50, 0, 92), 35f), new RouteDriver.Leg(new Vector3(60, 0, 100), 12f),
        new RouteDriver.Leg(new Vector3(90, 0, 100), 35f), new RouteDriver.Leg(new Vector3(100, 0, 90), 12f), new RouteDriver.Leg(new Vector3(100, 0, 40), 45f),
        new RouteDriver.Leg(new Vector3(100, 0, -4), 45f), new RouteDriver.Leg(new Vector3(100, 0, -104), 50f));

    private static void Build(LevelName level, string[] slots, params RouteDriver.Leg[] route)
    {
        PlayerData.HasCompletedIntroduction = true;
        PlayerData.SelectedMode = (int)ModeName.Time;
        PlayerData.SelectedLevel = (int)level;
        PlayerData.AutoAcceleration = false;
        PlayerData.FlickRotation = false;
        for (int i = 0; i < slots.Length; i++) PlayerData.Challenges.SetPendingChallengeHash(i, slots[i]);
        var o = new SceneObject("Route Driver");
        o.AddComponent<RouteDriver>().route = route;
        o.AddComponent<TimedShots>().prefix = level == LevelName.City ? CityName : ArenaName;
    }

    /// <summary>Plays the menu and briefing, then drives the legs of its route in order once the run is on.</summary>
    public sealed class RouteDriver : Component
    {
        public readonly record struct Leg(Vector3 target, float maxMph);

        public Leg[] route = Array.Empty<Leg>();
        private int leg;
        private readonly RouteSteering steering = new();

        protected override void Start() => SceneManager.LoadScene(nameof(Scenes.Main), LoadSceneMode.Additive);

        protected override void Update()
        {
            var root = SceneObject.FindFirstOfType<GameStateMachine>();
            if (root?.currentState is MenuState menu) menu.Play();
            if (root?.currentState is not StateMachine run) return;
            if (run.currentState is BaseBriefingState)
                SceneObject.FindAllOfType<BaseBriefingUI>().FirstOrDefault(b => b.IsActive)?.Play();
            if (run.currentState is not BaseDriveState || Car.Instance?.GetVehicleParent(0) is not { } car) return;
            if (leg >= route.Length)
            {
                steering.Release();
                return;
            }
            if (steering.Towards(car, route[leg].target, route[leg].maxMph)) leg++;
        }
    }
}

/// <summary>
/// A player's hands on the desktop keys steering a car at a point: throttle up to a speed, an arrow key while the point
/// lies more than a few degrees off the nose.
/// </summary>
public sealed class RouteSteering
{
    public const string Throttle = "Up Arrow", Left = "Left Arrow", Right = "Right Arrow";

    private string? steering;

    private static ScriptedInput Keys => InputSystem.scripted;

    /// <summary>Presses the keys for one frame of the drive; true once the car is within <paramref name="radius"/> of the point (on the ground plane).</summary>
    public bool Towards(VehicleParent car, Vector3 target, float maxMph, float radius = 3f)
    {
        var pos = car.transform.position;
        var to = new Vector2(target.X - pos.X, target.Z - pos.Z);
        if (to.Length() < radius) return true;
        var fwd = car.transform.forward;
        var heading = new Vector2(fwd.X, fwd.Z);
        float cross = heading.X * to.Y - heading.Y * to.X; // above 0: the point lies to the left
        float angle = MathF.Atan2(cross, Vector2.Dot(heading, to)) * 180f / MathF.PI;
        Steer(angle > 4f ? Left : angle < -4f ? Right : null);
        if (car.GetSpeed(false) > maxMph) Keys.ReleaseKey(Throttle);
        else Keys.PressKey(Throttle);
        return false;
    }

    /// <summary>Lets go of the steering keys.</summary>
    public void Steer(string? key)
    {
        if (key == steering) return;
        if (steering is not null) Keys.ReleaseKey(steering);
        if (key is not null) Keys.PressKey(key);
        steering = key;
    }

    /// <summary>Lets go of the throttle and the steering.</summary>
    public void Release()
    {
        Steer(null);
        Keys.ReleaseKey(Throttle);
    }
}
