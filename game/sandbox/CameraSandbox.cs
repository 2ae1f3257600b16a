using System.Numerics;
using Game.Core;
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
