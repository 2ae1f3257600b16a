using Game.Core;
using Platform.Hosting;
using Platform.Input;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// The real start-up into the main menu, with a scripted player: logos skipped with Enter, then the car dropping in,
/// the mode stepped with the arrow keys, the column reached with up, a pad plugged in and its B asking to quit, and
/// Esc asking again. With QUOLT_SHOT_DIR set it saves a picture at each step.
/// </summary>
public static class MenuTourSandbox
{
    [SandboxScene("menu-tour")]
    public static void Build(Scene scene)
    {
        StartScenes.BuildBoot(scene);
        var folder = EnvironmentFolder.Get("QUOLT_SHOT_DIR");
        void Shot(string name)
        {
            if (folder is not null) WindowHost.RequestScreenshot(Path.Combine(folder, "tour-" + name + ".png"));
        }
        var s = InputSystem.scripted;
        // Enter skips the logos, but only until the menu is up: there it would start a run.
        static bool InMenu() => SceneObject.FindFirstOfType<GameStateMachine>()?.currentState is Flow.MenuState;
        for (int f = 20; f <= 140; f += 30) s.At(f, x => { if (!InMenu()) x.Tap(InputSystem.keyboard, "Enter"); });
        for (int f = 100; f <= 240; f += 10)
        {
            int frame = f;
            s.At(f, _ => Shot("a-" + frame));
        }
        s.At(420, x => x.Tap(InputSystem.keyboard, "Right Arrow"));
        s.At(445, _ => Shot("b-mode"));
        s.At(520, x => x.Tap(InputSystem.keyboard, "Up Arrow"));
        s.At(540, x => x.Tap(InputSystem.keyboard, "Up Arrow"));
        s.At(560, x => x.Tap(InputSystem.keyboard, "Up Arrow"));
        s.At(580, _ => Shot("c-keys"));
        s.At(600, x =>
        {
            var pad = x.ConnectJoystick(3, "Demo Pad");
            x.At(10, y => y.Tap(pad, "D-Pad Down"));
            x.At(30, y => y.Tap(pad, "D-Pad Down"));
            x.At(50, y => y.Tap(pad, "D-Pad Down"));
            x.At(70, y => y.Tap(pad, "D-Pad Down"));
            x.At(90, _ => Shot("d-pad"));
            x.At(110, y => y.Tap(pad, "B"));
            x.At(150, _ => Shot("e-quit-pad"));
            x.At(170, y => y.Tap(pad, "A"));
            x.At(200, y => y.Tap(InputSystem.keyboard, "Escape"));
            x.At(240, _ => Shot("f-quit-keys"));
        });
    }
}
