/*
 * Checks what start-up decides for the player: the settings a new or returning player gets, the
 * touch thresholds for a screen density, and whether the consent question appears. Each test puts
 * its starting values into the store, PlayerData or the scene, runs EntryState, then reads the
 * results back. The first tests call its static methods directly, while the consent test lets a
 * GameStateMachine enter the state as a launch would.
 */
using Game.Core;
using Game.Tests.Core;
using Platform.Input;
using Platform.UI;

namespace Game.Tests.Core.State;

public sealed class EntryStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row starts with its
    /// own world and Dispose ends it.
    /// </summary>
    private readonly CoreWorld world = new();

    public void Dispose() => world.Dispose();

    // platform profile, stored first version → flick rotation, automatic acceleration, first version, current version
    [Theory]
    [InlineData(PlatformDependent.Platform.StandAlone, null, false, false, "2.1", null)]
    [InlineData(PlatformDependent.Platform.Android, null, true, true, "2.1", null)]
    [InlineData(PlatformDependent.Platform.StandAlone, "1.9", true, true, "1.9", "2.1")]
    public void Settings_follow_whether_the_player_is_new(PlatformDependent.Platform platform, string? storedFirst,
        bool flick, bool autoAcceleration, string firstVersion, string? currentVersion)
    {
        using var _ = BuildOverrides.Use(platform);
        if (storedFirst is not null)
        {
            // A stored start version is what makes a player a returning one. With 1.9 stored,
            // NewPlayer is false, the first version stays 1.9 and the current version moves up to
            // 2.1.
            CoreWorld.Store.SetString(PlayerData.Keys.GAME_VERSION_START, storedFirst);
            CoreWorld.Store.SetString(PlayerData.Keys.GAME_VERSION_CURRENT, "1.9");
        }
        EntryState.ApplyPlayerVersion();
        Assert.Equal(storedFirst is null, PlayerData.NewPlayer);
        Assert.Equal(flick, PlayerData.FlickRotation);
        Assert.Equal(autoAcceleration, PlayerData.AutoAcceleration);
        Assert.Equal(firstVersion, PlayerData.FirstVersion);
        // A new player's current version is left alone (not even stored); anyone else's is brought up to date.
        Assert.Equal(currentVersion ?? "none", CoreWorld.Store.GetString(PlayerData.Keys.GAME_VERSION_CURRENT, "none"));
    }

    [Fact]
    public void The_next_launch_of_a_new_player_only_stores_the_current_version()
    {
        EntryState.ApplyPlayerVersion();
        PlayerData.ForceWrite();
        world.Restart();
        // The value differs from 2.1, so the check on CurrentVersion can pass only if the second
        // call wrote it.
        CoreWorld.Store.SetString(PlayerData.Keys.GAME_VERSION_CURRENT, "old");
        EntryState.ApplyPlayerVersion();
        Assert.False(PlayerData.NewPlayer);
        Assert.Equal("2.1", PlayerData.FirstVersion);
        Assert.Equal("2.1", PlayerData.CurrentVersion);
        // Still the value from the first launch: not being new any more does not by itself switch
        // flick rotation on.
        Assert.False(PlayerData.FlickRotation);
    }

    // reported dpi, drag threshold before → stationary tolerance, drag threshold after
    [Theory]
    [InlineData(480f, 10f, 96f, 30f)]
    [InlineData(96f, 8f, 19.2f, 8f)]
    [InlineData(0f, 8f, 60f, 15f)]       // unknown: 300
    [InlineData(1200f, 8f, 60f, 15f)]    // implausible: 300
    [InlineData(float.NaN, 8f, 60f, 15f)]
    [InlineData(25f, 8f, 5f, 8f)]        // the lowest density taken as it is
    public void Touch_and_drag_thresholds_follow_the_screen_density(float dpi, float drag, float tolerance, float dragAfter)
    {
        var events = new Platform.Scenes.SceneObject("EventSystem").AddComponent<EventSystem>();
        events.dragThreshold = drag;
        // The tolerance is a fifth of the density. The drag threshold is scaled by density / 160
        // but never lowered: 8 * 300 / 160 gives 15, while 8 * 96 / 160 gives 4.8 and so stays at
        // 8.
        EntryState.AdaptToScreenDensity(dpi);
        Assert.Equal(tolerance, Gestures.stationaryTolerance, 3);
        Assert.Equal(dragAfter, events.dragThreshold);
    }

    /// <summary>
    /// Keeps the key and both callbacks instead of drawing anything, so a test can answer by
    /// invoking Yes or No. Nothing clears Shown, so IsOpen stays true after an answer.
    /// </summary>
    private sealed class Popup : IConfirmWidget
    {
        public string? Shown;
        public Action? Yes, No;
        public bool IsOpen => Shown is not null;

        public void Show(string key, bool positive, Action? onYes, Action? onNo, TextAnchor textAnchor, bool isDictionaryKey, Sprite? topImageSprite)
        {
            Shown = key;
            Yes = onYes;
            No = onNo;
        }
    }

    // platform, introduction done, asked before → the question is asked
    [Theory]
    [InlineData(PlatformDependent.Platform.Android, true, false, true)]
    [InlineData(PlatformDependent.Platform.Android, false, false, false)]
    [InlineData(PlatformDependent.Platform.Android, true, true, false)]
    [InlineData(PlatformDependent.Platform.StandAlone, true, false, false)]
    public void The_consent_question_is_asked_once_on_phones_after_the_introduction(PlatformDependent.Platform platform,
        bool introductionDone, bool askedBefore, bool asked)
    {
        using var _ = BuildOverrides.Use(platform);
        PlatformDependent.SetCurrentPlatform();
        PlayerData.HasCompletedIntroduction = introductionDone;
        PlayerData.AskedForGDPRConsent = askedBefore;
        var popup = new Popup();
        var machine = new Platform.Scenes.SceneObject("Flow");
        // The widget must be set before the machine is added: adding GameStateMachine wakes it,
        // and it enters the EntryState on the same object at once.
        machine.AddComponent<EntryState>().confirmWidget = popup;
        machine.AddComponent<GameStateMachine>();
        Assert.Equal(asked ? "confirm-gdpr-consent" : null, popup.Shown);
        if (!asked) return;
        Garage.Analytics.Initialize();
        popup.No!();
        // Refusing still counts as having been asked, which is what keeps the question from coming
        // back.
        Assert.True(PlayerData.AskedForGDPRConsent);
        Assert.False(PlayerData.GDPRConsent);
        Assert.True(Platform.Services.AnalyticsLog.LimitUserTracking);
    }
}
