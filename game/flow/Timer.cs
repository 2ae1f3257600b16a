using Game.Core;
using Platform.Input;
using Platform.Scenes;

namespace Game.Flow;

/// <summary>
/// The clock of a run: a countdown on game time (it stands still while the time scale is 0) whose finish can be pushed
/// back by bonus seconds. It reports every whole second, every bonus and the finish. One lives in the main scene.
/// </summary>
public sealed class Timer : Component
{
    public const string TimeLabelKey = "hud-label-time";

    public event Action? OnTimerStarted;
    public event Action? OnTimerFinished;

    /// <summary>Whole seconds remaining, rounded up.</summary>
    public event Action<int>? OnSecondPassed;

    /// <summary>Seconds added to the clock.</summary>
    public event Action<int>? OnTimeAdded;

    // The rounded-up passed seconds last reported. It starts over with every run (see Set): kept from the run before,
    // a new run's first second went unannounced whenever the old run had been left in its own first second.
    private int prevSecondsPassed;
    private float finish;
    private float remains;
    private float passed;
    private float start;
    private bool isPaused = true;
    private float duration;
    private string localizedTimeLabel = "sec";

    public void Setup(float duration)
    {
        this.duration = duration;
        Set();
        isPaused = true;
        localizedTimeLabel = GameTexts.Get(TimeLabelKey);
    }

    public void Set()
    {
        start = Time.time;
        finish = start + duration;
        isPaused = false;
        prevSecondsPassed = 0;
        Measure();
        OnTimerStarted?.Invoke();
    }

    public void Continue() => isPaused = false;

    public void Pause() => isPaused = true;

    public void AddTime(int seconds)
    {
        finish += seconds;
        duration += seconds;
        OnTimeAdded?.Invoke(seconds);
    }

    public void Finish()
    {
        isPaused = true;
        OnTimerFinished?.Invoke();
    }

    public float PassedSeconds() => passed;

    public int SecPassed() => (int)MathF.Ceiling(passed);

    public string Passed() => Seconds(SecPassed());

    public int SecRemaining() => (int)MathF.Ceiling(remains);

    public string Remaining() => Seconds(SecRemaining());

    /// <summary>Writes what <see cref="Remaining"/> reads into <paramref name="into"/>, making no string; false when it does not fit.</summary>
    public bool TryWriteRemaining(Span<char> into, out int written)
        => into.TryWrite(System.Globalization.CultureInfo.InvariantCulture, $"{SecRemaining():00} {localizedTimeLabel}", out written);

    public bool IsPaused() => isPaused;

    private string Seconds(int s) => s.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + " " + localizedTimeLabel;

    private void Measure()
    {
        remains = finish - Time.time;
        passed = duration - remains;
    }

    protected override void Update()
    {
        if (isPaused) return;
        Measure();
        int s = (int)MathF.Ceiling(passed);
        if (finish < start + passed)
        {
            remains = MathF.Max(remains, 0f);
            passed = Math.Clamp(passed, 0f, duration);
            isPaused = true;
            OnTimerFinished?.Invoke();
        }
        if (s != prevSecondsPassed)
        {
            prevSecondsPassed = s;
            OnSecondPassed?.Invoke(SecRemaining());
        }
        if (QuoltBuildParameters.DEBUG_BUILD && InputSystem.keyPresses.Contains("F"))
        {
            Log.Info("DEBUG - Finish timer!");
            finish = Time.time;
        }
    }
}
