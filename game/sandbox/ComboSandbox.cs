using Game.Core;
using Game.Stunts;
using Game.World;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// The combo widget over the scripted stunt run: the streak counts up through the double back flip, the multiplier
/// pops to x2 on landing, and the cool-down bar fills and flashes red before each bank. The run's camera follows the car.
/// </summary>
public static class ComboSandbox
{
    [SandboxScene("Combo")]
    public static void Build(Scene scene)
    {
        new SceneObject("Main").AddComponent<Localization>().Initialize();
        var car = StuntSandbox.BuildRun();

        new SceneObject("Camera Manager").AddComponent<CameraManager>().SpawnGameCamera(car);

        var canvas = GuiKit.Canvas("HUD", 10);
        ComboTimerWidget.Build(canvas.transform, 340, 20, 600, 70).Bind(car.StuntDetect);
        new SceneObject("Shots").AddComponent<TimedShots>().prefix = "combo";
    }
}
