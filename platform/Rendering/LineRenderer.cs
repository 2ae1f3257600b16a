using System.Numerics;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Platform.Rendering;

/// <summary>A camera-facing line strip through a list of points, in world space or in the object's local space.</summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>The points in order.</summary>
    public List<Vector3> positions = new();
    /// <summary>Points are world positions (default true); otherwise local to the object.</summary>
    public bool useWorldSpace = true;
    /// <summary>Join the last point back to the first.</summary>
    public bool loop;
    /// <summary>Width at the first point in metres (default 0.1).</summary>
    public float startWidth = 0.1f;
    /// <summary>Width at the last point in metres (default 0.1).</summary>
    public float endWidth = 0.1f;
    /// <summary>Colour at the first point.</summary>
    public Color startColor = Color.white;
    /// <summary>Colour at the last point.</summary>
    public Color endColor = Color.white;

    /// <summary>Number of points; setting it trims or pads with the last point (or the origin).</summary>
    public int positionCount
    {
        get => positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < positions.Count) positions.RemoveRange(value, positions.Count - value);
            while (positions.Count < value) positions.Add(positions.Count > 0 ? positions[^1] : Vector3.Zero);
        }
    }

    /// <summary>Sets one point; an index out of range is ignored with a warning.</summary>
    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)positions.Count) { LogWarning($"SetPosition index {index} outside 0..{positions.Count - 1}"); return; }
        positions[index] = p;
    }

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPositions()
    {
        var m = transform.localToWorldMatrix;
        var world = new Vector3[positions.Count];
        for (int i = 0; i < world.Length; i++) world[i] = WorldPosition(i, m);
        return world;
    }

    /// <summary>One point in world space, given the object's local-to-world matrix (the drawing reads them in place).</summary>
    internal Vector3 WorldPosition(int index, in Matrix4x4 localToWorld) =>
        useWorldSpace ? positions[index] : Vector3.Transform(positions[index], localToWorld);

    /// <inheritdoc />
    protected internal override Component CloneForInstantiate()
    {
        var c = (LineRenderer)base.CloneForInstantiate();
        c.positions = new List<Vector3>(positions);
        return c;
    }
}
