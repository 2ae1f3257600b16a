using Platform.Hosting;
using Platform.Scenes;

namespace Game.Tests.Core;

/// <summary>A fresh headless runtime per test with a temporary data folder, and the log lines written meanwhile.</summary>
public sealed class SceneTestWorld : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public SceneTestWorld()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "quolt-core-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new HeadlessHost(FrameSeconds, DataFolder);
        Log.ResetCounts();
        Log.WriteToConsole = false;
        Log.LineLogged += Record;
    }

    public HeadlessHost Host { get; }
    public string DataFolder { get; }
    public List<(LogLevel level, string text)> Lines { get; } = new();

    public IEnumerable<string> Warnings => Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.text);
    public IEnumerable<string> Errors => Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text);

    private void Record(LogLevel level, string text) => Lines.Add((level, text));

    /// <summary>Runs frames of <see cref="FrameSeconds"/> until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds) => Host.StepFrames((int)MathF.Round(seconds / FrameSeconds));

    public void Step() => Host.Step();

    public void Dispose()
    {
        Log.LineLogged -= Record;
        Log.WriteToConsole = true;
        FrameLoop.ResetAll();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
