using System.Numerics;
using Game.Tests.Vehicle;
using Game.Vehicle;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.World;

/// <summary>The arena's two banked walls, met from the sides a player does not drive up.</summary>
public sealed class ArenaBankTests
{
    // How far below a bank's driving surface the car's middle may be (it is about 0.45 m above a surface it drives on,
    // so this leaves room for a car meeting the bank's low edge) before it counts as under the bank.
    private const float Under = -0.3f;

    [Theory]
    [InlineData("Left bank", -62f, -15f, 0f, "open end")]
    [InlineData("Left bank", -85f, 60f, 90f, "high side")]
    [InlineData("Right bank", 62f, -15f, 0f, "open end")]
    [InlineData("Right bank", 85f, 60f, -90f, "high side")]
    public void A_car_driven_at_a_bank_from_the_end_or_the_high_side_never_gets_in_under_it(string bankName, float x, float z, float yaw, string side)
    {
        using var probe = HandlingProbe.InArena("evilred");
        var car = probe.Car;
        probe.PlaceAt(new Vector3(x, 0.6f, z), VectorMath.Euler(0f, yaw, 0f));
        probe.Run(1.5f);

        // The driving surface is the bank's top face; the car is under it when the surface straight above it is higher
        // than its own middle.
        var bank = SceneObject.Find(bankName)!.transform;
        var size = bank.GetComponent<PrimitiveGeometry>()!.size;
        var top = bank.position + bank.up * (size.Y * 0.5f);
        var across = bank.right;
        float deepest = 0f;
        Vector3 where = default;
        HandlingProbe.Keys.PressKey(HandlingProbe.Throttle);
        probe.Run(6f, () =>
        {
            var p = probe.Position;
            float s = (p.X - top.X) / across.X;
            bool overFootprint = MathF.Abs(s) < size.X * 0.5f && MathF.Abs(p.Z - top.Z) < size.Z * 0.5f;
            float height = p.Y - (top.Y + across.Y * s);
            if (overFootprint && height < deepest) (deepest, where) = (height, p);
            return false;
        });
        HandlingProbe.Keys.ReleaseKey(HandlingProbe.Throttle);
        Assert.True(deepest > Under, $"driven at {bankName}'s {side}, the car got {-deepest:0.0} m in under its surface at {where}");
    }
}
