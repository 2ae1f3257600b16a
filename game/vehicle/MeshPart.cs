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

    public Mesh BuildShape() => shape switch
    {
        MeshPartShape.RoundedBox => MeshBuilder.RoundedBox(size, MathF.Min(radius, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f)),
        MeshPartShape.Cylinder => MeshBuilder.Cylinder(size, 20),
        MeshPartShape.Sphere => MeshBuilder.Sphere(size),
        MeshPartShape.Wedge => MeshBuilder.Wedge(size),
        MeshPartShape.Ramp => MeshBuilder.Ramp(size),
        _ => MeshBuilder.Box(size),
    };

    public Matrix4x4 Placement => Matrix4x4.CreateFromQuaternion(VectorMath.Euler(rotation)) * Matrix4x4.CreateTranslation(at);
}
