namespace Platform.Input;

/// <summary>Which part of an axis element a binding reads.</summary>
public enum AxisRange
{
    /// <summary>The whole axis, -1 to 1.</summary>
    Full,
    /// <summary>Only the positive half, read as 0 to 1.</summary>
    Positive,
    /// <summary>Only the negative half, read as 0 to 1 (pushing further negative gives more).</summary>
    Negative,
}
