using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// Which platform the game runs as and which features exist there. Every subsystem asks here instead of testing the
/// operating system. The desktop build runs as <see cref="Platform.StandAlone"/>; a debug build started with
/// <c>--android</c> runs with the phone profile instead, so the touch paths can be tried with the mouse as the finger.
/// </summary>
public static class PlatformDependent
{
    [Flags]
    public enum Platform
    {
        Unknown = 1,
        iOS = 2,
        Android = 4,
        tvOS = 8,
        NintendoSwitch = 16,
        StandAlone = 32,
    }

    /// <summary>The command-line flag that picks the phone profile in debug builds.</summary>
    public const string AndroidProfileFlag = "--android";

    public const Platform AllPlatforms = Platform.iOS | Platform.Android | Platform.tvOS | Platform.NintendoSwitch | Platform.StandAlone;

    /// <summary>None (0) until <see cref="SetCurrentPlatform"/> runs at start-up.</summary>
    public static Platform CurrentPlatform { get; set; }

    private static readonly Lazy<Platform> LaunchPlatform = new(() => PlatformFromCommandLine(Environment.GetCommandLineArgs()));

    /// <summary>The platform whose switch table this run uses.</summary>
    internal static Platform BuildPlatform => BuildOverrides.BuildPlatform ?? LaunchPlatform.Value;

    internal static Platform PlatformFromCommandLine(IEnumerable<string> args)
    {
        if (!args.Contains(AndroidProfileFlag, StringComparer.Ordinal)) return Platform.StandAlone;
        if (QuoltBuildParameters.DEBUG_BUILD) return Platform.Android;
        Log.Warning("PlatformDependent - " + AndroidProfileFlag + " only works in debug builds; running as the desktop.");
        return Platform.StandAlone;
    }

    private sealed record SwitchTable(
        bool AllowManualAcceleration,
        bool SupportRumble,
        bool CapResolution,
        bool AskRateMyApp,
        bool AllowSwipeInput,
        bool AllowHoldRotation,
        bool AllowTouchControls,
        bool AllowOnScreenTouchControls,
        bool AllowPostProcessing,
        bool AllowMultiplayer,
        bool LimitSaveWriteCalls,
        bool ShowSaveWriteWarning);

    private static readonly SwitchTable Desktop = new(
        AllowManualAcceleration: true,
        SupportRumble: false,
        CapResolution: false,
        AskRateMyApp: false,
        AllowSwipeInput: false,
        AllowHoldRotation: true,
        AllowTouchControls: false,
        AllowOnScreenTouchControls: false,
        AllowPostProcessing: true,
        AllowMultiplayer: true,
        LimitSaveWriteCalls: false,
        ShowSaveWriteWarning: false);

    private static readonly SwitchTable Phone = new(
        AllowManualAcceleration: false,
        SupportRumble: false,
        CapResolution: true,
        AskRateMyApp: true,
        AllowSwipeInput: true,
        AllowHoldRotation: false,
        AllowTouchControls: true,
        AllowOnScreenTouchControls: true,
        AllowPostProcessing: true,
        AllowMultiplayer: false,
        LimitSaveWriteCalls: false,
        ShowSaveWriteWarning: false);

    private static SwitchTable Table => BuildPlatform == Platform.Android ? Phone : Desktop;

    private static bool FreeEdition => !QuoltBuildParameters.VESTRAN_BUILD;

    public static void SetCurrentPlatform()
    {
        CurrentPlatform = BuildPlatform;
        if (QuoltBuildParameters.DEBUG_BUILD) Log.Info("Platform is " + CurrentPlatform + ". Editor = " + Editor);
    }

    /// <summary>True when <paramref name="platforms"/> holds every bit of the current platform (so always, before start-up).</summary>
    public static bool IsOnPlatform(Platform platforms) => (platforms & CurrentPlatform) == CurrentPlatform;

    public static bool ApplePhone => BuildPlatform == Platform.iOS;
    public static bool Android => BuildPlatform == Platform.Android;
    public static bool AppleTV => BuildPlatform == Platform.tvOS;
    public static bool NintendoSwitch => BuildPlatform == Platform.NintendoSwitch;
    public static bool StandAlone => BuildPlatform == Platform.StandAlone;
    public static bool Editor => false;

    public static bool AllowManualAcceleration => Table.AllowManualAcceleration;
    public static bool SupportRumble => Table.SupportRumble;
    /// <summary>Events stay on this machine (the local analytics log).</summary>
    public static bool Analytics => FreeEdition;
    public static bool CapResolution => Table.CapResolution;
    public static bool AskRateMyApp => Table.AskRateMyApp && FreeEdition;
    public static bool AllowSwipeInput => Table.AllowSwipeInput;
    public static bool AllowHoldRotation => Table.AllowHoldRotation;
    public static bool AllowTouchControls => Table.AllowTouchControls;
    public static bool AllowOnScreenTouchControls => Table.AllowOnScreenTouchControls;
    public static bool AllowPostProcessing => Table.AllowPostProcessing;
    /// <summary>Served by the local cloud stand-in.</summary>
    public static bool AllowCloudSyncing => FreeEdition;
    public static bool FreeToPlay => FreeEdition;
    public static bool AllowMultiplayer => Table.AllowMultiplayer;
    public static bool LimitSaveWriteCalls => Table.LimitSaveWriteCalls;
    public static bool ShowSaveWriteWarning => Table.ShowSaveWriteWarning;
}
