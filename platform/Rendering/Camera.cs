using System.Numerics;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Platform.Rendering;

/// <summary>
/// Renders the scene from its object's position and rotation into a rectangle of the screen (or a render texture).
/// Cameras draw every frame in increasing <see cref="depth"/>; each draws only objects whose layer is in <see cref="cullingMask"/>.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Live = new();

    /// <summary>Vertical field of view in degrees (default 60).</summary>
    public float fieldOfView = 60f;
    /// <summary>Nearest drawn distance in metres (default 0.3).</summary>
    public float nearClipPlane = 0.3f;
    /// <summary>Farthest drawn distance in metres (default 1000).</summary>
    public float farClipPlane = 1000f;
    /// <summary>The view rectangle, normalised 0..1 with the origin at the bottom left (default the whole screen).</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>Layers drawn, one bit per layer (default all).</summary>
    public int cullingMask = -1;
    /// <summary>What is cleared before drawing (default the sky).</summary>
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    /// <summary>Clear colour for <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Draw order: lower first (default 0).</summary>
    public float depth;
    /// <summary>Parallel projection instead of perspective.</summary>
    public bool orthographic;
    /// <summary>Half the visible height in metres for <see cref="orthographic"/> (default 5).</summary>
    public float orthographicSize = 5f;
    /// <summary>Draw into this texture instead of the screen (the rectangle is then relative to the texture).</summary>
    public RenderTexture? targetTexture;
    /// <summary>Image effects applied, in order, after the camera has drawn.</summary>
    public List<PostEffect> postEffects = new();

    /// <summary>Every enabled camera on an active object, in draw order.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>();
            FillDrawOrder(list);
            return list.ToArray();
        }
    }

    /// <summary>Fills <paramref name="into"/> with <see cref="allCameras"/> without making anything: a stable sort by depth.</summary>
    internal static void FillDrawOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in Live)
        {
            if (!c.isActiveAndEnabled) continue;
            int at = into.Count;
            while (at > 0 && into[at - 1].depth > c.depth) at--;
            into.Insert(at, c);
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", else the first in draw order, else null.</summary>
    public static Camera? main
    {
        get
        {
            var all = allCameras;
            return all.FirstOrDefault(c => c.CompareTag("MainCamera")) ?? all.FirstOrDefault();
        }
    }

    internal static IReadOnlyList<Camera> Registered => Live;

    /// <summary>The size in pixels of what the camera draws into: its texture, or the window (1280x720 without one).</summary>
    public (int width, int height) TargetSize => targetTexture is { } rt ? (rt.width, rt.height) : RenderSystem.ScreenSize;

    /// <summary>The view in whole pixels of the target, origin bottom left.</summary>
    public PixelRect pixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return ViewportLayout.ToPixels(rect, w, h);
        }
    }

    /// <summary>Width over height of the view (1 for an empty view).</summary>
    public float aspect
    {
        get
        {
            var p = pixelRect;
            return p.IsEmpty ? 1f : p.width / (float)p.height;
        }
    }

    /// <summary>True when objects on this layer are drawn.</summary>
    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    /// <summary>World-to-eye matrix (the renderer's mirrored eye space, see <see cref="RenderMath"/>).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var pose = RenderSystem.PoseOf(transform);
            return RenderMath.ViewMatrix(pose.Translation, Quaternion.CreateFromRotationMatrix(Orthonormal(pose)));
        }
    }

    /// <summary>Eye-to-clip matrix for the current aspect.</summary>
    public Matrix4x4 projectionMatrix => orthographic
        ? RenderMath.Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane)
        : RenderMath.Perspective(fieldOfView, aspect, Math.Max(nearClipPlane, 1e-4f), Math.Max(farClipPlane, nearClipPlane + 1e-3f));

    /// <summary>A world point in view coordinates: x, y 0..1 from the bottom left of the view, z metres in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => RenderMath.WorldToViewport(worldToCameraMatrix, projectionMatrix, world);

    /// <summary>A world point in target pixels (origin bottom left, like the view rectangle), z metres in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var p = pixelRect;
        return new Vector3(p.x + v.X * p.width, p.y + v.Y * p.height, v.Z);
    }

    /// <summary>
    /// The ray from the eye through a point of the view (x, y 0..1 from the bottom left): its origin on the near plane
    /// and its unit direction, in world space. The inverse of <see cref="WorldToViewportPoint"/>: a world point on the
    /// ray maps back to the same view point. A degenerate view gives the camera's forward axis.
    /// </summary>
    public (Vector3 origin, Vector3 direction) ViewportPointToRay(Vector2 viewport)
    {
        var toClip = worldToCameraMatrix * projectionMatrix;
        if (!Matrix4x4.Invert(toClip, out var toWorld)) return (transform.position, transform.forward);
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        Vector3 Unproject(float z)
        {
            var p = Vector4.Transform(new Vector4(x, y, z, 1f), toWorld);
            return new Vector3(p.X, p.Y, p.Z) / (MathF.Abs(p.W) < 1e-12f ? 1e-12f : p.W);
        }
        var near = Unproject(-1f);
        var far = Unproject(1f);
        var dir = far - near;
        if (dir.LengthSquared() < 1e-12f || !float.IsFinite(dir.X)) return (transform.position, transform.forward);
        dir = Vector3.Normalize(dir);
        // Whatever depth range the projection uses, the ray points away from the eye.
        if (Vector3.Dot(dir, transform.forward) < 0f) dir = -dir;
        return (near, dir);
    }

    private static Matrix4x4 Orthonormal(Matrix4x4 m)
    {
        var x = Vector3.Normalize(new Vector3(m.M11, m.M12, m.M13));
        var y = Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23));
        var z = Vector3.Normalize(new Vector3(m.M31, m.M32, m.M33));
        return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
        RenderSystem.Install();
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Live.Remove(this);

    /// <inheritdoc />
    protected internal override void OnDestroy() => Live.Remove(this);

    /// <inheritdoc />
    protected internal override Component CloneForInstantiate()
    {
        var c = (Camera)base.CloneForInstantiate();
        c.postEffects = postEffects.Select(e => e.Clone()).ToList();
        return c;
    }

    internal static void ResetAll() => Live.Clear();
}
