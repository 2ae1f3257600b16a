/*
 * Sets up the world, build overrides, input system and DetectInput in that order, then offers
 * helpers that send scripted input and step the frames needed for it to be noticed.
 */
using Game.Core;
using Platform.Input;
using Platform.Scenes;

namespace Game.Tests.Core;

/// <summary>A headless world with the shipped bindings and a <see cref="DetectInput"/> in the scene.</summary>
public sealed class InputScene : IDisposable
{
    public const string TvRemoteGuid = "bc043dba-df07-4135-929c-5b4398d29579";

    private readonly IDisposable? build;

    /// <summary>
    /// The platform override must be in place before SetCurrentPlatform reads it. The handler is
    /// attached before Initialize, so start-up announcements also land in Detected.
    /// </summary>
    public InputScene(PlatformDependent.Platform? platform = null, bool debug = false, bool initialize = true)
    {
        World = new HeadlessWorld(quiet: true);
        build = BuildOverrides.Use(platform: platform, debug: debug);
        PlatformDependent.SetCurrentPlatform();
        InputSystem.Install();
        Detect = new SceneObject("Input").AddComponent<DetectInput>();
        Detect.showLogs = true;
        DetectInput.OnInputDetected += t => Detected.Add(t);
        if (initialize) Detect.Initialize();
    }

    public HeadlessWorld World { get; }
    public DetectInput Detect { get; }
    public List<DetectInput.InputType> Detected { get; } = new();
    public static ScriptedInput Script => InputSystem.scripted;

    public void Step(int frames = 1) => World.Host.StepFrames(frames);

    /// <summary>
    /// Returns after one frame, so the connection has been handled by then.
    /// </summary>
    public Controller Connect(int id, string name = "Pad", string? guid = null)
    {
        var pad = Script.ConnectJoystick(id, name, guid is null ? null : Guid.Parse(guid));
        Step();
        return pad;
    }

    public void Tap(Controller c, string element)
    {
        Script.Tap(c, element);
        Step(2);
    }

    public void TapKey(string key) => Tap(InputSystem.keyboard, key);

    /// <summary>
    /// Undone in reverse order: the overrides were made inside the world, so they go first.
    /// </summary>
    public void Dispose()
    {
        build?.Dispose();
        World.Dispose();
    }
}
