using Game.Stunts;
using Game.Vehicle;
using Game.World;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// The developer options shown by the debug console: switches that the car, camera and flow code read, and actions that
/// grant progress or change the running game. The set exists in every build, but only a debug build may change it: in
/// any other build every switch stays false and every action does nothing.
/// </summary>
public sealed class DebugOptions
{
    public enum Kind { Switch, Number, Action, Text }

    /// <summary>One row of the console: its category, name and kind, and how to read, write or run it.</summary>
    public sealed record Option(string Category, string Name, Kind Kind, Func<object?> Get, Action<object?>? Set = null, float Min = 0f, float Max = 0f);

    public const float JumpRangeMin = 5f, JumpRangeMax = 100f;

    private static DebugOptions? current;
    public static DebugOptions Current => current ??= new DebugOptions();

    private bool wheelDamage, noDamage, autoCinematicJumpCam, manualStaticCam, unlockEverything, showCarDebugText, unlimitedBoost;

    /// <summary>Raised with the option's name whenever a switch or number changes, so the console can refresh.</summary>
    public event Action<string>? PropertyChanged;

    private static bool Allowed => QuoltBuildParameters.DEBUG_BUILD;

    public bool WheelDamage { get => wheelDamage; set => Store(ref wheelDamage, value, nameof(WheelDamage)); }
    public bool NoDamage { get => noDamage; set => Store(ref noDamage, value, nameof(NoDamage)); }
    public bool AutoCinematicJumpCam { get => autoCinematicJumpCam; set => Store(ref autoCinematicJumpCam, value, nameof(AutoCinematicJumpCam)); }
    public bool ManualStaticCam { get => manualStaticCam; set => Store(ref manualStaticCam, value, nameof(ManualStaticCam)); }
    public bool UnlockEverything { get => unlockEverything; set => Store(ref unlockEverything, value, nameof(UnlockEverything)); }
    public bool ShowCarDebugText { get => showCarDebugText; set => Store(ref showCarDebugText, value, nameof(ShowCarDebugText)); }
    public bool UnlimitedBoost { get => unlimitedBoost; set => Store(ref unlimitedBoost, value, nameof(UnlimitedBoost)); }

    public bool MuteAnnouncer
    {
        get => PlayerData.MuteAnnouncer;
        set
        {
            if (!Allowed) return;
            PlayerData.MuteAnnouncer = value;
            Audio.Instance?.MuteAnnouncer(PlayerData.MuteAnnouncer);
            PropertyChanged?.Invoke(nameof(MuteAnnouncer));
        }
    }

    /// <summary>The first gameplay camera's automatic cinematic jump range; 0 (and writes ignored) without one.</summary>
    public float AutoCinematicJumpRange
    {
        get => SceneObject.FindFirstOfType<CameraController>()?.autoCinematicJumpRange ?? 0f;
        set
        {
            if (!Allowed || SceneObject.FindFirstOfType<CameraController>() is not { } cam) return;
            cam.autoCinematicJumpRange = Mathf.Clamp(value, JumpRangeMin, JumpRangeMax);
            PropertyChanged?.Invoke(nameof(AutoCinematicJumpRange));
        }
    }

    /// <summary>Whether the screens' interface is hidden. No screen root exists yet, so it reads false and ignores writes.</summary>
    public bool HideUI
    {
        get => false;
        set { }
    }

    public string BuildNumber => QuoltBuildParameters.BUILD_NUMBER.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Branch => QuoltBuildParameters.BUILD_BRANCH;

    public void NextCar() => Run(() => SceneObject.FindFirstOfType<VehicleChanger>()?.NextCarDebug());

    /// <summary>Finishes the run clock. No run clock exists yet; the action says so in the log.</summary>
    public void FinishRun() => Run(() => Log.Info("DebugOptions - no run clock in the scene to finish."));

    public void AddPoints1000000() => AddPoints(1_000_000);
    public void AddPoints10000() => AddPoints(10_000);
    public void AddPoints100000() => AddPoints(100_000);

    private static void AddPoints(float points) => Run(() =>
    {
        if (SceneObject.FindFirstOfType<StuntDetect>() is { } hub) hub.TotalScore += points;
    });

    public void RemovePlayerData() => Run(PlayerData.DeleteAllStats);
    public void UnlockCars() => Run(() => Car.Instance?.UnlockCars(CarType.All));
    public void UnlockAllLevels() => Run(() =>
    {
        foreach (var level in new[] { LevelName.SkatePark, LevelName.City, LevelName.Techtropolis, LevelName.Forge }) PlayerData.UnlockLevel(level);
    });
    public void UnlockNextCar() => Run(() => Car.Instance?.WinCar(Car.Instance.FirstUnavailableCar));
    public void UnlockAllSpinnerCars() => Run(() => Car.Instance?.UnlockCars(CarType.Spinner));
    public void UnlockAllSpecialCars() => Run(() => Car.Instance?.UnlockCars(CarType.Special));
    public void Give10000Coins() => Run(() => Coins.Add(10000));
    public void UnlockAllCustomizationOptions() => Run(() =>
    {
        foreach (var c in new[] { CustomizationCategory.Wheels, CustomizationCategory.Sticker, CustomizationCategory.Spoiler })
            Car.Instance?.UnlockAllCustomizationInCategory(c);
    });
    public void RandomizeCustomizationsOnAllCars() => Run(() => Car.Instance?.RandomizeAllCustomizations());

    /// <summary>Every option in the console's order, by category.</summary>
    public IReadOnlyList<Option> Options => options ??= BuildOptions();
    private IReadOnlyList<Option>? options;

    private List<Option> BuildOptions()
    {
        Option S(string category, string name, Func<bool> get, Action<bool> set) => new(category, name, Kind.Switch, () => get(), v => set(v is true));
        Option A(string category, string name, Action act) => new(category, name, Kind.Action, () => null, _ => act());
        return new List<Option>
        {
            S("Damage", nameof(WheelDamage), () => WheelDamage, v => WheelDamage = v),
            S("Damage", nameof(NoDamage), () => NoDamage, v => NoDamage = v),
            S("Audio", nameof(MuteAnnouncer), () => MuteAnnouncer, v => MuteAnnouncer = v),
            S("Camera", nameof(AutoCinematicJumpCam), () => AutoCinematicJumpCam, v => AutoCinematicJumpCam = v),
            new("Camera", nameof(AutoCinematicJumpRange), Kind.Number, () => AutoCinematicJumpRange,
                v => AutoCinematicJumpRange = v is float f ? f : 0f, JumpRangeMin, JumpRangeMax),
            S("Camera", nameof(ManualStaticCam), () => ManualStaticCam, v => ManualStaticCam = v),
            S("General", nameof(UnlockEverything), () => UnlockEverything, v => UnlockEverything = v),
            S("General", nameof(ShowCarDebugText), () => ShowCarDebugText, v => ShowCarDebugText = v),
            S("General", nameof(UnlimitedBoost), () => UnlimitedBoost, v => UnlimitedBoost = v),
            S("General", nameof(HideUI), () => HideUI, v => HideUI = v),
            A("General", nameof(NextCar), NextCar),
            A("General", nameof(FinishRun), FinishRun),
            A("General", nameof(AddPoints1000000), AddPoints1000000),
            A("General", nameof(AddPoints10000), AddPoints10000),
            A("General", nameof(AddPoints100000), AddPoints100000),
            new("BuildInfo", nameof(BuildNumber), Kind.Text, () => BuildNumber),
            new("BuildInfo", nameof(Branch), Kind.Text, () => Branch),
            A("Progress", nameof(RemovePlayerData), RemovePlayerData),
            A("Progress", nameof(UnlockCars), UnlockCars),
            A("Progress", nameof(UnlockAllLevels), UnlockAllLevels),
            A("Progress", nameof(UnlockNextCar), UnlockNextCar),
            A("Progress", nameof(UnlockAllSpinnerCars), UnlockAllSpinnerCars),
            A("Progress", nameof(UnlockAllSpecialCars), UnlockAllSpecialCars),
            A("Progress", nameof(Give10000Coins), Give10000Coins),
            A("Progress", nameof(UnlockAllCustomizationOptions), UnlockAllCustomizationOptions),
            A("Progress", nameof(RandomizeCustomizationsOnAllCars), RandomizeCustomizationsOnAllCars),
        };
    }

    private void Store(ref bool field, bool value, string name)
    {
        if (!Allowed || field == value) return;
        field = value;
        PropertyChanged?.Invoke(name);
    }

    private static void Run(Action action)
    {
        if (Allowed) action();
    }

    /// <summary>Back to a fresh process: every switch off.</summary>
    internal static void ResetForTests() => current = null;
}
