using System.Collections;
using System.Numerics;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// A polyline measured by arc length: points in world space with the cumulative length at each point. Positions on it
/// are fractions of its total length, 0 at the first point and 1 at the last. The point search starts from the segment
/// the last query found, so a car moving along a rail touches only one or two segments per query.
/// </summary>
public sealed class LinearPath : IEnumerable<Vector3>
{
    public Vector3[] points;
    public float[] distances = Array.Empty<float>();
    public float[] localDistances = Array.Empty<float>();
    public float totalDistance;
    public int oldGetPointOnPathIStart;
    public bool isDirty = true;

    public LinearPath(Vector3[] points) => this.points = points ?? Array.Empty<Vector3>();

    public static implicit operator LinearPath(Vector3[] points) => new(points);

    public static implicit operator Vector3[](LinearPath path) => path.points;

    public int Length => points.Length;

    public Vector3 this[int index]
    {
        get => points[index];
        set
        {
            points[index] = value;
            isDirty = true;
        }
    }

    public IEnumerator<Vector3> GetEnumerator() => ((IEnumerable<Vector3>)points).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void SetDirty() => isDirty = true;

    public void InitDistances()
    {
        int n = points.Length;
        if (n == 0) return;
        distances = new float[n];
        localDistances = new float[n];
        totalDistance = 0f;
        localDistances[0] = n > 1 ? Vector3.Distance(points[0], points[1]) : 0f;
        for (int i = 0; i < n - 1; i++)
        {
            float s = Vector3.Distance(points[i], points[i + 1]);
            totalDistance += s;
            localDistances[i + 1] = s;
            distances[i + 1] = totalDistance;
        }
        isDirty = false;
    }

    private void EnsureTables()
    {
        if (isDirty) InitDistances();
    }

    public float GetTotalDistance()
    {
        EnsureTables();
        return totalDistance;
    }

    /// <summary>The point at a fraction of the length. Closed paths and spherical blending are not used by the game.</summary>
    public Vector3 GetPointOnPath(float curvePosition, bool pathIsClosed = false, bool Slerp = false)
    {
        EnsureTables();
        int n = points.Length;
        if (n == 0)
        {
            Log.Warning("path length == 0");
            return Vector3.Zero;
        }
        if (n == 1) return points[0];
        if (curvePosition == 0f) return points[0];
        if (curvePosition == 1f) return points[n - 1];

        float d = Mathf.Clamp01(curvePosition) * totalDistance;
        int start = Math.Clamp(oldGetPointOnPathIStart, 0, n - 2);
        int i;
        if (distances[start] <= d)
        {
            i = Math.Max(start - 1, 0);
            while (i < n - 2 && distances[i + 1] < d) i++;
        }
        else
        {
            i = Math.Min(start + 1, n - 2);
            while (i > 0 && distances[i] > d) i--;
        }
        oldGetPointOnPathIStart = i;

        float span = distances[i + 1] - distances[i];
        float t = span > 0f ? (d - distances[i]) / span : 0f;
        if (t < 0f || t > 1f)
            Log.Info((distances[start] <= d ? "WTF! Forwards! i: " : "WTF! Backwards! i: ") + i + " " + d + " " + distances[i] + " " + distances[i + 1]);
        return Vector3.Lerp(points[i], points[i + 1], t);
    }

    public Vector3[] GetPointsOnPath(float[]? curvePositions, bool pathIsClosed = false, bool Slerp = false)
    {
        if (curvePositions is null || curvePositions.Length == 0)
        {
            Log.Warning("path null or zero length");
            return Array.Empty<Vector3>();
        }
        var result = new Vector3[curvePositions.Length];
        for (int k = 0; k < result.Length; k++) result[k] = GetPointOnPath(curvePositions[k], pathIsClosed, Slerp);
        return result;
    }

    /// <summary>The fraction of the length at which a point lies: walking back from the last segment, the first one whose start the point has passed.</summary>
    public float GetPercentageOnPath(Vector3 position)
    {
        EnsureTables();
        int n = points.Length;
        if (n < 2 || totalDistance <= 0f) return 0f;
        for (int a = n - 2; a >= 0; a--)
        {
            var pa = points[a];
            var pb = points[a + 1];
            // Strictly past the segment's start (or on it): a point level with a right-angle corner belongs to the
            // segment it lies on, not to the one leaving the corner.
            if (position != pa && Vector3.Dot(pa - pb, position - pa) >= 0f) continue;
            var ab = pb - pa;
            float len2 = Vector3.Dot(ab, ab);
            float s = len2 > 0f ? Vector3.Dot(position - pa, ab) / len2 : 0f;
            return (distances[a] + localDistances[a + 1] * Mathf.Clamp01(s)) / totalDistance;
        }
        return 0f;
    }

    /// <summary>The segment at a fraction as a vector from its later point back to its earlier one (not normalised).</summary>
    public Vector3 Direction(float percentage)
    {
        EnsureTables();
        int n = points.Length;
        if (n < 2) return Vector3.Zero;
        float d = Mathf.Clamp01(percentage) * totalDistance;
        for (int i = n - 2; i >= 0; i--)
            if (distances[i] <= d) return points[i] - points[i + 1];
        return points[0] - points[1];
    }

    /// <summary>World up with its part along the path at that fraction taken out.</summary>
    public Vector3 Perp(float percentage) => VectorMath.ProjectOnPlane(Vector3.UnitY, Direction(percentage).Normalized());

    public void Reverse()
    {
        Array.Reverse(points);
        InitDistances();
        oldGetPointOnPathIStart = 0;
    }

    /// <summary>Spreads the same number of points evenly by length along the path.</summary>
    public static void RedistrubutePointsOnPath(LinearPath path)
    {
        int n = path.Length;
        if (n < 2) return;
        var spread = new Vector3[n];
        for (int k = 0; k < n; k++) spread[k] = path.GetPointOnPath(k / (float)(n - 1));
        path.points = spread;
        path.isDirty = true;
    }

    public void Dispose()
    {
        points = Array.Empty<Vector3>();
        distances = Array.Empty<float>();
        localDistances = Array.Empty<float>();
    }
}
