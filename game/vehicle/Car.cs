/*
 * Ties the saved car roster and customisation catalogue to the cars driving in a run. Initialize
 * must come first: it loads both libraries, unlocks car 0, then points the input and stunt hooks
 * at this instance. Ownership calls go through to the roster, and several answer false, 0 or -1
 * while it is still null, where those that use Models throw. A player's choices live in PlayerData
 * and are read back through the clamping and fallback rules here. SpawnCar fills currentVehicles
 * and spawnPoses, which respawning, removal, control and camera code then share.
 */
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.World;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Everything about cars outside the physics: the roster and the customisation catalogue, who owns which car, each
/// local player's chosen car and customisation, car names, and the live cars of a run by player index (spawning,
/// respawning, removing, control). One per main scene; <see cref="Initialize"/> runs once at start-up.
/// </summary>
public sealed class Car : Singleton<Car>, ICarRoster
{
    public const string TemplateName = "Cars/DefaultCar";
    /// <summary>
    /// Also serves as the visible suffix when no localisation model can supply a text for it.
    /// </summary>
    public const string UpgradeSuffixKey = "carselect-car-upgrade-suffix";
    private static readonly string[] Roman = { "I", "II", "III", "IV", "V" };

    /// <summary>
    /// Raised at the end of RespawnCar, after the streak has ended and the reset has been asked
    /// for; it carries the player id passed in.
    /// </summary>
    public event Action<int>? OnPlayerReset;

    /// <summary>
    /// SpawnCar copies these driving settings onto the new car, so a change made here reaches a car
    /// through this class at its next spawn.
    /// </summary>
    public bool autoShift = true;
    public bool assists = true;
    public bool stuntMode = true;
    public bool stopFlip;
    /// <summary>
    /// Handed to FlipControl while stuntMode is on; with it off the car gets a zero vector instead.
    /// </summary>
    public Vector3 flipPower = new(50f, 50f, -50f);

    /// <summary>
    /// GetVehicleParent and DestroyCar treat a player id as a position in this list, so its order
    /// matters. Entries may refer to destroyed cars until the next spawn prunes them, which is why
    /// loops over it test Exists first.
    /// </summary>
    private List<VehicleParent> currentVehicles = new();
    /// <summary>
    /// Where each car was put at spawn, kept for PlaceAtSpawn, which serves cars that have no
    /// VehicleDebug part.
    /// </summary>
    private readonly Dictionary<VehicleParent, (Vector3 position, Quaternion rotation)> spawnPoses = new();
    private SceneObject? vehicleTemplate;
    private CarDataLibrary? carModels;

    public CarCustomizationDataLibrary? CarCustomizationsLibrary { get; set; }
    public CarDataLibrary? Roster => carModels;
    public SceneObject? VehicleTemplate => vehicleTemplate;

    /// <summary>Loads the roster, the catalogue and the template car, and reads every saved status. Car 0 is always owned.</summary>
    public void Initialize()
    {
        carModels = Resources.Load<CarDataLibrary>(CarDataLibrary.ResourceName);
        // Car 0 is the fallback everywhere (default selection, always unlocked), so a roster
        // without a valid first car is replaced as a whole, not patched.
        if (carModels is null || carModels.cars.Count == 0 || !carModels.CarExists(0))
        {
            Log.Error($"Car - '{CarDataLibrary.ResourceName}' is missing or has no valid first car; a roster of one default car is used.");
            carModels = new CarDataLibrary();
        }
        CarCustomizationsLibrary = Resources.Load<CarCustomizationDataLibrary>(CarCustomizationDataLibrary.ResourceName);
        if (CarCustomizationsLibrary is null)
        {
            Log.Error($"Car - '{CarCustomizationDataLibrary.ResourceName}' is missing; cars wear their template parts.");
            // An empty catalogue keeps the later calls in this method from meeting a null.
            CarCustomizationsLibrary = new CarCustomizationDataLibrary();
        }
        // Both libraries must be assigned by now: with a null roster CarExists is false and this
        // would do nothing, and with a null catalogue the default parts would be skipped without a
        // log line.
        UnlockCar(0);
        carModels.LoadCarData();
        CarCustomizationsLibrary.Initialize(carModels);
        // Waits until the saved statuses are read and the catalogue is initialised, because it
        // depends on which cars are owned. It gives every owned car its default parts, including
        // cars unlocked in an earlier session.
        for (int i = 0; i < carModels.TotalCarCount; i++)
            if (IsCarUnlocked(i)) UnlockDefaultCustomizations(i);
        TemplateCar.Register();
        // A null result is not reported here; SpawnCar checks the template and logs the error when
        // a car is asked for.
        vehicleTemplate = Resources.Load<SceneObject>(TemplateName);

        // These hooks are delegates that run when called, so the counts and statuses they return
        // are the current ones, not those at start-up.
        CarInputHooks.RespawnCar = (player, _) => RespawnCar(player);
        CarInputHooks.AllowBoost = () => AllowBoost;
        CarInputHooks.RandomCarDebug = input => input.GetComponent<VehicleChanger>()?.RandomCarDebug();
        // An empty list counts as single player here, unlike the Singleplayer property, which
        // needs exactly one entry.
        StuntHooks.IsSinglePlayer = () => currentVehicles.Count <= 1;
        StuntHooks.IsCarAvailable = IsCarAvailable;
        StuntHooks.WinCarById = WinCarById;
        StuntHooks.UnlockedCarCount = () => UnlockedCarCount;
        StuntHooks.TotalCarCount = () => TotalCarCount;
    }

    /// <summary>
    /// Turns use before Initialize into a clear exception instead of a null reference further on.
    /// </summary>
    private CarDataLibrary Models => carModels ?? throw new InvalidOperationException("Car - the roster is asked for before Initialize.");

    // ---- Ownership ----

    public int TotalCarCount => carModels?.TotalCarCount ?? 0;
    public int UnlockedCarCount => carModels?.UnlockedCarCount ?? 0;
    public List<CarDataObject> GetAllCarModels() => Models.GetAllCarModels;
    public string GetCarId(int index) => Models.GetIdFromIndex(index);
    /// <summary>
    /// Gives -1 while no roster is loaded.
    /// </summary>
    public int GetCarIndex(string id) => carModels?.GetIndexFromId(id) ?? -1;
    public CarDataObject? GetCarModelData(string id) => carModels?.GetCar(id);
    public bool CarExists(int index) => carModels?.CarExists(index) ?? false;

    /// <summary>
    /// Available means won (Unlockable) or owned (Unlocked); a car in either state is left alone by
    /// WinCar.
    /// </summary>
    public bool IsCarAvailable(int index) => IsCarUnlockable(index) || IsCarUnlocked(index);
    public bool IsCarAvailable(string id) => IsCarAvailable(GetCarIndex(id));
    public bool IsCarUnlocked(int index) => carModels?.CarStatusEquals(index, CarStatus.Unlocked) ?? false;
    public bool IsCarUnlockable(int index) => carModels?.CarStatusEquals(index, CarStatus.Unlockable) ?? false;

    public bool AnyUnlockable => Models.AnyCarUnlockable;
    public int FirstUnlockableCarIndex => Models.FirstUnlockableCar;
    public int FirstUnavailableCar => Models.FirstUnavailableCar;
    public bool AllCarsInSpinnerOwned => Models.AllCarsInSpinnerOwned;
    public int FirstAvailableCar(int start, bool left) => Models.FirstAvailableCar(start, left);
    public bool AllPreviousCarsAvailable(int index) => Models.AllPreviousCarsAvailable(index);
    public bool PreviousCarsAvailable(int index, int amount) => Models.PreviousCarAvailable(index, amount);
    public bool CarIsAvailableInSpinner(int index) => Models.IsAvailableInSpinner(index);
    /// <summary>
    /// -1 marks a car that does not exist, which keeps it apart from a car whose unlock score is 0.
    /// </summary>
    public float GetRequiredScoreToUnlock(int index) => CarExists(index) ? Models.StaticCarUnlockScore(index) : -1f;
    /// <summary>
    /// A missing catalogue counts as having no locked items, so the answer then rests on the cars
    /// alone.
    /// </summary>
    public bool AllItemsInSpinnerOwned => AllCarsInSpinnerOwned && (CarCustomizationsLibrary?.TotalLockedSpinnerItems() ?? 0) == 0;

    /// <summary>
    /// The wheel flag is negated, so CarExists is tested first; otherwise a plain false for an
    /// unknown index would read as a car with changeable wheels. An unlisted category gives false.
    /// </summary>
    public bool CarHasCustomization(CustomizationCategory category, int index) => category switch
    {
        CustomizationCategory.Wheels => CarExists(index) && !Models.CarHidesWheels(index),
        CustomizationCategory.Spoiler => Models.CarAllowSpoiler(index),
        CustomizationCategory.Sticker => Models.CarAllowSticker(index),
        _ => false,
    };

    public bool CarIsCustomizable(int index) => Enum.GetValues<CustomizationCategory>().Any(c => CarHasCustomization(c, index));

    /// <summary>
    /// Outside multiplayer upgrades are on; in multiplayer the saved setting decides. Boost below
    /// follows the same rule with its own setting.
    /// </summary>
    public static bool AllowUpgrades => DetectInput.PlayerInputContext != DetectInput.InputContext.Multiplayer || PlayerData.MultiplayerUpgrades;
    public static bool AllowBoost => DetectInput.PlayerInputContext != DetectInput.InputContext.Multiplayer || PlayerData.MultiplayerBoost;

    // ---- Winning and unlocking ----

    /// <summary>Wins a car that is not yet won or owned; a won or owned car is never downgraded.</summary>
    public void WinCar(int index)
    {
        if (IsCarAvailable(index)) return;
        Models.WinCar(index);
    }

    public void WinCarById(string id) => WinCar(GetCarIndex(id));

    public void WinNextCar() => Models.WinCar(Models.FirstUnavailableCar);

    /// <summary>Wins the next car of the prize chain when the score reaches its unlock score; one car per call.</summary>
    public bool WinNextCarIfScoreIsHighEnough(float score)
    {
        // Gives false in three cases: no car is left to win (a negative index), the next one is
        // outside the spinner, or the score is short. Meeting the score exactly is enough: with an
        // unlock score of 500, 499 fails and 500 wins.
        int index = Models.FirstUnavailableCar;
        if (index < 0 || !Models.IsAvailableInSpinner(index)) return false;
        if (score < Models.cars[index].GetF2PUnlockScore(index, Models.CarsInSpinnerCount)) return false;
        WinCar(index);
        return true;
    }

    public void CheckSingleRunScoreCars(float score)
    {
        // Works apart from the prize chain: it visits the whole roster, so one run can win several
        // cars. Cars already won or owned pass through WinCar unchanged, which makes repeated
        // calls with a rising score harmless.
        for (int i = 0; i < Models.TotalCarCount; i++)
        {
            var c = Models.cars[i];
            if (c.ScoreInOneRun && c.UnlockScore <= score) WinCar(i);
        }
    }

    public void UnlockCar(int index)
    {
        // Comes before the early return, so a car that is already owned still gets its default
        // parts.
        UnlockDefaultCustomizations(index);
        if (IsCarUnlocked(index) || !CarExists(index)) return;
        // Placed after the ownership test so that unlocking the same car again does not raise the
        // career count.
        Score.Instance?.GetCareerStatsData(CareerStats.TotalCarsUnlocked)?.AddScore(1f);
        Models.UnlockCar(index);
    }

    public void UnlockCars(CarType type)
    {
        // Sets the status straight in the roster instead of going through UnlockCar, so this
        // method adds nothing to the career count and has to save the result itself.
        Models.SetCarsStatus(type, CarStatus.Unlocked);
        Models.SaveCarData();
    }

    public void UnlockDefaultCustomizations(int index)
    {
        if (!CarExists(index) || CarCustomizationsLibrary is not { } lib) return;
        var car = Models.cars[index];
        // An empty default id means the car names no part of its own in that category, so there is
        // nothing to unlock.
        if (car.DefaultSpoilerId.Length > 0) lib.Unlock(CustomizationCategory.Spoiler, car.DefaultSpoilerId);
        if (car.DefaultStickerId.Length > 0) lib.Unlock(CustomizationCategory.Sticker, car.DefaultStickerId);
        if (car.DefaultWheelId.Length > 0) lib.Unlock(CustomizationCategory.Wheels, car.DefaultWheelId);
    }

    public void WinCustomization(CustomizationCategory category, CarCustomizationDataObject item) => CarCustomizationsLibrary?.Unlock(category, item);
    public void WinCustomizationById(CustomizationCategory category, string id) => CarCustomizationsLibrary?.Unlock(category, id);
    public void UnlockAllCustomizationInCategory(CustomizationCategory category) => CarCustomizationsLibrary?.UnlockAll(category);

    // ---- Selection and customisation choices ----

    private static string SelectedCarKey(int player)
        => player == 0 ? PlayerData.Keys.SELECTED_CAR : PlayerData.Keys.SELECTED_CAR + player.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Before the roster is loaded the clamp range is 0 to 1.
    private int MaxCarIndex => Math.Max(carModels is null ? 1 : TotalCarCount - 1, 0);

    /// <summary>
    /// The saved index is clamped on reading as well as on writing, because the roster may be
    /// smaller than when it was saved: a stored 12 with ten cars gives 9, and a negative value
    /// gives 0.
    /// </summary>
    public int GetCarIndexForPlayer(int player) => Math.Clamp(PlayerData.GetInt(SelectedCarKey(player), 0), 0, MaxCarIndex);
    public void SetCarIndexForPlayer(int player, int carIndex) => PlayerData.SetInt(SelectedCarKey(player), Math.Clamp(carIndex, 0, MaxCarIndex));
    public string GetCarIdForPlayer(int player) => GetCarId(GetCarIndexForPlayer(player));

    public int SingleplayerSelectedCarIndex
    {
        get => GetCarIndexForPlayer(0);
        set => SetCarIndexForPlayer(0, value);
    }

    public string SingleplayerSelectedCarId => GetCarIdForPlayer(0);

    /// <summary>
    /// Player 0 has no number in the key; for player 2 and a car id of "abc" the wheels key is the
    /// prefix followed by "2abcWheels". Saved choices are found by this exact text, so changing its
    /// order or parts loses them.
    /// </summary>
    public static string FormatCarCustomizationKey(int player, string carId, CustomizationCategory category)
        => PlayerData.Keys.CAR_CUSTOMIZATION_PREFIX + (player == 0 ? "" : player.ToString(System.Globalization.CultureInfo.InvariantCulture)) + carId + category;

    public string GetCarCustomizationId(int player, string carId, CustomizationCategory category)
    {
        // Three layers, each overriding the one before: the catalogue's default, the car's own
        // default, then the player's saved choice.
        string id = CarCustomizationsLibrary?.GetDefaultCustomization(category).Id ?? "";
        var car = GetCarModelData(carId);
        switch (category)
        {
            case CustomizationCategory.Sticker:
                if (car is { DefaultStickerId.Length: > 0 }) id = car.DefaultStickerId;
                // Leaves before the saved choice is read, so a car with a fixed sticker shows its
                // default even if another id is stored for it. Spoilers work the same way; wheels
                // have no such switch here.
                if (car is { AllowCustomSticker: false }) return id;
                break;
            case CustomizationCategory.Spoiler:
                if (car is { DefaultSpoilerId.Length: > 0 }) id = car.DefaultSpoilerId;
                if (car is { AllowCustomSpoiler: false }) return id;
                break;
            case CustomizationCategory.Wheels:
                if (car is { DefaultWheelId.Length: > 0 }) id = car.DefaultWheelId;
                break;
            default:
                return "";
        }
        return PlayerData.GetString(FormatCarCustomizationKey(player, carId, category), id);
    }

    public void SetCarCustomizationId(int player, string carId, CustomizationCategory category, string customizationId)
        => PlayerData.SetString(FormatCarCustomizationKey(player, carId, category), customizationId);

    public void RandomizeAllCustomizations()
    {
        if (CarCustomizationsLibrary is not { } lib) return;
        // Four is the highest player count AddPlayer allows. Choices are written for every car
        // without looking at its sticker or spoiler switches, since GetCarCustomizationId ignores
        // a stored id where the car forbids it. Cars already on the track are not touched here.
        for (int p = 0; p < 4; p++)
            foreach (var car in Models.cars)
                foreach (var cat in lib.Categories)
                    if (cat.Items.Count > 0) SetCarCustomizationId(p, car.Id, cat.Category, cat.Items[Rng.Range(0, cat.Items.Count)].Id);
    }

    public string CustomizationName(CustomizationCategory category, string id)
    {
        var item = CarCustomizationsLibrary?.GetCustomizations(category).FirstOrDefault(i => i.Id == id);
        if (item is null)
        {
            Log.Warning($"Car - no customisation '{id}' in {category}.");
            return "";
        }
        return CarText(item.Id);
    }

    /// <summary>
    /// Unlike the lookup by id, this needs a loaded catalogue and an index within the category;
    /// there is no warning or empty result to fall back on.
    /// </summary>
    public string CustomizationName(CustomizationCategory category, int index)
        => CarText(CarCustomizationsLibrary!.GetCustomizations(category)[index].Id);

    // ---- Names ----

    /// <summary>The car's name, with the upgrade level as a roman numeral once every track is at least level 1.</summary>
    public string CarName(int index)
    {
        string id = GetCarId(index);
        string name = CarText(id);
        if (!AllowUpgrades) return name;
        // The weakest track sets the number: levels 2, 3 and 1 give 1, so one track still at 0
        // hides the suffix altogether.
        int level = UpgradeLevel(PlayerData.GetCarUpgrades(id));
        if (level < 1) return name;
        string suffix = Localization.Instance?.LocalizationModel?.GetText(UpgradeSuffixKey) ?? UpgradeSuffixKey;
        // Level 3 reads entry 2, "III". The Min keeps a level beyond the table at its last numeral
        // instead of running off the end.
        return name + " " + suffix + " " + Roman[Math.Min(level, Roman.Length) - 1];
    }

    /// <summary>The lowest level in use over the car's tracks (5 when all are at the top).</summary>
    public static int UpgradeLevel(IReadOnlyCollection<CarUpgradeData> tracks)
        => tracks.All(t => t.AtMax()) ? ConfigData.MaxUpgradeStep : tracks.Count == 0 ? 0 : tracks.Min(t => t.Current);

    public string UnlockHint(int index)
    {
        string hint = Models.CarUnlockHint(index);
        // The score is filled in just for cars won within a single run; other hints are returned
        // as the roster gives them.
        if (!CarExists(index) || !Models.cars[index].ScoreInOneRun) return hint;
        string score = StringHelper.WrapInColor(NumberFormat.ScoreToString(Models.cars[index].UnlockScore), "red");
        return hint.Replace("{0}", score, StringComparison.Ordinal);
    }

    private static string CarText(string id) => Localization.Instance?.CarsModel?.GetText(id) ?? id;

    // ---- Players ----

    public int AddPlayer()
    {
        // Returns the new player count, not an index: going from 3 to 4 returns 4, and a further
        // call returns -1 and changes nothing.
        int count = PlayerData.PlayerCount;
        if (count > 3) return -1;
        PlayerData.PlayerCount = count + 1;
        return count + 1;
    }

    public void RemovePlayer()
    {
        // The count is not lowered from one, so the first player stays.
        int count = PlayerData.PlayerCount;
        if (count > 1) PlayerData.PlayerCount = count - 1;
    }

    // ---- Live vehicles ----

    public IReadOnlyList<VehicleParent> AllVehicles => currentVehicles;
    /// <summary>
    /// Can be smaller than the length of AllVehicles, since entries whose car has been destroyed
    /// are left out.
    /// </summary>
    public int ActiveCarCount => currentVehicles.Count(v => v.Exists());
    public bool Singleplayer => currentVehicles.Count == 1;

    /// <summary>
    /// Puts a copy of the template car at the player's spawn point, gives it that player's controls and camera and the
    /// manager's driving settings. The car builds itself as the player's chosen car when it starts.
    /// </summary>
    public VehicleParent? SpawnCar(int playerIndex)
    {
        var (position, rotation) = SpawnPoint(playerIndex);
        return SpawnCar(playerIndex, position, rotation);
    }

    public VehicleParent? SpawnCar(int playerIndex, Vector3 position, Quaternion rotation)
    {
        if (!vehicleTemplate.Exists())
        {
            Log.Error($"Car - no template car '{TemplateName}' to spawn player {playerIndex} from.");
            return null;
        }
        // Cars of an earlier level went with their scene.
        currentVehicles.RemoveAll(v => !v.Exists());
        var copy = SceneObject.Instantiate(vehicleTemplate!);
        copy.transform.SetPositionAndRotation(position, rotation);
        var vp = copy.GetComponent<VehicleParent>()!;
        // Set before the camera calls below, which receive this component, and before later spawns
        // search the list by PlayerID.
        vp.PlayerID = playerIndex;
        if (copy.GetComponent<VehicleChanger>() is { } changer) changer.storeCarChoice = true;

        var cameras = CameraManager.Instance;
        // Decides between a new camera and the existing one. A player without a living car gets a
        // new entry and a new camera; a player who has one gets the present camera assigned to the
        // new car.
        int existing = currentVehicles.FindIndex(v => v.Exists() && v.PlayerID == playerIndex);
        if (existing < 0)
        {
            currentVehicles.Add(vp);
            cameras?.SpawnGameCamera(vp);
        }
        else
        {
            currentVehicles[playerIndex] = vp;
            cameras?.AssignGameCamera(vp);
        }
        // Has to follow both branches, as the player's camera may only just have been spawned.
        // Without a camera manager the reference is null.
        vp.SetGameCameraReference(cameras?.PlayerCamera(playerIndex));

        var transmission = copy.GetComponentInChildren<Transmission>();
        if (transmission is not null)
        {
            transmission.automatic = autoShift;
            // Comes down to automatic shifting or a continuous transmission. With autoShift off, a
            // car with a continuous transmission still reverses on the brake, while one with any
            // other transmission does not.
            vp.brakeIsReverse = autoShift || (transmission is ContinuousTransmission && !autoShift);
        }
        if (copy.GetComponent<VehicleAssist>() is { } assist) assist.enabled = assists;
        if (copy.GetComponent<FlipControl>() is { } flip)
        {
            flip.flipPower = stuntMode ? flipPower : Vector3.Zero;
            flip.rotationCorrection = Vector3.Zero;
            flip.stopFlip = stopFlip;
        }
        // The pose is stored twice: here for PlaceAtSpawn, and in VehicleDebug below, whose own
        // reset RespawnCar prefers.
        spawnPoses[vp] = (position, rotation);
        if (copy.GetComponent<VehicleDebug>() is { } reset)
        {
            reset.SpawnPosition = position;
            reset.SpawnRotation = rotation;
        }
        return vp;
    }

    private static (Vector3, Quaternion) SpawnPoint(int playerIndex)
    {
        Transform? spawn;
        // Multiplayer picks a spawn by player index, and an index outside the array becomes null
        // instead of throwing. Other modes share one spawn point whatever the index.
        if (PlayerData.SelectedMode == (int)ModeName.Multiplayer)
            spawn = playerIndex >= 0 && playerIndex < Positions.MultiplayerSpawn.Length ? Positions.MultiplayerSpawn[playerIndex] : null;
        else spawn = Positions.CarGameSpawn;
        if (spawn is null || !spawn.sceneObject.Exists())
        {
            Log.Warning($"Car - the level has no spawn point for player {playerIndex}; the car starts at the origin.");
            // The fallback is one unit above the origin with no rotation.
            return (Vector3.UnitY, Quaternion.Identity);
        }
        return (spawn.position, spawn.rotation);
    }

    /// <summary>
    /// Loses the car's streak without the wreck effects and puts it back at its spawn point: repaired, at rest and
    /// released shortly after. A car without a reset part is put there at once.
    /// </summary>
    public void RespawnCar(int playerId)
    {
        var vp = GetVehicleParent(playerId);
        if (vp is null) return;
        // The streak is ended before the car is moved, with both arguments false;
        // EndComboForCurrentVehicles passes true for both.
        if (vp.StuntDetect.Exists()) vp.StuntDetect!.EndStreak(false, false);
        if (vp.VehicleDebug.Exists()) vp.VehicleDebug!.ResetVehicle(true);
        else PlaceAtSpawn(vp);
        Announcer.Instance?.ReportReset();
        OnPlayerReset?.Invoke(playerId);
    }

    private void PlaceAtSpawn(VehicleParent vp)
    {
        // A car with no recorded pose is put at rest where it stands.
        var (position, rotation) = spawnPoses.TryGetValue(vp, out var pose) ? pose : (vp.transform.position, vp.transform.rotation);
        vp.PutAtRest(position, rotation);
    }

    public void RemoveVehicles()
    {
        foreach (var v in currentVehicles) if (v.Exists()) SceneObject.Destroy(v.sceneObject);
        // A new list is assigned instead of clearing the old one, so a caller still holding
        // AllVehicles from before keeps the old entries and must ask again.
        currentVehicles = new List<VehicleParent>();
        spawnPoses.Clear();
        CameraManager.Instance?.DestroyAllGameCameras();
    }

    public void DestroyCar(int playerId)
    {
        // The id is a position in the list and must be in range; unlike GetVehicleParent, this
        // throws otherwise. The entry is taken out before the car is destroyed, and later entries
        // move down by one.
        var v = currentVehicles[playerId];
        currentVehicles.RemoveAt(playerId);
        spawnPoses.Remove(v);
        if (v.Exists()) SceneObject.Destroy(v.sceneObject);
    }

    public VehicleParent? GetVehicleParent(int i)
    {
        if (i >= 0 && i < currentVehicles.Count) return currentVehicles[i];
        Log.Info("Car - player " + i + " does not exist");
        return null;
    }

    /// <summary>
    /// Gives the position in the list that GetVehicleParent accepts, or -1 for a car that is not in
    /// it.
    /// </summary>
    public int GetVehicleIndex(VehicleParent car) => currentVehicles.IndexOf(car);

    public void SetControl(bool enabled)
    {
        foreach (var v in currentVehicles)
        {
            if (!v.Exists()) continue;
            v.CanControl = enabled;
            // Taking control away leaves the engine sound flag as it was, so this method never
            // silences a car; giving control back makes sure the sound updates again.
            if (enabled) v.UpdateEngineSound = true;
        }
    }

    public void SetAllowCarSwitching(bool allow)
    {
        foreach (var v in currentVehicles)
            if (v.Exists() && v.CarInput.Exists()) v.CarInput!.AllowCarSwitch = allow;
    }

    public void EndComboForCurrentVehicles()
    {
        foreach (var v in currentVehicles)
            if (v.Exists() && v.StuntDetect.Exists()) v.StuntDetect!.EndStreak(true, true);
    }

    public Game.World.CameraController? GetPlayerCamera(int playerIndex) => CameraManager.Instance?.PlayerCamera(playerIndex);
}
