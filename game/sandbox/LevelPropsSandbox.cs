using System.Numerics;
using Game.World;
using Platform.Input;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// The arena's level objects one at a time: the arena loads as in "arena", and the player's car is lined up in front
/// of one of them with the throttle held, so a run shows it at work. "props-grind" rides the straight rail,
/// "props-crate" bursts a crate stack, "props-coin" takes the track's coins, "props-pad" stops on a jump pad and
/// "props-ufo" brings the UFO down in front of the car.
/// </summary>
public static class LevelPropsSandbox
{
    private static readonly Dictionary<string, (Vector3 at, float yaw, float throttleFor)> Stages = new()
    {
        ["props-grind"] = (new Vector3(-15f, 0.6f, -27f), 0f, 30f),
        ["props-crate"] = (new Vector3(15f, 0.6f, 12f), 0f, 30f),
        ["props-coin"] = (new Vector3(0f, 0.6f, -2f), 0f, 30f),
        ["props-pad"] = (new Vector3(25f, 0.6f, -13f), 0f, 1.35f),
        ["props-ufo"] = (new Vector3(-100f, 0.6f, -30f), 0f, 0f),
    };

    [SandboxScene("props-grind")]
    public static void Grind(Scene scene) => Build(scene, "props-grind");

    [SandboxScene("props-crate")]
    public static void Crate(Scene scene) => Build(scene, "props-crate");

    [SandboxScene("props-coin")]
    public static void Coin(Scene scene) => Build(scene, "props-coin");

    [SandboxScene("props-pad")]
    public static void Pad(Scene scene) => Build(scene, "props-pad");

    [SandboxScene("props-ufo")]
    public static void Ufo(Scene scene) => Build(scene, "props-ufo");

    private static void Build(Scene scene, string stage)
    {
        PlayArena.Build(scene);
        // The arena's own car stand-in would put the car at the game spawn; this sandbox puts it at the stage instead.
        if (SceneObject.Find("Player Car") is { } standIn) SceneObject.Destroy(standIn);
        var staged = new SceneObject("Staged Car").AddComponent<StagedCar>();
        staged.stage = stage;
    }

    public sealed class StagedCar : Component
    {
        public string stage = "props-grind";
        private float throttleLeft;
        private bool driving;

        protected override void Awake() => SceneManager.sceneLoaded += OnSceneLoaded;

        protected override void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;

        private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
        {
            if (!LevelManager.IsLevelScene(scene)) return;
            SceneManager.SetActiveScene(scene);
            var (at, yaw, throttle) = Stages[stage];
            var spot = new SceneObject("Stage");
            spot.transform.SetPositionAndRotation(at, VectorMath.Euler(0f, yaw, 0f));
            PlayArena.SpawnPlayer(spot.transform, hudShown: true);
            throttleLeft = throttle;
            if (stage == "props-ufo")
            {
                var ufo = UFOPickup.Build(at + new Vector3(0f, 40f, 22f));
                ufo.landDuration = 4f;
                ufo.Land(at.Y - 0.6f);
            }
        }

        protected override void Update()
        {
            if (throttleLeft <= 0f)
            {
                if (driving) InputSystem.scripted.ReleaseKey("Up Arrow");
                driving = false;
                return;
            }
            if (!driving && SceneObject.FindFirstOfType<Game.Vehicle.VehicleParent>() is not null)
            {
                InputSystem.scripted.PressKey("Up Arrow");
                driving = true;
            }
            if (driving) throttleLeft -= Time.deltaTime;
        }
    }
}
