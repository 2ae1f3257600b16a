using Platform.Scenes;

namespace Platform.Input;

/// <summary>
/// A rumble output with two motors (0 left, low frequency; 1 right, high frequency). Levels run from 0 to 1. Every
/// request is recorded (the last <see cref="HistoryLength"/> of them), so tests and the debug overlay can see what the
/// game asked for even where the device cannot rumble (<see cref="canRumble"/> false, as with the desktop window back end).
/// </summary>
public sealed class RumbleOutput
{
    /// <summary>Requests kept in <see cref="requests"/>.</summary>
    public const int HistoryLength = 256;

    private readonly float[] levels = new float[2];
    private readonly double[] until = { double.PositiveInfinity, double.PositiveInfinity };
    private readonly Queue<RumbleRequest> history = new();

    internal RumbleOutput(bool canRumble) { this.canRumble = canRumble; }

    /// <summary>Number of motors: 2.</summary>
    public int motorCount => 2;

    /// <summary>True when the device really rumbles; false when requests are only recorded.</summary>
    public bool canRumble { get; internal set; }

    /// <summary>Current level of the left motor, 0..1.</summary>
    public float left => levels[0];

    /// <summary>Current level of the right motor, 0..1.</summary>
    public float right => levels[1];

    /// <summary>Requests made so far, oldest first (at most <see cref="HistoryLength"/>).</summary>
    public IReadOnlyCollection<RumbleRequest> requests => history;

    /// <summary>Total number of requests since creation (not capped).</summary>
    public int requestCount { get; private set; }

    /// <summary>The latest request, or null before the first.</summary>
    public RumbleRequest? lastRequest { get; private set; }

    /// <summary>Level of a motor (0 or 1); 0 for any other index.</summary>
    public float GetMotor(int motor) => motor is 0 or 1 ? levels[motor] : 0f;

    /// <summary>
    /// Sets one motor. Levels are clamped to 0..1 (a non-number reads as 0). A positive <paramref name="duration"/>
    /// (unscaled seconds) turns the motor off when it runs out; 0 keeps the level until changed. Other indices are ignored.
    /// </summary>
    public void SetMotor(int motor, float level, float duration = 0f)
    {
        if (motor is not (0 or 1)) return;
        Apply(motor, level, duration);
        Record(duration);
    }

    /// <summary>Sets both motors at once (see <see cref="SetMotor"/> for clamping and duration).</summary>
    public void Set(float left, float right, float duration = 0f)
    {
        Apply(0, left, duration);
        Apply(1, right, duration);
        Record(duration);
    }

    /// <summary>Turns both motors off (recorded as a request with levels 0).</summary>
    public void Stop() => Set(0f, 0f);

    internal void Tick(double now)
    {
        for (int m = 0; m < 2; m++)
        {
            if (now >= until[m])
            {
                levels[m] = 0f;
                until[m] = double.PositiveInfinity;
            }
        }
    }

    private void Apply(int motor, float level, float duration)
    {
        levels[motor] = float.IsFinite(level) ? Math.Clamp(level, 0f, 1f) : 0f;
        until[motor] = float.IsFinite(duration) && duration > 0f ? Time.unscaledTimeAsDouble + duration : double.PositiveInfinity;
    }

    private void Record(float duration)
    {
        var r = new RumbleRequest(Time.frameCount, Time.unscaledTimeAsDouble, levels[0], levels[1],
            float.IsFinite(duration) && duration > 0f ? duration : 0f);
        history.Enqueue(r);
        while (history.Count > HistoryLength) history.Dequeue();
        requestCount++;
        lastRequest = r;
    }
}
