using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// A car model as data: an object with an optional mesh made of shapes, placed at a local position and rotation, and
/// its named children. Children with no shapes are markers (the body's "sticker", "spoiler", "uitlaat" and
/// "achterlicht" points). Read from the resources under "Cars/Models/" (one JSON object of these fields per file).
/// </summary>
public sealed class CarModelData
{
    public string name = "";
    public List<MeshPart> parts = new();
    public Vector3 at;
    public Vector3 rotation;
    public List<CarModelData> children = new();

    private CarMeshData? mesh;

    /// <summary>This object's own mesh, or null for a marker.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (parts.Count == 0) return null;
            mesh ??= new CarMeshData { name = name, parts = parts };
            return mesh.Mesh;
        }
    }

    public Quaternion Rotation => VectorMath.Euler(rotation);

    /// <summary>The first direct child of that name, or null.</summary>
    public CarModelData? Child(string childName) => children.Find(c => c.name == childName);

    /// <summary>Every direct child of that name, in order.</summary>
    public IEnumerable<CarModelData> ChildrenNamed(string childName) => children.Where(c => c.name == childName);

    /// <summary>The meshes of this object and its descendants, depth first, in child order.</summary>
    public IEnumerable<Mesh> MeshesInOrder()
    {
        if (Mesh is { } m) yield return m;
        foreach (var c in children)
            foreach (var cm in c.MeshesInOrder())
                yield return cm;
    }

    /// <summary>Builds a scene-free template of the model, each mesh drawn by its own renderer.</summary>
    public SceneObject BuildTemplate()
    {
        var o = SceneObject.CreateTemplate(name.Length > 0 ? name : "Model");
        o.transform.localPosition = at;
        o.transform.localRotation = Rotation;
        if (Mesh is { } m)
        {
            o.AddComponent<MeshFilter>().sharedMesh = m;
            o.AddComponent<MeshRenderer>();
        }
        foreach (var c in children) c.BuildTemplate().transform.SetParent(o.transform, false);
        return o;
    }

    /// <summary>The model of that resource name, or null when there is none (logged by the resource loader).</summary>
    public static CarModelData? Load(string resourceName)
        => string.IsNullOrEmpty(resourceName) ? null : Resources.Load<CarModelData>(resourceName);
}
