using System.Numerics;

namespace Game.Vehicle;

/// <summary>
/// A response curve over one input (slip, rpm, speed share): keys joined by cubic Hermite segments, held flat at the
/// first and last value outside the keys. Tuning data writes curves as points (see <see cref="FromPoints"/>).
/// </summary>
[Serializable]
public sealed class KeyframeCurve
{
    private CurveKey[] keys;

    public KeyframeCurve(params CurveKey[] keys)
    {
        this.keys = Sorted(keys);
    }

    public IReadOnlyList<CurveKey> Keys => keys;

    public int length => keys.Length;

    /// <summary>Time of the last key, 0 without keys.</summary>
    public float LastTime => keys.Length == 0 ? 0f : keys[^1].time;

    public static KeyframeCurve Constant(float t0, float t1, float value) => new(new CurveKey(t0, value), new CurveKey(t1, value));

    /// <summary>A straight line between two keys (either order of times).</summary>
    public static KeyframeCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new KeyframeCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>An S-shaped curve with flat ends.</summary>
    public static KeyframeCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>Straight segments through the points (time, value); a single point is a constant.</summary>
    public static KeyframeCurve FromPoints(IReadOnlyList<Vector2> points)
    {
        var p = points.Where(v => float.IsFinite(v.X) && float.IsFinite(v.Y)).OrderBy(v => v.X).ToArray();
        var k = new CurveKey[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            float inSlope = i > 0 ? Slope(p[i - 1], p[i]) : 0f;
            float outSlope = i < p.Length - 1 ? Slope(p[i], p[i + 1]) : 0f;
            if (i == 0) inSlope = outSlope;
            if (i == p.Length - 1) outSlope = inSlope;
            k[i] = new CurveKey(p[i].X, p[i].Y, inSlope, outSlope);
        }
        return new KeyframeCurve(k);
    }

    private static float Slope(Vector2 a, Vector2 b) => b.X == a.X ? 0f : (b.Y - a.Y) / (b.X - a.X);

    public void SetKeys(params CurveKey[] newKeys) => keys = Sorted(newKeys);

    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0f;
        if (!float.IsFinite(time)) time = float.IsNaN(time) ? keys[0].time : (time > 0 ? keys[^1].time : keys[0].time);
        if (time <= keys[0].time) return keys[0].value;
        if (time >= keys[^1].time) return keys[^1].value;
        int hi = 1;
        while (keys[hi].time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    public KeyframeCurve Clone() => new((CurveKey[])keys.Clone());

    private static CurveKey[] Sorted(CurveKey[] k) => k.OrderBy(x => x.time).ToArray();
}
