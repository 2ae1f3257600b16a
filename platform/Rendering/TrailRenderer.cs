using System.Numerics;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Platform.Rendering;

/// <summary>
/// A ribbon behind a moving object: the object's positions over the last <see cref="time"/> seconds (scaled time),
/// drawn facing the camera, from <see cref="startWidth"/> and <see cref="startColor"/> at the object to the end values at the tail.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 p, float t)> points = new();
    private Vector3 head;
    private bool hasHead;

    /// <summary>Seconds a point stays in the trail (default 0.5). Changing it takes effect at once.</summary>
    public float time = 0.5f;
    /// <summary>Width at the object in metres (default 0.2).</summary>
    public float startWidth = 0.2f;
    /// <summary>Width at the tail in metres (default 0).</summary>
    public float endWidth;
    /// <summary>Colour at the object.</summary>
    public Color startColor = Color.white;
    /// <summary>Colour at the tail (default white, transparent).</summary>
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>A new point is added once the object has moved this far in metres (default 0.1).</summary>
    public float minVertexDistance = 0.1f;
    /// <summary>Whether new points are added (default true); the old ones still age out.</summary>
    public bool emitting = true;
    /// <summary>Added light instead of alpha blending (default true).</summary>
    public bool additive = true;

    /// <summary>Points laid in the trail now, oldest first (the object's current position is drawn after them).</summary>
    public int positionCount => points.Count;

    /// <summary>The points with the game time each was laid, oldest first.</summary>
    public IReadOnlyList<(Vector3 p, float t)> Points => points;

    /// <summary>The object's position at the last sample, where the trail starts; null once emitting stopped.</summary>
    public Vector3? headPosition => hasHead ? head : null;

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        points.Clear();
        hasHead = false;
    }

    /// <summary>Points a trail has room for from the start: two seconds of frames at 60 a second.</summary>
    public const int ReadiedPoints = 128;

    // A car's light trails lengthen with the stunt multiplier. The room is made as the trail comes in (a copy of a
    // template starts with an empty list), so a trail growing longer in play lays out no new list.
    /// <inheritdoc />
    protected internal override void Awake() => points.EnsureCapacity(ReadiedPoints);

    /// <inheritdoc />
    protected internal override void LateUpdate() => Sample(transform.position, Time.time);

    /// <summary>Adds the object's position at game time <paramref name="now"/> and drops points older than <see cref="time"/>.</summary>
    public void Sample(Vector3 position, float now)
    {
        float life = Math.Max(0, time);
        int drop = 0;
        while (drop < points.Count && now - points[drop].t > life) drop++;
        if (drop > 0) points.RemoveRange(0, drop);
        hasHead = emitting;
        head = position;
        if (!emitting) return;
        if (points.Count == 0 || Vector3.Distance(points[^1].p, position) >= minVertexDistance) points.Add((position, now));
    }
}
