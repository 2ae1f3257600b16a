using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Game.Vehicle;

/// <summary>
/// One shape of a car mesh: the shape and its full size in metres, the bevel radius of a rounded box, where its centre
/// sits, its rotation (Euler degrees) and its colour. Cylinders stand along y; wheels lie them on their side.
/// </summary>
public sealed class MeshPart
{
    public MeshPartShape shape = MeshPartShape.Box;
    public Vector3 size = Vector3.One;
    public float radius = 0.1f;
    public Vector3 at;
    public Vector3 rotation;
    public Color color = Color.white;

    /// <summary>The shape's mesh; <paramref name="far"/> gives its rounded parts eight corners to a full turn, for far views.</summary>
    public Mesh BuildShape(bool far = false) => shape switch
    {
        MeshPartShape.RoundedBox => MeshBuilder.RoundedBox(size, Bevel, far ? 2 : 3),
        MeshPartShape.Cylinder => MeshBuilder.Cylinder(size, far ? 8 : 20),
        MeshPartShape.Sphere => far ? MeshBuilder.Sphere(size, 6, 10) : MeshBuilder.Sphere(size),
        MeshPartShape.Wedge => MeshBuilder.Wedge(size),
        MeshPartShape.Ramp => MeshBuilder.Ramp(size),
        _ => MeshBuilder.Box(size),
    };

    private float Bevel => MathF.Min(radius, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f);

    /// <summary>Radius in metres of the shape's rounding (0 for a shape with none).</summary>
    public float RoundRadius => shape switch
    {
        MeshPartShape.RoundedBox => MathF.Max(0, Bevel),
        MeshPartShape.Cylinder => MathF.Max(size.X, size.Z) * 0.5f,
        MeshPartShape.Sphere => MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.5f,
        _ => 0,
    };

    public Matrix4x4 Placement => Matrix4x4.CreateFromQuaternion(VectorMath.Euler(rotation)) * Matrix4x4.CreateTranslation(at);
}
