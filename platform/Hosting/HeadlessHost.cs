using Platform.Scenes;
using Platform.Storage;

namespace Platform.Hosting;

/// <summary>
/// Runs the frame loop with no window, no audio device and no drawing, at a fixed frame time so runs repeat.
/// Tests create one per case; it resets the runtime and points the preference store at a folder of their choosing.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Resets the runtime and prepares a host. <paramref name="dataFolder"/> becomes the preference folder when given.</summary>
    public HeadlessHost(float frameSeconds = 1f / 60f, string? dataFolder = null, int? seed = 12345)
    {
        FrameLoop.ResetAll();
        FrameSeconds = frameSeconds;
        if (dataFolder is not null) Prefs.DataFolder = dataFolder;
        if (seed is { } s) Rng.Seed(s);
        IsHeadless = true;
    }

    /// <summary>True for every host that draws nothing; the window host sets it false.</summary>
    public static bool IsHeadless { get; internal set; } = true;

    /// <summary>Seconds each frame lasts.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Step() => FrameLoop.RunFrame(FrameSeconds, draw: false);

    /// <summary>Runs one frame of a chosen length.</summary>
    public void Step(float frameSeconds) => FrameLoop.RunFrame(frameSeconds, draw: false);

    /// <summary>Runs n frames.</summary>
    public void StepFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs frames until at least the given unscaled seconds have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        StepFrames(frames);
    }

    /// <summary>Runs frames until a condition holds or a frame limit is reached; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Raises the quit messages as a closing window would.</summary>
    public void Quit() => FrameLoop.Quit();
}
