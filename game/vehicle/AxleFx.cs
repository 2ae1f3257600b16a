using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>A visible axle that keeps pointing at the wheel at its other end as the springs work.</summary>
public sealed class AxleFx : Component
{
    public Transform? OppositeWheel;

    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Update()
    {
        if (!OppositeWheel.Exists()) return;
        var d = OppositeWheel!.position - transform.position;
        if (d.LengthSquared() < 1e-8f) return;
        var up = transform.parent?.up ?? Vector3.UnitY;
        transform.rotation = VectorMath.LookRotation(Vector3.Normalize(d), up);
    }
}
