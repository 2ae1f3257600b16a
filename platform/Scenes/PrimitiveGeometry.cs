using System.Numerics;

namespace Platform.Scenes;

/// <summary>The primitive shapes level files are built from.</summary>
public enum PrimitiveShape
{
    /// <summary>A box of the given size, centred.</summary>
    Box,
    /// <summary>A wedge rising along +z from 0 at the back to the full height at the front, centred.</summary>
    Ramp,
    /// <summary>A cylinder along y of the given diameter (x, z) and height (y).</summary>
    Cylinder,
    /// <summary>A sphere (or ellipsoid) of the given diameters.</summary>
    Sphere,
    /// <summary>A mesh file from content/ (OBJ), scaled by size.</summary>
    Mesh,
}

/// <summary>
/// Shape, size and colour of a piece of level geometry, as written in a scene file. The renderer draws it and the
/// physics layer can derive colliders from it; it carries no behaviour of its own.
/// </summary>
public sealed class PrimitiveGeometry : Component
{
    /// <summary>Which shape.</summary>
    public PrimitiveShape shape = PrimitiveShape.Box;
    /// <summary>Full size along each local axis, in metres (before the transform's scale).</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Offset of the shape's centre from the object's origin.</summary>
    public Vector3 center;
    /// <summary>Base colour.</summary>
    public Color color = new(0.8f, 0.8f, 0.8f);
    /// <summary>For <see cref="PrimitiveShape.Mesh"/>: a path under content/.</summary>
    public string mesh = "";
    /// <summary>Name of a material the renderer may look up instead of the plain colour ("" for none).</summary>
    public string material = "";

    /// <summary>
    /// Gives <paramref name="owner"/> a shape to draw: <paramref name="shape"/>, <paramref name="size"/> metres along its
    /// local axes, in <paramref name="color"/>, centred <paramref name="center"/> off the object's origin (default: on it).
    /// No collider comes with it; add the one the object needs.
    /// </summary>
    public static PrimitiveGeometry AddTo(SceneObject owner, PrimitiveShape shape, Vector3 size, Color color, Vector3 center = default)
    {
        var g = owner.AddComponent<PrimitiveGeometry>();
        g.shape = shape;
        g.size = size;
        g.center = center;
        g.color = color;
        return g;
    }

    /// <summary>A new object named <paramref name="name"/> at the world position <paramref name="position"/> drawing one shape, as <see cref="AddTo"/> gives it.</summary>
    public static PrimitiveGeometry Create(string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        return AddTo(o, shape, size, color);
    }
}
