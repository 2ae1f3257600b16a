using Game.Core;
using Platform.Hosting;
using Platform.Input;
using Platform.Scenes;

namespace Bench;

/// <summary>Cost of what every text view pays on a language or device change: a lookup and the button replacement.</summary>
public static class TextBench
{
    [Benchmark("text")]
    public static void Run()
    {
        var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var main = new SceneObject("Main");
        var detect = main.AddComponent<DetectInput>();
        var localization = main.AddComponent<Localization>();
        detect.Initialize();
        Program.Measure("Localization.Initialize (five libraries)", 3, 20, localization.Initialize);

        var library = localization.LocalizationModel!;
        var keys = library.LocalizationMaps.Select(m => m.Key).ToArray();
        int n = 0;
        Program.Measure($"GetText over {keys.Length} keys, one key", 1000, 200000, () => _ = library.GetText(keys[n++ % keys.Length]));

        InputSystem.scripted.Tap(InputSystem.keyboard, "Space");
        host.StepFrames(2);
        const string text = "Hold [Boost] to boost, [Steer_Negative] or [Steer_Positive] to spin, [Stabilize] to land.";
        Program.Measure("ReplaceActionsWithButtons, four tokens, keyboard", 1000, 50000, () => _ = localization.ReplaceActionsWithButtons(text, true));
        Log.WriteToConsole = true;
    }
}
