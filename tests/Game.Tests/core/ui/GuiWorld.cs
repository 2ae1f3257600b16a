using Game.Core;
using Platform.Hosting;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Core.Ui;

/// <summary>
/// A fresh headless runtime with a canvas, an event system, scripted screen input and recorded interface sounds.
/// Frames last <see cref="FrameSeconds"/> (0.05 s, so timing edges fall on exact frames).
/// </summary>
public sealed class GuiWorld : IDisposable
{
    public const float FrameSeconds = 0.05f;

    private readonly IGuiInput previousInput;

    private readonly HeadlessWorld world = new(FrameSeconds, quiet: true, folderPrefix: "quolt-gui");

    public GuiWorld(PlatformDependent.Platform platform = PlatformDependent.Platform.StandAlone, bool? partnerEdition = null)
    {
        // No language service until a test plugs one in, whatever an earlier test left behind: screens show their keys.
        LocalizedTextSource.Current = null;
        Overrides = BuildOverrides.Use(platform, partnerEdition);
        PlatformDependent.SetCurrentPlatform();
        previousInput = GuiInput.Current;
        Input = new FakeGuiInput();
        GuiInput.Current = Input;
        GuiSounds.Current = Sounds;
        Canvas = GuiKit.Canvas("Canvas");
        Ui = new ScriptedUiInput();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Events.input = Ui;
    }

    private IDisposable Overrides { get; }
    public HeadlessHost Host => world.Host;
    public string DataFolder => world.DataFolder;
    public FakeGuiInput Input { get; }
    public RecordingSounds Sounds { get; } = new();
    public Canvas Canvas { get; }
    public ScriptedUiInput Ui { get; }
    public EventSystem Events { get; }
    public List<(LogLevel level, string text)> Lines => world.Lines;

    public void Step(int frames = 1) => world.Step(frames);

    /// <summary>Runs frames until <paramref name="seconds"/> have passed.</summary>
    public void Seconds(float seconds) => world.StepSeconds(seconds);

    /// <summary>Sets up one frame's presses, runs the frame, and lets go of them.</summary>
    public void Frame(Action press)
    {
        press();
        Host.Step();
        Input.ClearPresses();
    }

    public void Dispose()
    {
        GuiInput.Current = previousInput;
        GuiSounds.Current = null!;
        GuiState.DebugPanelProbe = null;
        LocalizedTextSource.Current = null;
        Input.Dispose();
        Overrides.Dispose();
        world.Dispose();
    }
}

public sealed class RecordingSounds : IGuiSounds
{
    public List<string> Played { get; } = new();
    public void PlayNavigationSound() => Played.Add("navigation");
    public void PlayButtonSound() => Played.Add("button");
    public void PlayOneShot(string eventPath) => Played.Add(eventPath);
}
