using Platform.Rendering;

namespace Game.Vehicle;

/// <summary>A mesh described as shapes (<see cref="MeshPart"/>) and merged into one mesh the first time it is asked for.</summary>
public sealed class CarMeshData
{
    public string name = "";
    public List<MeshPart> parts = new();

    private Mesh? built;

    public bool IsEmpty => parts.Count == 0;

    /// <summary>The merged mesh, shared by everything that shows it.</summary>
    public Mesh Mesh
    {
        get
        {
            if (built is not null) return built;
            var b = new MeshBuilder();
            foreach (var p in parts) b.Append(p.BuildShape(), p.Placement, p.color);
            built = b.ToMesh(name.Length > 0 ? name : "Car Mesh");
            // Far away, round edges and wheels with fewer corners look the same and cost far fewer triangles.
            float round = 0;
            foreach (var p in parts) round = MathF.Max(round, p.RoundRadius);
            if (round > 0)
            {
                b.Clear();
                foreach (var p in parts) b.Append(p.BuildShape(far: true), p.Placement, p.color);
                built.far = b.ToMesh(built.name + " far");
                built.farRadius = round;
            }
            return built;
        }
    }
}
