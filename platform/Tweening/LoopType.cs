namespace Platform.Tweening;

/// <summary>How a tween repeats when it has more than one loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards (to the end and back to the start).</summary>
    Yoyo,
    /// <summary>Each loop starts where the last one ended, so the value keeps growing by the change each loop. Sequences treat it as <see cref="Restart"/>.</summary>
    Incremental,
}
