using Game.Core;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// The one channel through which every countable player action flows: detectors, car controls, the boost motor, level
/// objects and game modes report by player index, and the challenges listen to the events. Amounts are cumulative for
/// the current occurrence of an action (the metres of this drift so far); listeners get the amount and its increase.
/// The manager also holds the stunt tuning and publishes it as statics for the detectors.
/// </summary>
public sealed class StuntManager : Singleton<StuntManager>
{
    public const int MaxPlayers = 4;
    public const string DefaultSettingsResource = "StuntSettings";

    public delegate void DoStuntDelegate(int player, ChallengeActionType type, int amount, int deltaAmount);
    public delegate void OnStuntCompleteDelegate(int player, ChallengeActionType type);
    public delegate void OnResetDelegate(int player, ChallengeCondition condition);
    public delegate void OnQuoltDelegate(int player);

    public event DoStuntDelegate? OnStunt;
    public event OnStuntCompleteDelegate? OnStuntComplete;
    public event OnResetDelegate? OnReset;
    public event OnQuoltDelegate? OnQuolt;

    /// <summary>Resource the tuning is read from at <see cref="Initialize"/>; empty keeps the fields as they are set.</summary>
    public string settingsResource = DefaultSettingsResource;

    public bool detectDrift;
    public float driftScoreRate;
    public float bigAirMultiplier;
    public float invertedMultiplier;
    public float fakieMultiplier;
    public bool detectGrind;
    public float grindScoreRate;
    public float driftConnectDelay;
    public float driftBoostAdd;
    public bool detectJump;
    public float jumpScoreRate;
    public bool detectFlips;
    public float flipScoreRate;
    public bool detectWheels;
    public float wheelScoreRate;
    public float jumpBoostAdd;
    public Stunt[] stunts = Array.Empty<Stunt>();

    public static bool DetectDriftStatic { get; set; }
    public static float DriftScoreRateStatic { get; set; }
    public static float BigAirMultiplierStatic { get; set; }
    public static float InvertedMultiplierStatic { get; set; }
    public static float FakieMultiplierStatic { get; set; }
    public static bool DetectGrindStatic { get; set; }
    public static float GrindScoreRateStatic { get; set; }
    public static float DriftConnectDelayStatic { get; set; }
    public static float DriftBoostAddStatic { get; set; }
    public static bool DetectJumpStatic { get; set; }
    public static float JumpScoreRateStatic { get; set; }
    public static bool DetectFlipsStatic { get; set; }
    public static float FlipScoreRateStatic { get; set; }
    public static bool DetectWheelsStatic { get; set; }
    public static float WheelScoreRateStatic { get; set; }
    public static float JumpBoostAddStatic { get; set; }
    public static Stunt[] StuntsStatic { get; set; } = Array.Empty<Stunt>();

    public static bool showLogs;

    private static Dictionary<ChallengeActionType, int>[] stuntAmountTables = NewTables();

    /// <summary>Reads the tuning (from <see cref="settingsResource"/> when set), publishes it and starts empty amount maps.</summary>
    public void Initialize()
    {
        if (!string.IsNullOrEmpty(settingsResource))
        {
            if (!Resources.Populate(settingsResource, this))
                Log.Warning($"StuntManager - no stunt settings '{settingsResource}'; every stunt detection stays off");
            stunts ??= Array.Empty<Stunt>();
        }

        DetectDriftStatic = detectDrift;
        DriftScoreRateStatic = driftScoreRate;
        BigAirMultiplierStatic = bigAirMultiplier;
        InvertedMultiplierStatic = invertedMultiplier;
        FakieMultiplierStatic = fakieMultiplier;
        DetectGrindStatic = detectGrind;
        GrindScoreRateStatic = grindScoreRate;
        DriftConnectDelayStatic = driftConnectDelay;
        DriftBoostAddStatic = driftBoostAdd;
        DetectJumpStatic = detectJump;
        JumpScoreRateStatic = jumpScoreRate;
        DetectFlipsStatic = detectFlips;
        FlipScoreRateStatic = flipScoreRate;
        DetectWheelsStatic = detectWheels;
        WheelScoreRateStatic = wheelScoreRate;
        JumpBoostAddStatic = jumpBoostAdd;
        LocalizeStunts();
        StuntsStatic = stunts;
        ClearStuntAmountTables();
        // Stunt words follow the player's language.
        if (Localization.Instance is { } loc && !ReferenceEquals(loc, localization))
        {
            if (localization.Exists()) localization!.OnLanguageChanged -= OnLanguageChanged;
            localization = loc;
            loc.OnLanguageChanged += OnLanguageChanged;
        }
    }

    private Localization? localization;

    private void OnLanguageChanged(LanguageData _) => LocalizeStunts();

    protected override void OnDestroy()
    {
        if (localization.Exists()) localization!.OnLanguageChanged -= OnLanguageChanged;
        localization = null;
        base.OnDestroy();
    }

    /// <summary>Reads the shown names and modifier words of every stunt again (after a language or platform change).</summary>
    public void LocalizeStunts()
    {
        foreach (var stunt in stunts)
        {
            if (stunt is null) continue;
            stunt.localizedName = StuntTexts.Get(stunt.localizationKey);
            stunt.localizedBigAirAdjective = StuntTexts.Get("adjective-high");
            stunt.localizedFakieAdjective = StuntTexts.Get("adjective-fakie");
            stunt.localizedInvertedAdjective = StuntTexts.Get("adjective-inverse");
        }
    }

    /// <summary>Tuning statics back to "detect nothing" (tests and runtime resets).</summary>
    public static void ResetStatics()
    {
        DetectDriftStatic = DetectGrindStatic = DetectJumpStatic = DetectFlipsStatic = DetectWheelsStatic = false;
        DriftScoreRateStatic = BigAirMultiplierStatic = InvertedMultiplierStatic = FakieMultiplierStatic = 0f;
        GrindScoreRateStatic = DriftConnectDelayStatic = DriftBoostAddStatic = JumpScoreRateStatic = 0f;
        FlipScoreRateStatic = WheelScoreRateStatic = JumpBoostAddStatic = 0f;
        StuntsStatic = Array.Empty<Stunt>();
        showLogs = false;
        ClearStuntAmountTables();
    }

    public static void ClearStuntAmountTables() => stuntAmountTables = NewTables();

    private static Dictionary<ChallengeActionType, int>[] NewTables()
    {
        var tables = new Dictionary<ChallengeActionType, int>[MaxPlayers];
        // With room for the stunts one car has under way at once, so the first of them in play makes no table.
        for (int i = 0; i < MaxPlayers; i++) tables[i] = new Dictionary<ChallengeActionType, int>(16);
        return tables;
    }

    public static void NotifyStunt(int player, ChallengeActionType type, int amount)
    {
        if (!ValidPlayer(player, "NotifyStunt")) return;
        int deltaAmount = GetSetDeltaAmount(player, type, amount);
        if (showLogs && type is not (ChallengeActionType.DoDrift or ChallengeActionType.JumpHeight or ChallengeActionType.JumpDistance))
            Log.Info("NotifyStunt " + type + ", amount: " + amount + ", delta: " + deltaAmount);
        Listener()?.OnStunt?.Invoke(player, type, amount, deltaAmount);

        var anyType = ConvertToAnyType(player, type, out int anyAmount);
        if (anyType != ChallengeActionType.Unknown) NotifyStunt(player, anyType, anyAmount);
    }

    public static void NotifyStuntComplete(int player, ChallengeActionType type)
    {
        if (!ValidPlayer(player, "NotifyStuntComplete")) return;
        if (showLogs) Log.Info("DoCompleteStunt: " + type);
        var table = stuntAmountTables[player];
        table.Remove(type);

        if (type == ChallengeActionType.DoDarkSlide && PlayerData.SelectedMode == (int)ModeName.Time
            && !(StuntHooks.IsCarAvailable?.Invoke(DarkSlideCarId) ?? false))
            StuntHooks.WinCarById?.Invoke(DarkSlideCarId);

        Listener()?.OnStuntComplete?.Invoke(player, type);

        var anyType = ConvertToAnyType(player, type, out _);
        if (anyType != ChallengeActionType.Unknown && table.ContainsKey(anyType)) NotifyStuntComplete(player, anyType);
    }

    /// <summary>The car won by the first dark slide of a timed run.</summary>
    public const string DarkSlideCarId = "skateboard";

    public static void NotifyLandOnWheels(int player)
    {
        if (!ValidPlayer(player, "NotifyLandOnWheels")) return;
        if (showLogs) Log.Info("NotifyLandOnWheels");
        Listener()?.OnReset?.Invoke(player, ChallengeCondition.LandOnWheels);
    }

    public static void NotifyEndOfStreak(int player)
    {
        if (!ValidPlayer(player, "NotifyEndOfStreak")) return;
        if (showLogs) Log.Info("NotifyEndOfStreak");
        Listener()?.OnReset?.Invoke(player, ChallengeCondition.EndOfStreak);
    }

    /// <summary>A wreck that lost a streak: counted in the career statistics, then announced.</summary>
    public static void NotifyQuolt(int player)
    {
        if (!ValidPlayer(player, "NotifyQuolt")) return;
        if (showLogs) Log.Info("NotifyQuolt player = " + player);
        Score.Instance?.ReportWreck();
        var manager = Listener();
        manager?.OnQuolt?.Invoke(player);
        manager?.OnReset?.Invoke(player, ChallengeCondition.Quolt);
    }

    /// <summary>
    /// Stores the new cumulative amount and returns its increase over the stored one (never below 0), or the whole
    /// amount when the action had no running occurrence. Other player indexes have no map and give 0.
    /// </summary>
    public static int GetSetDeltaAmount(int player, ChallengeActionType type, int amount)
    {
        if (!ValidPlayer(player, "GetSetDeltaAmount")) return 0;
        var table = stuntAmountTables[player];
        if (table.TryGetValue(type, out int stored))
        {
            table[type] = amount;
            return Math.Max(0, amount - stored);
        }
        table[type] = amount;
        return amount;
    }

    /// <summary>
    /// The any-direction action of a directed flip, spin or roll, with the player's running amounts of both directions
    /// added; <see cref="ChallengeActionType.Unknown"/> and 0 for every other action.
    /// </summary>
    public static ChallengeActionType ConvertToAnyType(int player, ChallengeActionType type, out int amount)
    {
        amount = 0;
        (ChallengeActionType any, ChallengeActionType a, ChallengeActionType b) = type switch
        {
            ChallengeActionType.DoFlipFront or ChallengeActionType.DoFlipBack
                => (ChallengeActionType.DoFlipAny, ChallengeActionType.DoFlipFront, ChallengeActionType.DoFlipBack),
            ChallengeActionType.DoSpinLeft or ChallengeActionType.DoSpinRight
                => (ChallengeActionType.DoSpinAny, ChallengeActionType.DoSpinLeft, ChallengeActionType.DoSpinRight),
            ChallengeActionType.DoRollLeft or ChallengeActionType.DoRollRight
                => (ChallengeActionType.DoRollAny, ChallengeActionType.DoRollLeft, ChallengeActionType.DoRollRight),
            _ => (ChallengeActionType.Unknown, ChallengeActionType.Unknown, ChallengeActionType.Unknown),
        };
        if (any == ChallengeActionType.Unknown || player is < 0 or >= MaxPlayers) return any;
        var table = stuntAmountTables[player];
        amount = table.GetValueOrDefault(a) + table.GetValueOrDefault(b);
        return any;
    }

    /// <summary>The running amount of an action for a player, or null when it has no running occurrence.</summary>
    public static int? StoredAmount(int player, ChallengeActionType type)
        => player is >= 0 and < MaxPlayers && stuntAmountTables[player].TryGetValue(type, out int v) ? v : null;

    private static bool ValidPlayer(int player, string operation)
    {
        if (player is >= 0 and < MaxPlayers) return true;
        Log.Once("stunts-player:" + operation + ":" + player, LogLevel.Warning,
            $"StuntManager - {operation} for player {player} ignored: players are 0 to {MaxPlayers - 1}");
        return false;
    }

    private static StuntManager? Listener()
    {
        var manager = Instance;
        if (manager is null)
            Log.Once("stunts-no-manager", LogLevel.Warning, "StuntManager - no stunt manager in the loaded scenes; stunt events go unheard");
        return manager;
    }
}
