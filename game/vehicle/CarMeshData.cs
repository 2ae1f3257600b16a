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
            return built;
        }
    }
}
