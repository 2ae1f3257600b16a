using System.Numerics;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>
/// Thin walls and floors hold a fast car. The car is thrown as a launcher would (one velocity change) and then left
/// to the physics; starting points are spread so the car meets the wall at every phase of a step. Thrown sideways it
/// starts on its wheels, as a car sliding into a wall does.
/// </summary>
public sealed class CarTunnellingTests
{
    private const int Tries = 6;

    // A one-sided floor of two triangles facing up, its top at y.
    private static SceneObject TriangleFloor(float y)
    {
        var o = new SceneObject("Floor");
        o.transform.position = new Vector3(0f, y, 0f);
        var mesh = o.AddComponent<MeshCollider>();
        mesh.SetMesh(new[] { new Vector3(-50, 0, -50), new Vector3(50, 0, -50), new Vector3(50, 0, 50), new Vector3(-50, 0, 50) },
            new[] { 0, 2, 1, 0, 3, 2 });
        return o;
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(50f)]
    [InlineData(60f)]
    public void A_car_thrown_sideways_into_a_thin_wall_stays_on_its_side(float speed)
    {
        for (int i = 0; i < Tries; i++)
        {
            using var world = new VehicleWorld();
            VehicleWorld.Box("Wall", new Vector3(6f, 3f, 0f), new Vector3(0.3f, 6f, 20f));
            var car = world.Car(new Vector3(i * speed * 0.02f / Tries, 0.55f, 0f));
            world.Steps(1);
            car.rb.AddForce(new Vector3(speed, 0f, 0f), ForceMode.VelocityChange);
            float furthest = float.MinValue;
            for (int s = 0; s < 40; s++)
            {
                world.Steps(1);
                furthest = MathF.Max(furthest, car.rb.worldCenterOfMass.X);
            }
            Assert.True(furthest < 6f, $"try {i}: the car reached x = {furthest} beyond the wall at 6");
        }
    }

    [Theory]
    [InlineData("ground", 60f)]        // nose first into the ground box
    [InlineData("thin box", 60f)]      // flat onto a 0.3 m slab
    [InlineData("triangles", 17f)]     // flat onto a one-sided floor
    [InlineData("triangles", 60f)]
    public void A_car_thrown_down_onto_a_floor_stays_above_it(string floor, float speed)
    {
        for (int i = 0; i < Tries; i++)
        {
            using var world = new VehicleWorld(ground: floor == "ground");
            float top = 0f;
            if (floor == "thin box") VehicleWorld.Box("Slab", new Vector3(0f, -0.15f, 0f), new Vector3(40f, 0.3f, 40f));
            else if (floor == "triangles") TriangleFloor(top);
            var pitch = floor == "ground" ? VectorMath.Euler(90f, 0f, 0f) : Quaternion.Identity;
            var car = world.Car(new Vector3(0f, 4f + i * speed * 0.02f / Tries, 0f), pitch);
            world.Steps(1);
            car.rb.AddForce(new Vector3(0f, -speed, 0f), ForceMode.VelocityChange);
            float lowest = float.MaxValue;
            for (int s = 0; s < 60; s++)
            {
                world.Steps(1);
                lowest = MathF.Min(lowest, car.rb.worldCenterOfMass.Y);
            }
            Assert.True(lowest > top, $"try {i}: the car's centre sank to y = {lowest} below the floor at {top}");
        }
    }
}
