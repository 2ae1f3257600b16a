using System.Numerics;

namespace Platform.Audio;

/// <summary>
/// Distance attenuation and pan of a positioned sound, heard by the nearest listener. Attenuation is 1 up to the minimum
/// distance and falls linearly to 0 at the maximum distance. Pan is -1 (left) to +1 (right): the sideways part of the
/// direction from the listener to the sound, eased towards the centre inside the minimum distance.
/// </summary>
public static class AudioSpatial
{
    /// <summary>Volume factor 0..1 for a distance in metres.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        if (!(distance > minDistance)) return 1f;
        if (distance >= maxDistance) return 0f;
        return 1f - (distance - minDistance) / (maxDistance - minDistance);
    }

    /// <summary>Pan -1..1 of a sound at <paramref name="source"/> heard by a listener at <paramref name="listener"/> whose right is <paramref name="right"/>.</summary>
    public static float Pan(Vector3 source, Vector3 listener, Vector3 right, float minDistance)
    {
        var to = source - listener;
        float d = to.Length();
        if (d < 1e-4f) return 0f;
        float side = Vector3.Dot(to / d, right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX);
        float near = minDistance > 0f ? Math.Clamp(d / minDistance, 0f, 1f) : 1f;
        return Math.Clamp(side * near, -1f, 1f);
    }

    /// <summary>
    /// Index of the nearest of the given listeners (null entries are unused slots), or -1 when there is none.
    /// </summary>
    public static int Nearest(Vector3 source, IReadOnlyList<AudioListenerState?> listeners)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < listeners.Count; i++)
        {
            if (listeners[i] is not { } l) continue;
            float d = Vector3.DistanceSquared(source, l.Position);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
