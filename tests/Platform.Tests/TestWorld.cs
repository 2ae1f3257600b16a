using Platform.Hosting;
using Platform.Scenes;

namespace Platform.Tests;

/// <summary>A fresh headless runtime per test, with a temporary data folder removed afterwards.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(float frameSeconds = 1f / 60f)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "quolt-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new HeadlessHost(frameSeconds, DataFolder);
        Log.ResetCounts();
    }

    public HeadlessHost Host { get; }
    public string DataFolder { get; }

    /// <summary>Steps whole fixed steps of game time (one 0.02 s frame each).</summary>
    public void StepFixed(int steps)
    {
        for (int i = 0; i < steps; i++) Host.Step(Time.fixedDeltaTime);
    }

    /// <summary>Steps by seconds of game time using the fixed step as the frame time.</summary>
    public void StepSeconds(float seconds) => StepFixed((int)MathF.Round(seconds / Time.fixedDeltaTime));

    public void Dispose()
    {
        FrameLoop.ResetAll();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
