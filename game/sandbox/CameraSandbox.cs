using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Vehicle;
using Game.World;
using Platform.Input;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// The arena with its chase camera put through its paces by a scripted driver: flat out with boost down the main line,
/// over the big jump with the cinematic jump shot on, and starting with its back to a wall.
/// </summary>
public static class CameraSandbox
{
    [SandboxScene("camera-speed")]
    public static void BuildSpeed(Scene scene)
    {
        PlayArena.Build(scene);
        new SceneObject("Driver").AddComponent<ScriptedDriver>().boostFrom = 0.5f;
    }

    [SandboxScene("camera-jump")]
    public static void BuildJump(Scene scene)
    {
        // The jump detector asks for the shot when it starts, so the switch goes on before the car is made.
        Cheat.Activate(CheatType.CinematicCamera, null, null);
        PlayArena.Build(scene);
        new SceneObject("Driver").AddComponent<ScriptedDriver>().boostFrom = 0.3f;
    }

    /// <summary>The car spawns with a wall a metre and a half behind its tail; the camera must stay on the car's side of it.</summary>
    [SandboxScene("camera-wall")]
    public static void BuildWall(Scene scene)
    {
        PlayArena.Build(scene);
        LevelBlocks.Block("Wall", new Vector3(0, 2.5f, -15.6f), new Vector3(16, 5, 0.6f), Quaternion.Identity, new Color(0.75f, 0.3f, 0.3f));
        new SceneObject("Driver").AddComponent<ScriptedDriver>().throttleFrom = 99f;
    }

    /// <summary>
    /// The game's own start into a timed run, then flat out with boost at the first kicker and the front flip held from
    /// take-off, so the car comes down on its roof and the camera shows its wrecked word. With QUOLT_SHOT_DIR set, saves
    /// three pictures of the word over the tumble.
    /// </summary>
    [SandboxScene("camera-wreck")]
    public static void BuildWreck(Scene scene) => StartRun(flip: true);

    private static void StartRun(bool flip)
    {
        PlayerData.HasCompletedIntroduction = true;
        PlayerData.SelectedMode = (int)ModeName.Time;
        PlayerData.SelectedLevel = (int)LevelName.StuntArena;
        PlayerData.AutoAcceleration = false;
        PlayerData.FlickRotation = false;
        new SceneObject("Wrecker").AddComponent<Wrecker>().flip = flip;
    }

    /// <summary>
    /// The game's own start into a timed run, then flat out with boost over the first kicker and through the ring above
    /// it, the chase camera following. With QUOLT_SHOT_DIR set, saves every frame the lens spends within 4 m of the
    /// ring's plane.
    /// </summary>
    [SandboxScene("camera-ring")]
    public static void BuildRing(Scene scene) => StartRun(flip: false);

    public sealed class Wrecker : Component
    {
        /// <summary>Front flip from take-off (a wreck); otherwise the car flies on through the ring.</summary>
        public bool flip = true;
        private const float RingZ = 50f;

        private static void SteerKey(Platform.Input.ScriptedInput keys, string key, bool down)
        {
            if (down) keys.PressKey(key);
            else keys.ReleaseKey(key);
        }

        private readonly string? shots = EnvironmentFolder.Get("QUOLT_SHOT_DIR");
        private bool flipping;
        private float shownAt = -1f;
        private int taken;

        protected override void Start() => SceneManager.LoadScene(nameof(Scenes.Main), LoadSceneMode.Additive);

        // After every other frame-time shot taker, so the ring's frames are the ones kept.
        protected override void LateUpdate()
        {
            if (flip || shots is null || !Platform.Hosting.WindowHost.IsOpen || taken >= 40) return;
            if (CameraManager.Instance?.PlayerCamera(0) is not { } camera || camera.Target is null) return;
            if (MathF.Abs(camera.transform.position.Z - RingZ) < 4f)
                Platform.Hosting.WindowHost.RequestScreenshot(Path.Combine(shots, $"ring-{taken++:00}.png"));
        }

        protected override void Update()
        {
            var root = SceneObject.FindFirstOfType<GameStateMachine>();
            if (root?.currentState is MenuState menu) menu.Play();
            if (root?.currentState is not StateMachine run) return;
            if (run.currentState is BaseBriefingState)
                SceneObject.FindAllOfType<Game.Screens.BaseBriefingUI>().FirstOrDefault(b => b.IsActive)?.Play();
            if (run.currentState is not BaseDriveState) return;
            if (CameraManager.Instance?.PlayerCamera(0) is not { } camera || camera.Target is not { } car) return;
            var keys = InputSystem.scripted;
            keys.PressKey("Up Arrow");
            if (!flipping) keys.PressKey("Left Shift");
            // Steers at the main line's middle, 20 m ahead, until take-off.
            var p = car.transform.position;
            var f = car.transform.forward;
            float aim = flipping ? 0f : MathF.Atan2(-p.X, 20f) - MathF.Atan2(f.X, f.Z);
            SteerKey(keys, "Left Arrow", aim < -0.05f);
            SteerKey(keys, "Right Arrow", aim > 0.05f);
            if (!flip) return;
            if (!flipping && car.groundedWheels == 0 && car.transform.position.Z > 36f)
            {
                flipping = true;
                keys.ReleaseKey("Left Shift");
                keys.PressKey("I");
            }
            if (shownAt < 0f && camera.quoltText is { activeSelf: true })
            {
                shownAt = Time.time;
                keys.ReleaseKey("I");
                keys.ReleaseKey("Up Arrow");
            }
            if (shownAt < 0f || shots is null || !Platform.Hosting.WindowHost.IsOpen || taken >= 3) return;
            if (Time.time - shownAt >= new[] { 0.05f, 0.4f, 0.9f }[taken])
                Platform.Hosting.WindowHost.RequestScreenshot(Path.Combine(shots, "wreck-" + taken++ + ".png"));
        }
    }

    /// <summary>Holds the throttle (and the boost after a while) through the scripted input, as a player on the keyboard would.</summary>
    public sealed class ScriptedDriver : Component
    {
        public float throttleFrom = 0.2f;
        public float boostFrom = 99f;
        private bool throttle, boost;

        protected override void Update()
        {
            var input = InputSystem.scripted;
            if (!throttle && Time.time >= throttleFrom) { throttle = true; input.PressKey("W"); }
            if (!boost && Time.time >= boostFrom) { boost = true; input.PressKey("Left Shift"); }
            if (boost && CameraManager.Instance?.PlayerCamera(0)?.Target is { } car && car.Boost <= 0.05f) car.AddFullBoost();
        }
    }
}
