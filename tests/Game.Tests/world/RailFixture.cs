/*
 * Builds a rail that a test car can grind, without a level. Build hangs the point marks and the
 * box colliders under one root and calls Rail.Build last, when both are in place. Points are world
 * positions, and n of them give n - 1 boxes.
 */
using System.Numerics;
using Game.Vehicle;
using Game.World;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.World;

/// <summary>Rails put together in code: control points in order and one thin box per segment whose top runs along it.</summary>
public static class RailFixture
{
    public static Rail Build(string name, float width, params Vector3[] points)
    {
        // The layer must have its name before the lookup by name can find it.
        VehicleLayers.EnsureNamed();
        int layer = Layers.NameToLayer(VehicleLayers.RailName);
        var root = new SceneObject(name) { layer = layer };
        var rail = root.AddComponent<Rail>();
        var marks = new Transform[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var mark = new SceneObject("Point " + i);
            mark.transform.SetParent(root.transform, false);
            mark.transform.position = points[i];
            marks[i] = mark.transform;
        }
        const float thickness = 0.1f;
        for (int i = 0; i < points.Length - 1; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var along = b - a;
            var rotation = VectorMath.LookRotation(along.Normalized(), Vector3.UnitY);
            var seg = new SceneObject("Segment " + i) { layer = layer };
            seg.transform.SetParent(root.transform, false);
            // The box is lowered by half its thickness along its own up, so its top meets the
            // points: for a level rail at 1.2 the centre lies at 1.15.
            seg.transform.SetPositionAndRotation((a + b) * 0.5f - rotation.Rotate(Vector3.UnitY) * (thickness * 0.5f), rotation);
            seg.AddComponent<BoxCollider>().size = new Vector3(width, thickness, along.Length());
        }
        rail.transforms = marks;
        rail.Build();
        return rail;
    }
}
