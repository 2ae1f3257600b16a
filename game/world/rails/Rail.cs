using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// A rail a car can grind: its control points, in order, make a polyline from the first to the last. The rail's
/// colliders (its own and its children's, on the "Rail" layer) are what a car's body touches to latch on.
/// </summary>
public sealed class Rail : Component
{
    public Transform[] transforms = Array.Empty<Transform>();
    public Collider[] myColliders = Array.Empty<Collider>();
    public LinearPath path = new(Array.Empty<Vector3>());
    public float lastMagnitude = float.MaxValue;
    public float currentMagnitude;

    /// <summary>With no colliders of its own, the rail builds a bar along each segment: its width, depth and colour.</summary>
    public float barWidth = 0.22f;
    public float barDepth = 0.14f;
    public Color barColor = new(0.78f, 0.8f, 0.85f);

    private bool built;
    private int builtFrom;

    protected override void Awake()
    {
        if (transforms.Length > 0) Build();
    }

    /// <summary>Collects the colliders and builds the path from the control points' world positions; once.</summary>
    public void Build()
    {
        if (built && transforms.Length == builtFrom) return;
        built = true;
        builtFrom = transforms.Length;
        var points = transforms.Where(t => t is not null).Select(t => t.position).ToArray();
        myColliders = sceneObject.GetComponentsInChildren<Collider>(true);
        if (myColliders.Length == 0 && points.Length >= 2) BuildBars(points);
        if (points.Length < 2)
            Log.Warning("Rail - '" + sceneObject.name + "' has " + points.Length + " control points; a rail needs two.");
        path = new LinearPath(points);
        path.InitDistances();
    }

    // One solid bar per segment on the rail layer, its top running through the control points.
    private void BuildBars(Vector3[] points)
    {
        int layer = Game.Vehicle.VehicleLayers.Rail;
        var bars = new List<Collider>();
        for (int i = 0; i < points.Length - 1; i++)
        {
            var along = points[i + 1] - points[i];
            float length = along.Length();
            if (length <= 0f) continue;
            var rotation = VectorMath.LookRotation(along / length, Vector3.UnitY);
            var bar = new SceneObject("Bar " + i);
            bar.layer = layer;
            bar.transform.SetParent(transform, false);
            bar.transform.SetPositionAndRotation((points[i] + points[i + 1]) * 0.5f - rotation.Rotate(Vector3.UnitY) * (barDepth * 0.5f), rotation);
            var box = bar.AddComponent<BoxCollider>();
            box.size = new Vector3(barWidth, barDepth, length + barWidth * 0.5f);
            bars.Add(box);
            PrimitiveGeometry.AddTo(bar, PrimitiveShape.Box, box.size, barColor);
        }
        myColliders = bars.ToArray();
    }

    public Vector3 Direction(float p) => Path.Direction(p).Normalized();

    public Vector3 Perp(float p) => Path.Perp(p);

    public float Distance() => Path.GetTotalDistance();

    public Vector3 PointOnRail(float p) => Path.GetPointOnPath(p, false, false);

    public float PercentageOnRail(Vector3 point) => Path.GetPercentageOnPath(point);

    // Rails put together in code get their control points after they wake; the path is built on first use then.
    private LinearPath Path
    {
        get
        {
            if (!built || builtFrom != transforms.Length) Build();
            return path;
        }
    }

    public void EndGrind() => lastMagnitude = float.MaxValue;

    /// <summary>True once a point moving along the rail starts to move away from the first (true) or last end.</summary>
    public bool ReachedEnd(bool direction, Vector3 point)
    {
        var p = Path;
        if (p.Length == 0) return false;
        var end = direction ? p[0] : p[p.Length - 1];
        currentMagnitude = Vector3.DistanceSquared(point, end);
        if (currentMagnitude > lastMagnitude) return true;
        lastMagnitude = currentMagnitude;
        return false;
    }
}
