using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Scenes;

/// <summary>
/// Vector and rotation helpers in the game's frame: x right, y up, z forward, angles in degrees,
/// Euler angles applied z, then x, then y. Plain <see cref="System.Numerics"/> maths gives the same numbers in this frame;
/// only the renderer mirrors z.
/// </summary>
public static class VectorMath
{
    /// <summary>Below this length a vector normalises to zero instead of blowing up.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    /// <summary>Unit forward (+z).</summary>
    public static readonly Vector3 Forward = new(0, 0, 1);
    /// <summary>Unit up (+y).</summary>
    public static readonly Vector3 Up = new(0, 1, 0);
    /// <summary>Unit right (+x).</summary>
    public static readonly Vector3 Right = new(1, 0, 0);

    /// <summary>The vector scaled to length 1, or zero when it is shorter than <see cref="NormalizeEpsilon"/> (never NaN).</summary>
    public static Vector3 Normalized(this Vector3 v)
    {
        float len = v.Length();
        return len > NormalizeEpsilon && float.IsFinite(len) ? v / len : Vector3.Zero;
    }

    /// <summary>The vector scaled to length 1, or zero when it is tiny.</summary>
    public static Vector2 Normalized(this Vector2 v)
    {
        float len = v.Length();
        return len > NormalizeEpsilon && float.IsFinite(len) ? v / len : Vector2.Zero;
    }

    /// <summary>Unsigned angle between two vectors in degrees (0 when either is tiny).</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Mathf.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Signed angle from one vector to another about an axis, in degrees; positive is clockwise looking along the axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        return sign < 0 ? -angle : angle;
    }

    /// <summary>Unsigned angle between two 2D vectors in degrees.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Mathf.Clamp(Vector2.Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Signed 2D angle in degrees, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float a = Angle(from, to);
        return from.X * to.Y - from.Y * to.X < 0 ? -a : a;
    }

    /// <summary>The part of v lying in the plane with the given normal.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sq = planeNormal.LengthSquared();
        if (sq < 1e-15f) return v;
        return v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
    }

    /// <summary>The part of v along onNormal.</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        if (sq < 1e-15f) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    /// <summary>The vector shortened to at most maxLength.</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sq = v.LengthSquared();
        return sq > maxLength * maxLength ? v.Normalized() * maxLength : v;
    }

    /// <summary>Moves current towards target by at most maxDistance.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 d = target - current;
        float len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    /// <summary>Lerp with t clamped to [0, 1].</summary>
    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));

    /// <summary>Critically damped spring for vectors (see <see cref="Mathf.SmoothDamp"/>).</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            Mathf.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
        return qy * qx * qz;
    }

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees (each in [0, 360)) of a rotation, for the z-x-y order.</summary>
    public static Vector3 EulerAngles(this Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix of qy*qx*qz; m[row][col] acting on column vectors.
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        float m12 = 2f * (yz - wx); // row 1 (y), col 2 (z)
        float sinX = Mathf.Clamp(-m12, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            float m02 = 2f * (xz + wy), m22 = 1f - 2f * (xx + yy);
            float m10 = 2f * (xy + wz), m11 = 1f - 2f * (xx + zz);
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            float m20 = 2f * (xz - wy), m00 = 1f - 2f * (yy + zz);
            y = MathF.Atan2(-m20, m00);
            z = 0f;
        }
        return new Vector3(Wrap360(x * Mathf.Rad2Deg), Wrap360(y * Mathf.Rad2Deg), Wrap360(z * Mathf.Rad2Deg));
    }

    private static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f - 1e-4f) a = 0f;
        return a;
    }

    /// <summary>Rotation whose forward (+z) looks along <paramref name="forward"/> with <paramref name="up"/> as near up as possible. Identity for a tiny forward.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized();
        if (f == Vector3.Zero) return Quaternion.Identity;
        Vector3 r = Vector3.Cross(up, f).Normalized();
        if (r == Vector3.Zero)
        {
            // Forward parallel to up: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f).Normalized();
        }
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Look rotation with world up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The shortest rotation turning <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.Normalized(), b = to.Normalized();
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(axis.Normalized(), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Rotation by angle degrees about axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = axis.Normalized();
        return n == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(n, degrees * Mathf.Deg2Rad);
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>Rotates from towards to by at most maxDegrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Spherical interpolation with t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));

    /// <summary>Rotates a vector by a rotation.</summary>
    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>True when every component is finite.</summary>
    public static bool IsFinite(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>True when every component is finite.</summary>
    public static bool IsFinite(this Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
