namespace Platform.Audio;

/// <summary>A timeline marker an instance passed: its name and the instance's timeline position in seconds at that moment.</summary>
public readonly record struct TimelineMarker(string Name, float Position);
