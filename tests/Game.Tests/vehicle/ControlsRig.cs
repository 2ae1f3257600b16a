/*
 * Builds a bare car root with its controls, flip control, tracker and grind component, and feeds
 * the controls from a FakeCarInput. The static CarInputHooks are pointed at the rig's own lists,
 * so a test reads sounds and respawns from there, and they are reset on both construction and
 * disposal to keep tests apart. Time moves through Frames or Seconds.
 */
using System.Reflection;
using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Game.World;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>
/// A car root without a body, so nothing moves it: the tests set its grounded wheels and other state by hand and read
/// what the controls write into it. One frame is one physics step of 0.02 s.
/// </summary>
public sealed class ControlsRig : IDisposable
{
    public const float Dt = 0.02f;

    public ControlsRig(int groundedWheels = 4, bool canControl = true, Action? beforeInitialize = null)
    {
        World = new VehicleWorld(ground: false);
        CarInputHooks.Reset();
        CarInputHooks.PlayEvent = path => Sounds.Add(path);
        CarInputHooks.RespawnCar = (player, _) => Respawns.Add(player);
        var o = new SceneObject("Car");
        Tracker = o.AddComponent<VelocityTracker>();
        // Switched off so that its own stepping cannot write over state a test sets by hand.
        Tracker.enabled = false;
        Grind = o.AddComponent<GrindMovement>();
        Car = o.AddComponent<VehicleParent>();
        Flip = o.AddComponent<FlipControl>();
        Controls = o.AddComponent<CarInput>();
        Controls.Player = Input;
        // The last chance to change settings that Initialize reads; the fake input is already in
        // place.
        beforeInitialize?.Invoke();
        Controls.Initialize(0);
        Car.CanControl = canControl;
        Car.groundedWheels = groundedWheels;
    }

    public VehicleWorld World { get; }
    public FakeCarInput Input { get; } = new();
    public VehicleParent Car { get; }
    public CarInput Controls { get; }
    public FlipControl Flip { get; }
    public VelocityTracker Tracker { get; }
    public GrindMovement Grind { get; }
    public List<string> Sounds { get; } = new();
    public List<int> Respawns { get; } = new();

    public IEnumerable<ChallengeActionType> Reported => World.Reports.Select(r => r.type);

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            World.Steps(1);
            // Must follow the step: ending the frame first would turn a fresh press into an old
            // one, and GetButtonDown would miss it.
            Input.EndFrame(Dt);
        }
    }

    /// <summary>
    /// Rounding keeps a quotient just below a whole number from losing a frame; 0.5 s is 25 frames.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>
    /// Reflection reaches the setter even if it is not public, so no rail is needed.
    /// </summary>
    public void SetGrinding(bool grinding)
        => typeof(GrindMovement).GetProperty(nameof(GrindMovement.Grinding))!.SetValue(Grind, grinding);

    public void Dispose()
    {
        CarInputHooks.Reset();
        World.Dispose();
    }
}
