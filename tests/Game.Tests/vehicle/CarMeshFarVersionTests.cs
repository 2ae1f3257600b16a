/*
 * Checks when a car mesh built from parts gets a simpler version for drawing at a distance. Round
 * parts give one, with fewer triangles but nearly the same outline and the same colours; a mesh
 * made of square parts leaves it null.
 */
using System.Numerics;
using Game.Vehicle;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

public class CarMeshFarVersionTests
{
    [Fact]
    public void ACarMeshWithRoundPartsHasAFarVersionOfTheSameShapeWithFewerCorners()
    {
        var data = new CarMeshData
        {
            name = "Body",
            parts =
            {
                new MeshPart { shape = MeshPartShape.RoundedBox, size = new Vector3(1.8f, 0.6f, 4f), radius = 0.25f, color = Color.red },
                new MeshPart { shape = MeshPartShape.Cylinder, size = new Vector3(0.7f, 0.3f, 0.7f), at = new Vector3(1, -0.3f, 1.4f), rotation = new Vector3(0, 0, 90) },
                new MeshPart { shape = MeshPartShape.Box, size = new Vector3(0.2f, 0.1f, 0.1f), at = new Vector3(0, 0.4f, 2f) },
            },
        };
        var mesh = data.Mesh;
        var far = Assert.IsType<Mesh>(mesh.far);
        // The widest rounding is the wheel's 0.35 m, which the far version draws with eight sides.
        Assert.Equal(0.35f, mesh.farRadius, 4);
        // Multiplying across keeps the comparison in whole numbers: the far version must have
        // fewer than three fifths of the full triangles.
        Assert.True(far.triangles.Length * 5 < mesh.triangles.Length * 3, $"{far.triangles.Length / 3} far triangles against {mesh.triangles.Length / 3}");
        // The same outline (to within what the corners cut off) and the same colours.
        Assert.Equal(mesh.bounds.max.Z, far.bounds.max.Z, 3);
        // The lowest point lies on the round wheel, at -0.3 - 0.35 = -0.65, where fewer sides may
        // shift the edge a little, so two decimals are compared. The front end belongs to a square
        // box and is held to three.
        Assert.Equal(mesh.bounds.min.Y, far.bounds.min.Y, 2);
        // The two meshes have different numbers of corners, so the colours are reduced to a sorted
        // set before they are compared.
        Assert.Equal(mesh.colors.Distinct().OrderBy(c => c.r).ThenBy(c => c.g), far.colors.Distinct().OrderBy(c => c.r).ThenBy(c => c.g));
    }

    [Fact]
    public void ACarMeshOfSquarePartsHasNoFarVersion()
    {
        var data = new CarMeshData { parts = { new MeshPart { shape = MeshPartShape.Box }, new MeshPart { shape = MeshPartShape.Wedge } } };
        Assert.Null(data.Mesh.far);
    }
}
