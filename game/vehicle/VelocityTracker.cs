using System.Numerics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>The car's velocity measured from its change of position each physics step, as speed readings use it.</summary>
public sealed class VelocityTracker : Component
{
    private Vector3 previousPosition;

    public Vector3 Velocity { get; set; }

    protected override void Awake() => previousPosition = transform.position;

    protected override void FixedUpdate()
    {
        var p = transform.position;
        var v = (p - previousPosition) / Time.fixedDeltaTime;
        Velocity = v.IsFinite() ? v : Vector3.Zero;
        previousPosition = p;
    }

    /// <summary>Forgets the motion so far, after the car was put somewhere else.</summary>
    public void ResetTo(Vector3 position)
    {
        previousPosition = position;
        Velocity = Vector3.Zero;
    }
}
