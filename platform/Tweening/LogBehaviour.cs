namespace Platform.Tweening;

/// <summary>How much the tween engine writes to the log.</summary>
public enum LogBehaviour
{
    /// <summary>Warnings and errors.</summary>
    Default,
    /// <summary>Information lines as well (capacity growth, ignored calls).</summary>
    Verbose,
    /// <summary>Errors only: warnings about misuse are dropped.</summary>
    ErrorsOnly,
}
