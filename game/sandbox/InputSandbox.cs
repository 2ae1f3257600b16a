using Platform.Hosting;
using Platform.Input;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// Sandbox "input": the action state overlay for players 1-4, with gestures on. In a window the keyboard drives
/// player 1 and any gamepads the others. Headless, a bot drives throttle and steering for 300 frames through the
/// scripted back end and checks every frame's reading, logging an error on the first mismatch.
/// </summary>
public static class InputSandbox
{
    public const int BotFrames = 300;

    [SandboxScene("input")]
    public static void Build(Scene scene)
    {
        InputSystem.Install();
        Gestures.enabled = true;
        ActionStateOverlay.Show();
        WindowHost.BackgroundColor = new Color(0.05f, 0.06f, 0.09f);
        if (HeadlessHost.IsHeadless) new SceneObject("Input Bot").AddComponent<InputBot>();
    }

    /// <summary>Holds throttle on the keyboard for player 1, and on a scripted gamepad sweeps the stick for player 2.</summary>
    private sealed class InputBot : Component
    {
        private int move, steer, frame = -1, mismatches;
        private Controller? pad;

        protected override void Start()
        {
            move = InputSystem.GetAction("Default_Move")?.id ?? -1;
            steer = InputSystem.GetAction("Default_Steer")?.id ?? -1;
            if (move < 0 || steer < 0)
            {
                Log.Error("InputSandbox - bot: the bindings have no Default_Move or Default_Steer action");
                enabled = false;
                return;
            }
            var script = InputSystem.scripted;
            pad = script.ConnectJoystick(90, "Bot Pad");
            InputSystem.GetPlayer(1)!.AddController(pad);
            script.HoldKey("Up Arrow", BotFrames);
            script.At(100, s => s.PressKey("Right Arrow"));
            script.At(200, s => s.ReleaseKey("Right Arrow"));
            for (int k = 0; k < BotFrames; k++)
            {
                float x = StickAt(k);
                script.At(k, s => s.SetAxis(pad, "Left Stick X", x));
            }
            script.At(0, s => s.SetAxis(pad, "Right Trigger", 1f));
            script.At(BotFrames, s => s.ReleaseAll());
        }

        protected override void Update()
        {
            if (frame < 0)
            {
                // The script starts with the poll after Start ran.
                frame = 0;
                return;
            }
            if (frame > BotFrames) return;
            var p1 = InputSystem.GetPlayer(0)!;
            var p2 = InputSystem.GetPlayer(1)!;
            bool running = frame < BotFrames;
            Expect("player 1 throttle", p1.GetAxis(move), running ? 1f : 0f);
            Expect("player 1 steer", p1.GetAxis(steer), running && frame is >= 100 and < 200 ? 1f : 0f);
            Expect("player 2 throttle", p2.GetAxis(move), running ? 1f : 0f);
            float raw = running ? StickAt(frame) : 0f;
            float stick = MathF.Abs(raw) <= 0.2f ? 0f : MathF.Sign(raw) * (MathF.Abs(raw) - 0.2f) / 0.8f;
            Expect("player 2 steer", p2.GetAxis(steer), stick);
            if (frame == BotFrames)
                Log.Info($"InputSandbox - bot: {BotFrames} frames of throttle and steer checked, {mismatches} mismatches");
            frame++;
        }

        private static float StickAt(int k) => MathF.Sin(k * 0.05f);

        private void Expect(string what, float got, float want)
        {
            if (MathF.Abs(got - want) < 1e-4f) return;
            if (mismatches++ == 0) Log.Error($"InputSandbox - bot: frame {frame} {what} read {got}, expected {want}");
        }
    }
}
