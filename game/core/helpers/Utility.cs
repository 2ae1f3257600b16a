using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Core;

/// <summary>Screen-space geometry, angle and position wrapping, hexadecimal colours and a text digest.</summary>
public class Utility
{
    public static Vector3 RandomPointInRect(Rect r) => new(Rng.Range(r.x, r.x + r.width), Rng.Range(r.y, r.y + r.height), 0f);

    public static Vector3 ClampXY(Vector3 p, Rect r, float z)
    {
        float x0 = MathF.Min(r.x, r.x + r.width), x1 = MathF.Max(r.x, r.x + r.width);
        float y0 = MathF.Min(r.y, r.y + r.height), y1 = MathF.Max(r.y, r.y + r.height);
        return new Vector3(Math.Clamp(p.X, x0, x1), Math.Clamp(p.Y, y0, y1), z);
    }

    public static Vector2 RoundToInt(Vector2 v) => new(MathF.Round(v.X, MidpointRounding.ToEven), MathF.Round(v.Y, MidpointRounding.ToEven));

    /// <summary>Degrees of the direction from b to a, counted from up; to the right reads as 360 minus the angle.</summary>
    public static float GetAngle(Vector2 a, Vector2 b)
    {
        var d = a - b;
        float len = d.Length();
        float g = len == 0f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(d / len, Vector2.UnitY), -1f, 1f)) * Mathf.Rad2Deg;
        return Vector2.Dot(d, Vector2.UnitX) > 0f ? 360f - g : g;
    }

    /// <summary>One step into 0..360: +360 below 0, −360 above 360.</summary>
    public static float WrapAngle(float angle) => angle < 0f ? angle + 360f : angle > 360f ? angle - 360f : angle;

    public static float DistanceFromPointToLine(Vector2 p, Vector2 p1, Vector2 p2)
        => MathF.Abs((p1.Y - p.Y) * (p2.X - p1.X) - (p1.X - p.X) * (p2.Y - p1.Y)) / (p2 - p1).Length();

    public static float DistanceFromPointToLineSegment(Vector2 start, Vector2 end, Vector2 point)
    {
        var along = end - start;
        float t = along.LengthSquared() == 0f ? 0f : Math.Clamp(Vector2.Dot(point - start, along) / along.LengthSquared(), 0f, 1f);
        return Vector2.Distance(point, start + t * along);
    }

    /// <summary>Red, green and blue as six upper-case hexadecimal digits; alpha is left out.</summary>
    public static string ColorToHex(byte r, byte g, byte b, byte a) => r.ToString("X2") + g.ToString("X2") + b.ToString("X2");

    /// <summary>Six hexadecimal digits (no prefix) as an opaque colour.</summary>
    public static Color HexToColor(string hex)
    {
        byte At(int i) => Convert.ToByte(hex.Substring(i, 2), 16);
        return new Color(At(0) / 255f, At(2) / 255f, At(4) / 255f, 1f);
    }

    /// <summary>t wrapped into 0..length, as a repeating pattern.</summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Wraps a position round a rectangle grown by <paramref name="offset"/> on every side, leaving z at 0.</summary>
    public static Vector3 WrapPositionCustom(Vector3 pos, Rect rect, float offset)
    {
        float w = rect.width + 2f * offset, h = rect.height + 2f * offset;
        return new Vector3(Repeat(pos.X + w / 2f, w) - w / 2f, Repeat(pos.Y + h / 2f, h) - h / 2f, 0f);
    }

    /// <summary>A copy of a readable texture at another size, each pixel sampled bilinearly from the source.</summary>
    public static Texture2D ScaleTexture(Texture2D source, int width, int height) => ScaleCropTexture(source, width, height, 0);

    /// <summary>As <see cref="ScaleTexture"/>, over a window that leaves out <paramref name="crop"/> source pixels on every side.</summary>
    public static Texture2D ScaleCropTexture(Texture2D source, int width, int height, int crop)
    {
        float fw = (source.width - 2f * crop) / source.width;
        float fh = (source.height - 2f * crop) / source.height;
        var pixels = new Color[width * height];
        for (int i = 0; i < pixels.Length; i++)
        {
            int x = i % width, y = i / width;
            pixels[i] = source.GetPixelBilinear((1f - fw) / 2f + x * fw / width, (1f - fh) / 2f + y * fh / height);
        }
        return new Texture2D(width, height, pixels);
    }

    public static string Md5Sum(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
