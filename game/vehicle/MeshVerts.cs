using System.Numerics;
using Color = Platform.Scenes.Color;

namespace Game.Vehicle;

/// <summary>One deformable mesh's vertices and colours as they are now and as they were when the car was prepared.</summary>
public sealed class meshVerts
{
    public Vector3[] verts = Array.Empty<Vector3>();
    public Vector3[] initialVerts = Array.Empty<Vector3>();
    public Color[] colors = Array.Empty<Color>();
    public Color[] initialColors = Array.Empty<Color>();
}
