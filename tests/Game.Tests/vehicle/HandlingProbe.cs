using System.Numerics;
using Game.Core;
using Game.Vehicle;
using Platform.Input;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>
/// Drives a roster car through the shipped keyboard bindings at the desktop first-launch settings (the car waits for
/// the throttle, rotation while a key is held) and measures it: on a long flat ground, or in the play arena. Nothing
/// writes the car's velocity; the probe only holds keys and reads the car, one physics step per frame.
/// </summary>
public sealed class HandlingProbe : IDisposable
{
    public const string Throttle = "Up Arrow", Right = "Right Arrow", Left = "Left Arrow", Boost = "Left Shift",
        Handbrake = "Space", Brake = "Down Arrow", BackFlip = "K", FrontFlip = "I", SpinRight = "L";

    private readonly HeadlessWorld world;
    private readonly IDisposable owner;

    // The owner tears the world down: the vehicle world on the flat, the headless world itself in the arena.
    private HandlingProbe(HeadlessWorld world, IDisposable owner, VehicleParent car)
    {
        this.world = world;
        this.owner = owner;
        Car = car;
    }

    public VehicleParent Car { get; }
    public static ScriptedInput Keys => InputSystem.scripted;

    /// <summary>
    /// The car on a flat ground 4 km square, facing +z at its south end, or placed at <paramref name="at"/> in the pose
    /// <paramref name="pose"/> after <paramref name="build"/> has added what else the test needs.
    /// </summary>
    public static HandlingProbe OnFlat(string carId, Action<CarDataObject>? tweak = null, Action? build = null, Vector3? at = null, Quaternion? pose = null)
    {
        var world = new VehicleWorld(ground: false);
        VehicleWorld.Box("Long Ground", new Vector3(0f, -0.5f, 1500f), new Vector3(4000f, 1f, 4000f));
        build?.Invoke();
        DesktopSettings();
        new SceneObject("Main").AddComponent<DetectInput>().Initialize();
        var manager = new SceneObject("Car Manager").AddComponent<Car>();
        manager.Initialize();
        if (tweak is not null) tweak(manager.GetCarModelData(carId)!);
        manager.SetCarIndexForPlayer(0, manager.GetCarIndex(carId));
        var car = manager.SpawnCar(0, at ?? new Vector3(0f, 0.55f, 0f), pose ?? Quaternion.Identity)!;
        car.CanControl = true;
        world.Steps(25);
        return new HandlingProbe(world.World, world, car);
    }

    /// <summary>The car at the stunt arena's game spawn, the arena loaded and its car spawned as the arena scene does it.</summary>
    public static HandlingProbe InArena(string carId) => InLevel(carId, LevelName.StuntArena);

    /// <summary>The car at a level's game spawn, the level loaded and its car spawned as the arena scene does it.</summary>
    public static HandlingProbe InLevel(string carId, LevelName level)
    {
        var world = new HeadlessWorld(Time.fixedDeltaTime, folderPrefix: "quolt-probe");
        world.AtDispose(GlobalControl.ResetStatics);
        Game.Sandbox.Sandboxes.RegisterAll();
        PlayerData.SelectedLevel = (int)level;
        SceneManager.LoadScene(Game.Sandbox.PlayArena.Name);
        VehicleParent? spawned = null;
        for (int i = 0; i < 600 && spawned is null; i++)
        {
            world.StepFixed(1);
            var cars = Game.Vehicle.Car.Instance?.AllVehicles;
            if (cars is { Count: > 0 } && cars[0].Exists()) spawned = cars[0];
        }
        if (spawned is null) throw new InvalidOperationException("the arena never spawned its car");
        var changer = spawned.GetComponent<VehicleChanger>()!;
        if (changer.CurrentCarId != carId) changer.SetCarModel(carId);
        world.StepFixed(25);
        return new HandlingProbe(world, world, spawned);
    }

    /// <summary>The near and far ends (z) of a ramp of the loaded level, from its object's place and length.</summary>
    public static (float near, float far) RampSpan(string name)
    {
        var o = SceneObject.Find(name) ?? throw new InvalidOperationException("no ramp " + name);
        float half = (o.GetComponent<PrimitiveGeometry>()?.size.Z ?? 0f) * 0.5f;
        float z = o.transform.position.Z;
        return (z - half, z + half);
    }

    private static void DesktopSettings()
    {
        PlayerData.AutoAcceleration = false;
        PlayerData.FlickRotation = false;
    }

    /// <summary>Puts the car down at rest at <paramref name="position"/>, turned by <paramref name="rotation"/>, as its reset does.</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        var reset = Car.GetComponent<VehicleDebug>()!;
        reset.SpawnPosition = position;
        reset.SpawnRotation = rotation;
        reset.ResetVehicle(true);
    }

    public void Step() => world.StepFixed(1);

    /// <summary>Steps for up to <paramref name="seconds"/>, calling <paramref name="each"/> after every step; stops early when it answers true.</summary>
    public void Run(float seconds, Func<bool>? each = null)
    {
        int n = (int)MathF.Round(seconds / Time.fixedDeltaTime);
        for (int i = 0; i < n; i++)
        {
            Step();
            if (each?.Invoke() == true) return;
        }
    }

    public float Mph => Car.GetSpeed(false);
    public Vector3 Position => Car.transform.position;

    /// <summary>Heading of the nose on the ground plane, in degrees about world up.</summary>
    public float Heading
    {
        get
        {
            var f = Car.transform.forward;
            return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        }
    }

    /// <summary>Angle between the nose and the direction of travel on the ground plane (0 while moving straight on).</summary>
    public float Slip
    {
        get
        {
            var v = Car.rb.velocity;
            var flatV = new Vector3(v.X, 0f, v.Z);
            if (flatV.Length() < 2f) return 0f;
            var f = Car.transform.forward;
            return VectorMath.Angle(new Vector3(f.X, 0f, f.Z), flatV);
        }
    }

    public static float HeadingChange(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    public void Dispose() => owner.Dispose();
}
