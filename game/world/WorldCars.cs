using Game.Core;
using Game.Stunts;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// What the level objects need to know about cars, in one place: which car a collider belongs to, whether that car is
/// a live player car (the menu car and show cars are not, so zones and pick-ups ignore them), respawning a player's
/// car, winning a car during play, a message on player 0's HUD and time on the run clock.
/// </summary>
public static class WorldCars
{
    public const string CarTag = "Car";
    public const string VehiclesLayer = "Vehicles";
    public const string WinCarDuringGameSound = "World/WinCarDuringGame";

    /// <summary>Who answers which car is whose in place of the car manager; tests set it, the game leaves it unset.</summary>
    public static Func<VehicleParent, int>? PlayerIndexOfCar;


    /// <summary>The car of a collider tagged as a car (on its own object or its body's), or null.</summary>
    public static VehicleParent? TaggedCar(Collider? other)
    {
        if (other is null || !other.Exists()) return null;
        bool tagged = other.sceneObject.tag == CarTag || other.attachedRigidbody?.sceneObject.tag == CarTag;
        return tagged ? other.GetComponentInParent<VehicleParent>() : null;
    }

    /// <summary>The car of a collider on the "Vehicles" layer, or of a car-tagged one, or null.</summary>
    public static VehicleParent? VehicleCar(Collider? other)
    {
        if (other is null || !other.Exists()) return null;
        int layer = Layers.NameToLayer(VehiclesLayer);
        if (layer >= 0 && other.sceneObject.layer == layer) return other.GetComponentInParent<VehicleParent>();
        return TaggedCar(other);
    }

    /// <summary>The player index of a live player car, or -1 for a car no player drives (the menu car).</summary>
    public static int PlayerIndexOf(VehicleParent? car)
    {
        if (car is null || !car.Exists()) return -1;
        if (PlayerIndexOfCar is { } answer) return answer(car);
        // The car manager knows the players' cars; a car it did not spawn (the menu car, a show car) is nobody's.
        if (Car.Instance is { } manager) return manager.GetVehicleIndex(car);
        // Without a car manager (sandboxes) every car is its player's.
        return car.PlayerID;
    }

    public static bool IsLivePlayerCar(VehicleParent? car) => PlayerIndexOf(car) >= 0;

    /// <summary>A tagged live player car, or null.</summary>
    public static VehicleParent? PlayerCar(Collider? other) => TaggedCar(other) is { } car && IsLivePlayerCar(car) ? car : null;

    /// <summary>Puts a player's car back at its spawn: its streak ends as failed and it is repaired.</summary>
    public static void Respawn(VehicleParent car)
    {
        if (Car.Instance is { } manager && manager.GetVehicleIndex(car) is var index and >= 0) manager.RespawnCar(index);
        else if (car.CarInput is { } controls && controls.Exists()) controls.Respawn();
    }

    public static bool IsCarAvailable(string id) => StuntHooks.IsCarAvailable?.Invoke(id) ?? false;

    /// <summary>Wins a car that is not yet available, with the in-game win sound. False when it already was.</summary>
    public static bool WinCar(string id)
    {
        if (IsCarAvailable(id)) return false;
        if (StuntHooks.WinCarById is { } win) win(id);
        else Log.Once("worldcars-win:" + id, LogLevel.Warning, "WorldCars - no car manager to win '" + id + "'.");
        Audio.Instance?.PlayEvent(WinCarDuringGameSound);
        return true;
    }

    /// <summary>Adds seconds to the run clock, when a run has one.</summary>
    public static void AddRunTime(int seconds) => SceneObject.FindFirstOfType<Game.Flow.Timer>()?.AddTime(seconds);

    /// <summary>
    /// Shows a message on player 0's HUD; without the HUD, through player 0's stunt hub (which a HUD hears). Nothing
    /// when there is neither.
    /// </summary>
    public static bool ShowHudMessage(string text)
    {
        if (SceneObject.FindFirstOfType<Game.Screens.HudUI>(includeInactive: true) is { } hud)
        {
            hud.DoDisplayMessage(0, text);
            return true;
        }
        SceneObject.FindAllOfType(carsFound);
        StuntDetect? player0 = null;
        foreach (var car in carsFound)
            if (PlayerIndexOf(car) == 0 && car.StuntDetect is { } hub && hub.Exists())
            {
                player0 = hub;
                break;
            }
        carsFound.Clear();
        player0?.SetMessage(text);
        return player0 is not null;
    }

    // The cars a message looks through, kept so a message in play makes no list.
    private static readonly List<VehicleParent> carsFound = new(8);

    /// <summary>A hunt's "found n of m" line.</summary>
    internal const string FoundKey = "hud-message-stars-collected";

    /// <summary>A game-library text, formatted for display.</summary>
    public static string Text(string key, params object[] args) => args.Length == 0 ? GameTexts.Get(key) : GameTexts.Format(key, args);
}
