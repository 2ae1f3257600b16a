using Game.Core;
using Game.World;
using Platform.Hosting;
using Platform.Input;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// The real start into the menu on a day outside the Christmas window, then the shipped colour themes one after
/// another behind the menu (two seconds each), dark mode last. With QUOLT_SHOT_DIR set it saves a picture of each.
/// </summary>
public static class ThemeSandbox
{
    [SandboxScene("themes")]
    public static void Build(Scene scene)
    {
        TimeHelper.UtcNow = () => new DateTime(2026, 6, 15, 12, 0, 0, DateTimeKind.Utc);
        StartScenes.BuildBoot(scene);
        var folder = EnvironmentFolder.Get("QUOLT_SHOT_DIR");
        var s = InputSystem.scripted;
        static bool InMenu() => SceneObject.FindFirstOfType<GameStateMachine>()?.currentState is Flow.MenuState;
        for (int f = 20; f <= 140; f += 30) s.At(f, x => { if (!InMenu()) x.Tap(InputSystem.keyboard, "Enter"); });
        for (int k = 0; k < 14; k++)
        {
            int theme = k;
            s.At(300 + k * 120, _ =>
            {
                if (ArenaEffectsManager.Instance?.ColorController is not { } colors) return;
                colors.StopColorCycle();
                if (theme == 13) colors.SetDarkMode(true);
                colors.ChangeColors(theme == 13 ? 0 : theme, instant: true);
            });
            s.At(300 + k * 120 + 60, _ =>
            {
                if (folder is not null) WindowHost.RequestScreenshot(Path.Combine(folder, $"theme-{theme:00}.png"));
            });
        }
    }
}
