using System.Numerics;
using Platform.Scenes;

namespace Platform.Tweening;

/// <summary>Type-specific maths of a value tween. One instance per tween, so a plugin may keep per-tween state.</summary>
internal abstract class TweenPlugin<T>
{
    /// <summary>The tweener's relative flag, copied in before <see cref="Distance"/> is asked.</summary>
    internal bool relativeWaypoints;

    /// <summary>Called once at the start, with the resolved start and end values.</summary>
    internal virtual void Prepare(Tweener<T> t, T start, T end) { }

    /// <summary>The value at an eased fraction; <paramref name="increments"/> is how many whole changes incremental loops add.</summary>
    internal abstract T Evaluate(Tweener<T> t, float eased, int increments);

    /// <summary>Start plus a relative end.</summary>
    internal abstract T Add(T start, T change);

    /// <summary>How far the tween travels, for speed-based durations.</summary>
    internal abstract float Distance(T from, T to);
}

internal sealed class FloatPlugin : TweenPlugin<float>
{
    internal override float Evaluate(Tweener<float> t, float e, int inc)
    {
        float s = t.startValue, d = t.endValue - s;
        float v = s + d * inc + d * e;
        return t.snapping ? MathF.Round(v) : v;
    }
    internal override float Add(float a, float b) => a + b;
    internal override float Distance(float a, float b) => MathF.Abs(b - a);
}

internal sealed class IntPlugin : TweenPlugin<int>
{
    internal override int Evaluate(Tweener<int> t, float e, int inc)
    {
        double s = t.startValue, d = (double)t.endValue - t.startValue;
        return (int)Math.Round(s + d * inc + d * e, MidpointRounding.AwayFromZero);
    }
    internal override int Add(int a, int b) => a + b;
    internal override float Distance(int a, int b) => MathF.Abs((float)b - a);
}

internal sealed class Vector2Plugin : TweenPlugin<Vector2>
{
    internal override Vector2 Evaluate(Tweener<Vector2> t, float e, int inc)
    {
        Vector2 s = t.startValue, d = t.endValue - s;
        var v = s + d * inc + d * e;
        return t.snapping ? new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : v;
    }
    internal override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    internal override float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal sealed class Vector3Plugin : TweenPlugin<Vector3>
{
    internal override Vector3 Evaluate(Tweener<Vector3> t, float e, int inc)
    {
        Vector3 s = t.startValue, d = t.endValue - s;
        var v = s + d * inc + d * e;
        return t.snapping ? Snap(v) : v;
    }
    internal static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
    internal override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    internal override float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

internal sealed class Vector4Plugin : TweenPlugin<Vector4>
{
    internal override Vector4 Evaluate(Tweener<Vector4> t, float e, int inc)
    {
        Vector4 s = t.startValue, d = t.endValue - s;
        var v = s + d * inc + d * e;
        return t.snapping ? new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W)) : v;
    }
    internal override Vector4 Add(Vector4 a, Vector4 b) => a + b;
    internal override float Distance(Vector4 a, Vector4 b) => Vector4.Distance(a, b);
}

internal sealed class ColorPlugin : TweenPlugin<Color>
{
    internal override Color Evaluate(Tweener<Color> t, float e, int inc)
    {
        Color s = t.startValue, n = t.endValue;
        float k = inc + e;
        return new Color(s.r + (n.r - s.r) * k, s.g + (n.g - s.g) * k, s.b + (n.b - s.b) * k, s.a + (n.a - s.a) * k);
    }
    internal override Color Add(Color a, Color b) => a + b;
    internal override float Distance(Color a, Color b) => Vector4.Distance(new(a.r, a.g, a.b, a.a), new(b.r, b.g, b.b, b.a));
}

/// <summary>Tweens only the alpha of a colour; the other channels follow whatever the colour holds when written.</summary>
internal sealed class AlphaPlugin : TweenPlugin<Color>
{
    internal override Color Evaluate(Tweener<Color> t, float e, int inc)
    {
        float s = t.startValue.a, d = t.endValue.a - s;
        return t.ReadCurrent() with { a = s + d * inc + d * e };
    }
    internal override Color Add(Color a, Color b) => a with { a = a.a + b.a };
    internal override float Distance(Color a, Color b) => MathF.Abs(b.a - a.a);
}

/// <summary>Shortest-way rotation between two quaternions.</summary>
internal sealed class QuaternionPlugin : TweenPlugin<Quaternion>
{
    internal override Quaternion Evaluate(Tweener<Quaternion> t, float e, int inc)
        => Quaternion.Normalize(Quaternion.Slerp(t.startValue, t.endValue, e));
    internal override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    internal override float Distance(Quaternion a, Quaternion b) => VectorMath.Angle(a, b);
}
