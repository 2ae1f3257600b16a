using System.Numerics;

namespace Platform.Tweening;

/// <summary>An offset over time that starts and ends at zero: the shape of a punch or a shake.</summary>
internal abstract class OffsetCurve
{
    /// <summary>Called once at the start (a shake draws its random offsets here).</summary>
    internal virtual void Prepare(float duration) { }

    /// <summary>The offset at time fraction f (0..1).</summary>
    internal abstract Vector3 At(float f);
}

/// <summary>
/// A punch: a damped spring pushed along <see cref="punch"/>. It reaches the full punch at its first swing, swings back past
/// the rest point by <see cref="elasticity"/> of that (0 never crosses the rest point, 1 swings fully), and dies out
/// linearly to rest at the end. <see cref="vibrato"/> is swings per second (at least half a swing in all).
/// </summary>
internal sealed class PunchCurve : OffsetCurve
{
    internal Vector3 punch;
    internal float vibrato = 10f;
    internal float elasticity = 1f;
    private float swings = 1f;

    internal override void Prepare(float duration)
    {
        swings = MathF.Max(0.5f, MathF.Max(vibrato, 0f) * duration);
    }

    internal override Vector3 At(float f)
    {
        if (f <= 0f || f >= 1f) return Vector3.Zero;
        float firstPeak = 1f / (4f * swings);
        float envelope = f <= firstPeak ? 1f : (1f - f) / (1f - firstPeak);
        float wave = MathF.Sin(2f * MathF.PI * swings * f);
        if (wave < 0f) wave *= Math.Clamp(elasticity, 0f, 1f);
        return punch * (wave * envelope);
    }
}

/// <summary>
/// A shake: a run of random offsets, evenly spaced in time, joined by straight lines and back to rest at the end.
/// Each offset points roughly away from the last one: the opposite direction turned by up to <see cref="randomness"/>
/// degrees. Axes with zero strength never move. With <see cref="fadeOut"/> the offsets shrink to nothing over the shake.
/// <see cref="vibrato"/> is offsets per second (at least one).
/// </summary>
internal sealed class ShakeCurve : OffsetCurve
{
    internal Vector3 strength;
    internal float vibrato = 10f;
    internal float randomness = 90f;
    internal bool fadeOut = true;
    private Vector3[] keys = Array.Empty<Vector3>();

    internal override void Prepare(float duration)
    {
        int n = Math.Max(1, (int)MathF.Round(MathF.Max(vibrato, 0f) * duration));
        // A replayed shake draws new offsets into the keys it has.
        if (keys.Length != n) keys = new Vector3[n];
        else Array.Clear(keys);
        var rnd = TweenSystem.Random;
        Vector3 mask = new(strength.X != 0f ? 1f : 0f, strength.Y != 0f ? 1f : 0f, strength.Z != 0f ? 1f : 0f);
        float active = mask.X + mask.Y + mask.Z;
        if (active == 0f) return;
        Vector3 dir = RandomDirection(rnd, mask);
        float spread = Math.Clamp(randomness, 0f, 180f) * MathF.PI / 180f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                Vector3 back = -dir;
                float angle = ((float)rnd.NextDouble() * 2f - 1f) * spread;
                Vector3 axis = active switch
                {
                    3f => Vector3.Normalize(Perpendicular(back, RandomDirection(rnd, Vector3.One))),
                    2f => Vector3.One - mask,
                    _ => Vector3.Zero,
                };
                dir = axis == Vector3.Zero || angle == 0f ? back : Vector3.Transform(back, Quaternion.CreateFromAxisAngle(axis, angle));
                dir = Vector3.Normalize(dir * mask);
            }
            float size = fadeOut ? (float)(n - i) / n : 1f;
            keys[i] = dir * strength * size;
        }
    }

    private static Vector3 Perpendicular(Vector3 v, Vector3 hint)
    {
        var c = Vector3.Cross(v, hint);
        return c.LengthSquared() > 1e-6f ? c : Vector3.Cross(v, MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
    }

    private static Vector3 RandomDirection(Random rnd, Vector3 mask)
    {
        while (true)
        {
            var v = new Vector3((float)rnd.NextDouble() * 2f - 1f, (float)rnd.NextDouble() * 2f - 1f, (float)rnd.NextDouble() * 2f - 1f) * mask;
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }

    internal override Vector3 At(float f)
    {
        if (f <= 0f || f >= 1f || keys.Length == 0) return Vector3.Zero;
        // Keys sit at 1/(n+1), 2/(n+1) ... n/(n+1); rest at both ends.
        float x = f * (keys.Length + 1);
        int i = (int)MathF.Floor(x);
        float u = x - i;
        Vector3 a = i == 0 ? Vector3.Zero : keys[i - 1];
        Vector3 b = i >= keys.Length ? Vector3.Zero : keys[i];
        return Vector3.Lerp(a, b, u);
    }
}

/// <summary>Adds an offset curve to a vector captured at the start (a position or a scale).</summary>
internal sealed class VectorOffsetPlugin : TweenPlugin<Vector3>
{
    private readonly OffsetCurve curve;
    internal VectorOffsetPlugin(OffsetCurve curve) { this.curve = curve; }

    internal override void Prepare(Tweener<Vector3> t, Vector3 start, Vector3 end) => curve.Prepare(t.duration);

    internal override Vector3 Evaluate(Tweener<Vector3> t, float e, int inc)
    {
        var v = t.startValue + curve.At(e);
        return t.snapping ? Vector3Plugin.Snap(v) : v;
    }

    internal override Vector3 Add(Vector3 a, Vector3 b) => a;
    internal override float Distance(Vector3 a, Vector3 b) => 0f;
}

/// <summary>Turns a rotation captured at the start by an offset curve read as Euler angles in degrees (about its own axes).</summary>
internal sealed class RotationOffsetPlugin : TweenPlugin<Quaternion>
{
    private readonly OffsetCurve curve;
    internal RotationOffsetPlugin(OffsetCurve curve) { this.curve = curve; }

    internal override void Prepare(Tweener<Quaternion> t, Quaternion start, Quaternion end) => curve.Prepare(t.duration);

    internal override Quaternion Evaluate(Tweener<Quaternion> t, float e, int inc)
        => Quaternion.Normalize(t.startValue * Platform.Scenes.VectorMath.Euler(curve.At(e)));

    internal override Quaternion Add(Quaternion a, Quaternion b) => a;
    internal override float Distance(Quaternion a, Quaternion b) => 0f;
}
