using System.Numerics;

namespace Platform.Tweening;

/// <summary>
/// Moves along a path that starts at the value captured at the start and runs through the waypoints. The eased fraction
/// is a fraction of the path's length, measured on <see cref="resolution"/> samples per segment, so the speed along a
/// curve stays even.
/// </summary>
internal sealed class PathPlugin : TweenPlugin<Vector3>
{
    private readonly Vector3[] waypoints;
    private readonly PathType type;
    private readonly int resolution;
    private Vector3[] points = Array.Empty<Vector3>();
    // Cumulative length at every sample; sample k of segment i is at index i * resolution + k.
    private float[] lengths = Array.Empty<float>();

    internal PathPlugin(Vector3[] waypoints, PathType type, int resolution)
    {
        this.waypoints = waypoints;
        this.type = type;
        this.resolution = Math.Max(1, resolution);
    }

    internal float Length => lengths.Length == 0 ? 0f : lengths[^1];

    internal override void Prepare(Tweener<Vector3> t, Vector3 start, Vector3 end) => Build(start, t.relative);

    internal void Build(Vector3 start, bool relative)
    {
        var list = new List<Vector3> { start };
        foreach (var w in waypoints)
        {
            var p = relative ? start + w : w;
            if (Vector3.DistanceSquared(p, list[^1]) > 1e-12f) list.Add(p);
        }
        points = list.ToArray();
        int res = type == PathType.Linear ? 1 : resolution;
        int segments = points.Length - 1;
        lengths = new float[segments * res + 1];
        Vector3 prev = points[0];
        for (int i = 0; i < segments; i++)
        {
            for (int k = 1; k <= res; k++)
            {
                Vector3 p = PointOn(i, (float)k / res);
                lengths[i * res + k] = lengths[i * res + k - 1] + Vector3.Distance(prev, p);
                prev = p;
            }
        }
    }

    private Vector3 PointOn(int segment, float u)
    {
        Vector3 p1 = points[segment], p2 = points[segment + 1];
        if (type == PathType.Linear) return Vector3.Lerp(p1, p2, u);
        // Ends get mirrored phantom points so the curve leaves the first point and reaches the last one straight on.
        Vector3 p0 = segment > 0 ? points[segment - 1] : 2f * p1 - p2;
        Vector3 p3 = segment + 2 < points.Length ? points[segment + 2] : 2f * p2 - p1;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (-p0 + p2) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (-p0 + 3f * p1 - 3f * p2 + p3) * u3);
    }

    internal Vector3 PointAt(float fraction)
    {
        if (points.Length == 0) return Vector3.Zero;
        if (points.Length == 1 || Length <= 0f) return points[0];
        float target = Math.Clamp(fraction, 0f, 1f) * Length;
        int lo = 0, hi = lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (lengths[mid] < target) lo = mid; else hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float w = span > 0f ? (target - lengths[lo]) / span : 0f;
        int res = type == PathType.Linear ? 1 : resolution;
        float sample = lo + w;
        int segment = Math.Min((int)(sample / res), points.Length - 2);
        float u = (sample - segment * res) / res;
        return PointOn(segment, u);
    }

    internal override Vector3 Evaluate(Tweener<Vector3> t, float e, int inc)
    {
        Vector3 offset = points.Length > 1 ? (points[^1] - points[0]) * inc : Vector3.Zero;
        var v = PointAt(e) + offset;
        return t.snapping ? Vector3Plugin.Snap(v) : v;
    }

    internal override Vector3 Add(Vector3 a, Vector3 b) => a;

    internal override float Distance(Vector3 from, Vector3 to)
    {
        Build(from, relativeWaypoints);
        return Length;
    }
}
