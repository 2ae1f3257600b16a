using Game.Core;
using Game.Flow;
using Game.Garage;
using Game.Stunts;
using Game.Tests.Core;
using Platform.Hosting;
using Platform.Input;
using Platform.Physics;
using Platform.Scenes;
using Platform.Storage;

namespace Game.Tests.Core.State;

/// <summary>The real start-up: start scene, splash, main scene, entry state, the arena and the introduction.</summary>
public sealed class StartUpTests : IDisposable
{
    private readonly CoreWorld world = new();

    public void Dispose() => world.Dispose();

    private static void Install()
    {
        Program.InstallPlatform(window: false);
        Game.Sandbox.Sandboxes.RegisterAll();
        StartScenes.Register();
    }

    private void Launch()
    {
        Install();
        Assert.NotNull(SceneManager.LoadScene(nameof(Scenes.Boot)));
    }

    private static GameStateMachine? Root => SceneObject.FindFirstOfType<GameStateMachine>();

    private bool RunUntilCurrent<T>(int frames = 900) where T : Game.Core.State
        => world.Host.StepUntil(() => Root?.currentState is T, frames);

    [Fact]
    public void A_first_launch_runs_the_introduction_and_a_skip_leads_to_the_menu_for_good()
    {
        Launch();
        Assert.True(RunUntilCurrent<IntroductionState>(), "the introduction never started");
        Assert.Null(SceneManager.GetSceneByName(nameof(Scenes.Boot)));

        var entry = Root!.GetComponent<EntryState>()!;
        // Input, texts, the cars, the score book and sound, the arena colours, the stunt settings, rumble, then the garage-side services, in start-up's fixed order.
        Assert.Equal(new[] { "DetectInput", "Localization", "Car", "Score", "Audio", "ShaderColorController", "StuntManager", "VibrationManager",
            "LocalNotificationManager", "Advertisement", "Analytics", "VehicleSelection", "Announcer" }, entry.InitializedManagers);
        // The one rumble manager lives in the main scene, brought up with the player's setting.
        var rumble = Game.Vehicle.VibrationManager.Instance;
        Assert.NotNull(rumble);
        Assert.True(rumble!.initialized);
        Assert.Equal(nameof(Scenes.Main), rumble.sceneObject.scene?.name);
        var order = entry.ManagerSteps().Select(s => s.Name).ToArray();
        Assert.Equal(new[] { "DetectInput", "Localization", "Visual", "Car", "Score", "Audio", "ShaderColorController", "StuntManager", "VibrationManager",
            "LocalNotificationManager", "Advertisement", "Analytics", "VehicleSelection", "Announcer" }, order);
        Assert.NotNull(entry.GarageGrid);
        Assert.False(entry.GarageGrid!.sceneObject.activeSelf);
        Assert.True(Advertisement.Instance!.inititialized);

        // The car hangs where the introduction put it, free to turn.
        var intro = Root.GetComponent<IntroductionState>()!;
        Assert.NotNull(intro.car);
        world.Host.StepFrames(3);
        Assert.Equal(RigidbodyConstraints.FreezePosition, intro.car!.rb.constraints);
        Assert.False(intro.car.rb.isKinematic);
        var heldAt = intro.car.tr.position;
        world.Host.StepSeconds(1f);
        Assert.True(System.Numerics.Vector3.Distance(heldAt, intro.car.tr.position) < 0.01f);

        intro.introductionUI!.OnSkipButtonClicked();
        intro.introductionUI.OnSkipButtonClicked();
        Assert.IsType<MenuState>(Root.currentState);
        Assert.True(PlayerData.HasCompletedIntroduction);
        Assert.False(intro.car is not null && intro.isActive);

        // Closing the window right away still keeps it.
        world.Host.Quit();
        world.Restart();
        Assert.Equal(1, Prefs.Store.GetInt(PlayerData.Keys.HAS_COMPLETED_INTRODUCTION, 0));

        Launch();
        Assert.True(RunUntilCurrent<MenuState>(), "a second launch did not go to the menu");
        Assert.True(PlayerData.AllowAutomaticWrite);

        // The menu is up over the level with its idle car.
        var menu = Root!.GetComponent<MenuState>()!;
        Assert.True(menu.mainUI!.IsActive);
        Assert.NotNull(menu.MenuCar?.VehicleParent);
        Assert.False(menu.MenuCar!.VehicleParent!.CanControl);
    }

    [Fact]
    public void The_introduction_moves_on_with_a_spin_a_held_stabilise_and_a_flip()
    {
        Launch();
        Assert.True(RunUntilCurrent<IntroductionState>());
        var intro = Root!.GetComponent<IntroductionState>()!.introduction!;
        var hub = intro.stuntDetect!;
        Assert.Equal(0, intro.introductionProgress);
        world.Host.StepSeconds(3.1f);
        Assert.Equal(1, intro.introductionProgress);

        // A flip is not what the spin step asks for; a spin through the real controls is, once its two seconds are over.
        float stepStart = Time.realtimeSinceStartup;
        hub.DoneStunts.Add(intro.stuntFrontFlip!);
        world.Host.StepSeconds(2.1f);
        Assert.Equal(1, intro.introductionProgress);
        hub.DoneStunts.Clear();
        InputSystem.scripted.PressKey("L");
        Assert.True(world.Host.StepUntil(() => intro.introductionProgress == 2, 300), "holding spin did not end the spin step");
        InputSystem.scripted.ReleaseKey("L");

        // Holding stabilise while still ends a stop step at once.
        InputSystem.scripted.PressKey("Left Control");
        Assert.True(world.Host.StepUntil(() => intro.introductionProgress == 3, 120), "stabilising did not end the stop step");
        InputSystem.scripted.ReleaseKey("Left Control");
        Assert.Empty(hub.DoneStunts); // a stunt step starts from a clean list

        InputSystem.scripted.PressKey("K");
        Assert.True(world.Host.StepUntil(() => intro.introductionProgress == 4, 300), "holding back flip did not end the flip step");
        InputSystem.scripted.ReleaseKey("K");
        Assert.True(Time.realtimeSinceStartup - stepStart > 4f);

        // Upright within the margin: the landing step is passed over.
        InputSystem.scripted.PressKey("Left Control");
        Assert.True(world.Host.StepUntil(() => intro.introductionProgress == 6, 120));
        InputSystem.scripted.ReleaseKey("Left Control");
        Assert.True(RunUntilCurrent<MenuState>(200), "finishing the steps did not lead to the menu");
        Assert.True(PlayerData.HasCompletedIntroduction);
    }

    [Fact]
    public void A_submit_press_cuts_each_splash_logo_short()
    {
        var keys = new Platform.UI.ScriptedUiInput();
        Install();
        // The start scene reads the keys through the interface kit; headless, a scripted device stands in for them.
        GuiInput.Current = new UiKitGuiInput(keys);
        Assert.NotNull(SceneManager.LoadScene(nameof(Scenes.Boot)));
        var splash = SceneObject.FindFirstOfType<SplashUI>(includeInactive: true)!;
        world.Host.StepSeconds(0.5f); // the first logo is fading in
        Assert.True(splash.logos[0].Logo!.alpha > 0f);
        keys.Submit();
        world.Host.StepFrames(3);
        Assert.Equal(0f, splash.logos[0].Logo!.alpha);
        Assert.True(splash.logos[1].Logo!.alpha > 0f || splash.IsActive);
        world.Host.StepSeconds(0.2f);
        keys.Submit();
        // Both logos skipped: the main scene follows long before the logos' own time (about four seconds).
        Assert.True(RunUntilCurrent<IntroductionState>(40), "skipping both logos did not bring the game on");
    }

    [Fact]
    public void A_whole_headless_start_logs_no_error()
    {
        Launch();
        world.Host.StepFrames(600);
        Assert.Equal(0, Log.ErrorCount);
        Assert.IsType<IntroductionState>(Root!.currentState);
    }

    private const string HeldMain = "boot-test-main";

    // Which of the three conditions comes last; the main scene must wait for it, and only for it.
    [Theory]
    [InlineData("load")]
    [InlineData("splash")]
    [InlineData("cloud")]
    public void The_main_scene_waits_for_its_load_the_splash_and_the_cloud_in_any_order(string last)
    {
        Install();
        SceneManager.RegisterBuilder(HeldMain, _ => new SceneObject("Held Main"));
        PlayerData.CloudServicesAuthFailed = true; // the test answers for the cloud itself
        var bootScene = SceneManager.CreateScene("Boot Test");
        var boot = new SceneObject("Boot").AddComponent<Boot>();
        boot.mainSceneName = HeldMain;
        world.Host.Step();
        boot.cloudSyncReady = false;
        boot.splashReady = false;

        void Ready(string which)
        {
            if (which == "splash") boot.OnSplashFinished();
            if (which == "cloud") boot.cloudSyncReady = true;
        }

        foreach (var which in new[] { "splash", "cloud" }.Where(w => w != last)) Ready(which);
        if (last == "load")
        {
            Ready("splash");
            Ready("cloud");
        }
        world.Host.StepSeconds(1f);
        bool loaded = SceneManager.GetSceneByName(HeldMain) is not null;
        if (last == "load")
        {
            Assert.True(loaded, "the load was the last to finish and still did not activate");
            return;
        }
        Assert.False(loaded, "the main scene came before " + last);
        Assert.True(boot.MainSceneLoad!.progress >= 0.9f);
        Ready(last);
        world.Host.StepFrames(3);
        Assert.NotNull(SceneManager.GetSceneByName(HeldMain));
        _ = bootScene;
    }

    [Fact]
    public void A_cloud_that_does_not_answer_in_time_does_not_hold_the_start()
    {
        Install();
        SceneManager.RegisterBuilder(HeldMain, _ => new SceneObject("Held Main"));
        var boot = new SceneObject("Boot").AddComponent<Boot>();
        boot.mainSceneName = HeldMain;
        // Shorter than the stand-in's own answer takes, so the wait runs out first.
        boot.cloudTimeout = 0.03f;
        world.Host.Step();
        boot.OnSplashFinished();
        world.Host.StepFrames(3);
        Assert.True(boot.cloudSyncReady);
        Assert.False(PlayerData.CloudServicesAuthFailed);
        world.Host.StepSeconds(0.5f);
        Assert.NotNull(SceneManager.GetSceneByName(HeldMain));
    }
}
