using Platform.Hosting;
using Platform.Scenes;

namespace Platform.Testing;

/// <summary>
/// The headless world every test that steps time runs in: a fresh runtime over its own temporary data folder, driven
/// through the real frame loop, so each frame polls input, runs as many 0.02 s physics steps as its time allows, then
/// the updates, exactly as the game's loop does. Frames last 1/60 s, as in the game's headless run, unless a test
/// picks another length; a world whose frames are one physics step long runs exactly one step per frame.
/// Log lines written while it lives are kept. Disposing drops every object and the runtime's static state, then runs
/// the resets registered with <see cref="AtDispose"/> (the game's own statics) and removes the folder.
/// </summary>
public sealed class HeadlessWorld : IDisposable
{
    /// <summary>The frame time of the game's headless run, seconds.</summary>
    public const float GameFrame = 1f / 60f;

    private readonly bool quiet;
    private readonly bool wasWritingToConsole;
    private readonly List<Action> resets = new();

    /// <param name="frameSeconds">Length of one frame.</param>
    /// <param name="quiet">Keeps log lines off the console (they are still recorded in <see cref="Lines"/>).</param>
    /// <param name="folderPrefix">Start of the temporary data folder's name, to tell the fixtures' folders apart.</param>
    public HeadlessWorld(float frameSeconds = GameFrame, bool quiet = false, string folderPrefix = "quolt-test")
    {
        DataFolder = Path.Combine(Path.GetTempPath(), folderPrefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        FrameSeconds = frameSeconds;
        this.quiet = quiet;
        wasWritingToConsole = Log.WriteToConsole;
        if (quiet) Log.WriteToConsole = false;
        Log.LineLogged += Record;
        Host = new HeadlessHost(frameSeconds, DataFolder);
        Log.ResetCounts();
    }

    public HeadlessHost Host { get; private set; }
    public string DataFolder { get; }
    public float FrameSeconds { get; }
    public List<(LogLevel level, string text)> Lines { get; } = new();
    public IEnumerable<string> Warnings => Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.text);
    public IEnumerable<string> Errors => Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text);

    /// <summary>Runs frames of <see cref="FrameSeconds"/>.</summary>
    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Runs the whole number of frames of <see cref="FrameSeconds"/> nearest to <paramref name="seconds"/>.</summary>
    public void StepSeconds(float seconds) => Host.StepFrames((int)MathF.Round(seconds / FrameSeconds));

    /// <summary>Runs frames one physics step long, whatever <see cref="FrameSeconds"/> is: one step each.</summary>
    public void StepFixed(int steps)
    {
        for (int i = 0; i < steps; i++) Host.Step(Time.fixedDeltaTime);
    }

    /// <summary>Runs the whole number of one-step frames nearest to <paramref name="seconds"/>.</summary>
    public void StepFixedSeconds(float seconds) => StepFixed((int)MathF.Round(seconds / Time.fixedDeltaTime));

    /// <summary>Runs frames until the condition holds (checked before each) or <paramref name="maxFrames"/> ran; says whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000) => Host.StepUntil(condition, maxFrames);

    /// <summary>Drops every object and starts the runtime again over the same folder, as a relaunch of the game would.</summary>
    public void Restart() => Host = new HeadlessHost(FrameSeconds, DataFolder);

    /// <summary>Registers a reset of state the runtime does not own, run after the teardown when the world is disposed (last registered, first run).</summary>
    public void AtDispose(Action reset) => resets.Add(reset);

    private void Record(LogLevel level, string text) => Lines.Add((level, text));

    public void Dispose()
    {
        Log.LineLogged -= Record;
        if (quiet) Log.WriteToConsole = wasWritingToConsole;
        FrameLoop.ResetAll();
        // After the teardown, so that nothing torn down writes the statics again.
        for (int i = resets.Count - 1; i >= 0; i--) resets[i]();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
