using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The camera maths of the renderer, kept free of the graphics library so it can be tested. The world is left-handed
/// (x right, y up, z forward); the graphics library is right-handed and looks down -z. <see cref="ViewMatrix"/> is the
/// one place where z is mirrored: it takes a world point straight into the library's eye space, so +x in the world lands
/// on the right of the screen. Because the mirror flips triangle winding, the renderer culls front faces while drawing
/// the world. All matrices use the System.Numerics row-vector convention (p' = p * M); the graphics library wants them transposed.
/// </summary>
public static class RenderMath
{
    /// <summary>
    /// Where the sky's gradient runs in a perspective view <paramref name="viewHeight"/> pixels tall, in pixels from the
    /// view's top: from <c>top</c>, where the view looks up at half its field of view above the horizon (the sky's own
    /// colour), down to <c>horizon</c>, the row that looks out level (the haze colour the distant ground fades to). A
    /// level camera gives the top and the middle of the view; a camera looking down lifts both, so the haze meets the
    /// distant ground wherever the horizon is on the screen. <paramref name="forwardY"/> is the height of the camera's
    /// unit forward direction.
    /// </summary>
    public static (float top, float horizon) SkyBand(float forwardY, float fovYDegrees, float viewHeight)
    {
        float half = Math.Clamp(fovYDegrees, 1f, 170f) * MathF.PI / 360f;
        float limit = 80f * MathF.PI / 180f;
        float pitch = Math.Clamp(MathF.Asin(Math.Clamp(forwardY, -1f, 1f)), -limit, limit);
        float f = viewHeight / 2f / MathF.Tan(half);
        float reach = 8f * viewHeight;
        float horizon = Math.Clamp(viewHeight / 2f + f * MathF.Tan(pitch), -reach, reach);
        float top = Math.Clamp(viewHeight / 2f - f * MathF.Tan(MathF.Min(half - pitch, 89f * MathF.PI / 180f)), -reach, reach);
        return (top, horizon);
    }

    /// <summary>World-to-eye matrix of a camera at <paramref name="position"/> turned by <paramref name="rotation"/>, with the mirror built in.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        // eye = (dot(p - c, r), dot(p - c, u), -dot(p - c, f)): right stays right, forward becomes -z.
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(r, position), -Vector3.Dot(u, position), Vector3.Dot(f, position), 1);
    }

    /// <summary>Perspective projection to clip space with z from -w to w; <paramref name="fovYDegrees"/> is the vertical angle.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float fy = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        if (aspect <= 0 || !float.IsFinite(aspect)) aspect = 1f;
        var m = new Matrix4x4
        {
            M11 = fy / aspect,
            M22 = fy,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>Orthographic projection showing <paramref name="halfHeight"/> metres above and below the view centre.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float hw = halfHeight * aspect;
        return new Matrix4x4
        {
            M11 = 1f / hw,
            M22 = 1f / halfHeight,
            M33 = -2f / (far - near),
            M43 = -(far + near) / (far - near),
            M44 = 1f,
        };
    }

    /// <summary>
    /// Where a world point lands in a view: x and y from 0 to 1 across the view with (0, 0) at the bottom left, and
    /// z the distance in front of the camera (negative behind it).
    /// </summary>
    public static Vector3 WorldToViewport(Matrix4x4 view, Matrix4x4 projection, Vector3 world)
    {
        var eye = Vector4.Transform(new Vector4(world, 1), view);
        var clip = Vector4.Transform(eye, projection);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, -eye.Z);
    }

    /// <summary>The vertical field of view (degrees) that shows a horizontal angle at an aspect ratio.</summary>
    public static float VerticalFov(float horizontalDegrees, float aspect)
        => 2f * MathF.Atan(MathF.Tan(horizontalDegrees * MathF.PI / 360f) / aspect) * 180f / MathF.PI;
}
