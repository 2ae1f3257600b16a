using Platform.Hosting;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// With QUOLT_SHOT_DIR set, saves a screenshot every <see cref="interval"/> seconds of real time, so a windowed run can
/// be looked at frame by frame afterwards. Does nothing headless or without the variable.
/// </summary>
public sealed class TimedShots : Component
{
    public string prefix = "shot";
    public float interval = 0.5f;
    private readonly string? folder = EnvironmentFolder.Get("QUOLT_SHOT_DIR");
    private float next;
    private int count;

    protected override void Update()
    {
        if (folder is null || !WindowHost.IsOpen || Time.unscaledTime < next) return;
        next = Time.unscaledTime + interval;
        WindowHost.RequestScreenshot(Path.Combine(folder, $"{prefix}-{count++:000}.png"));
    }
}
