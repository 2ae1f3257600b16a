using System.Numerics;

namespace Platform.Audio;

/// <summary>Where a listener is and which way its right ear points (x right, y up, z forward).</summary>
public readonly record struct AudioListenerState(Vector3 Position, Vector3 Right);
