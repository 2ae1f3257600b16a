using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// The physics layers the cars rely on: the layer the wheel rays never see, the cars' body colliders, ramps, grind rails, and
/// each player's own and excluding layer.
/// They are named on first use so scenes built in code and in files agree on the numbers.
/// </summary>
public static class VehicleLayers
{
    public const string IgnoreWheelCastName = "Ignore Wheel Cast";
    public const int IgnoreWheelCastDefault = 8;
    public const string VehiclesName = "Vehicles";
    public const int Vehicles = 9;
    /// <summary>Kickers and landings: the surfaces the landing assist takes off from and aims for.</summary>
    public const string RampsName = "Ramps";
    public const int Ramps = 18;
    public const string RailName = "Rail";
    public const int Rail = 19;
    public const int FirstPlayerLayer = 10;
    public const int FirstExcludingPlayerLayer = 14;

    public static void EnsureNamed()
    {
        Name(IgnoreWheelCastDefault, IgnoreWheelCastName);
        Name(Vehicles, VehiclesName);
        Name(Ramps, RampsName);
        Name(Rail, RailName);
        for (int i = 0; i < 4; i++)
        {
            Name(FirstPlayerLayer + i, "Player" + i);
            Name(FirstExcludingPlayerLayer + i, "ExcludingPlayer" + i);
        }
    }

    private static void Name(int layer, string name)
    {
        if (Layers.NameToLayer(name) >= 0) return;
        if (Layers.LayerToName(layer) == "") Layers.SetName(layer, name);
        else Log.Warning($"VehicleLayers - layer {layer} is already '{Layers.LayerToName(layer)}'; '{name}' stays unnamed.");
    }
}
