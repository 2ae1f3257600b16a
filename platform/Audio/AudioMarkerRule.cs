namespace Platform.Audio;

/// <summary>
/// When an event raises a timeline marker: either each time its timeline passes <see cref="time"/> (once per cycle of a
/// looping event), or each time the parameter <see cref="parameter"/> rises through one of <see cref="thresholds"/>,
/// optionally only while <see cref="whenParameter"/> is at least <see cref="atLeast"/>.
/// </summary>
public sealed class AudioMarkerRule
{
    /// <summary>The marker's name, handed to the instance's marker handlers.</summary>
    public string name = "";
    /// <summary>Seconds into the timeline (per loop cycle) at which the marker is raised; negative for none. Default -1.</summary>
    public float time = -1f;
    /// <summary>Parameter whose rise raises the marker; empty for none.</summary>
    public string parameter = "";
    /// <summary>Values the parameter must rise through (from below to at or above) to raise the marker.</summary>
    public float[] thresholds = Array.Empty<float>();
    /// <summary>A parameter that must be at least <see cref="atLeast"/> for a threshold marker to be raised; empty for none.</summary>
    public string whenParameter = "";
    /// <summary>Lowest value of <see cref="whenParameter"/> that allows the marker. Default 0.5.</summary>
    public float atLeast = 0.5f;
}
