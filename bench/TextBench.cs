using BenchmarkDotNet.Attributes;
using Game.Core;
using Platform.Hosting;
using Platform.Input;
using Platform.Scenes;

namespace Bench;

/// <summary>Cost of what every text view pays on a language or device change: a lookup and the button replacement.</summary>
public class TextBench
{
    private const string Prompt = "Hold [Boost] to boost, [Steer_Negative] or [Steer_Positive] to spin, [Stabilize] to land.";
    private Localization localization = null!;
    private string[] keys = Array.Empty<string>();
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var main = new SceneObject("Main");
        var detect = main.AddComponent<DetectInput>();
        localization = main.AddComponent<Localization>();
        detect.Initialize();
        localization.Initialize();
        keys = localization.LocalizationModel!.LocalizationMaps.Select(m => m.Key).ToArray();
        InputSystem.scripted.Tap(InputSystem.keyboard, "Space");
        host.StepFrames(2);
    }

    /// <summary>Loading the five text libraries.</summary>
    [Benchmark]
    public void Initialize() => localization.Initialize();

    /// <summary>One lookup, cycling through every key.</summary>
    [Benchmark]
    public string GetText() => localization.LocalizationModel!.GetText(keys[n++ % keys.Length]);

    /// <summary>Replacing four action tokens with the keyboard's buttons.</summary>
    [Benchmark]
    public string ReplaceActionsWithButtons() => localization.ReplaceActionsWithButtons(Prompt, true);
}
