using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Looks behind its car for a following car and gives that car a slipstream value, strongest close behind and straight
/// in line, which pushes the follower along while it runs on four wheels.
/// </summary>
public sealed class SlipstreamController : Component
{
    public const float MinSpeedShare = 0.25f;
    public const float PushAcceleration = 2f;

    public int vehicleMask = 1 << VehicleLayers.Vehicles;
    public float distance = 50f;
    public float radius = 3f;
    public VehicleParent? slipStreamer;
    private Vector3 startPos;
    private VehicleParent? vp;

    private VehicleParent? Vp => vp.Exists() ? vp : vp = GetComponent<VehicleParent>();

    /// <summary>A follower's slipstream: fuller the closer it is, scaled by how straight the leader runs and by the follower's speed share.</summary>
    public static float SlipstreamFor(float hitDistance, float range, float straightness, float followerSpeedShare)
        => (1f - 0.7f * hitDistance / range) * Mathf.Clamp01(straightness) * followerSpeedShare;

    protected override void Update()
    {
        var car = Vp;
        if (car is null || car.SpeedPercentage < MinSpeedShare) return;
        var velocity = car.VelocityTracker;
        var back = velocity.Normalized();
        startPos = car.transform.position - car.forwardDir * radius * 2f;
        VehicleParent? behind = null;
        float hitDistance = 0f;
        if (back != Vector3.Zero && Physics.SphereCast(startPos, radius, -back, out var hit, distance, vehicleMask))
        {
            behind = hit.collider?.GetComponentInParent<VehicleParent>();
            hitDistance = hit.distance;
            if (behind == car) behind = null;
        }
        if (slipStreamer.Exists() && slipStreamer != behind) slipStreamer!.slipstream = 0f;
        slipStreamer = behind;
        if (behind is null) return;
        behind.slipstream = SlipstreamFor(hitDistance, distance, Vector3.Dot(car.forwardDir, back), behind.SpeedPercentage);
    }

    protected override void FixedUpdate()
    {
        var car = Vp;
        if (car is null || car.slipstream <= 0f || car.groundedWheels < 4 || car.SpeedPercentage <= MinSpeedShare || !car.rb.Exists()) return;
        car.rb.AddForce(car.VelocityTracker.Normalized() * car.slipstream * PushAcceleration, ForceMode.Acceleration);
    }
}
