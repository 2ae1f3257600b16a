using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Stunts;
using Game.Tests.Core;
using Platform.Input;
using Platform.Scenes;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.Stunts;

/// <summary>
/// The first-launch introduction played as a new player would: through the real start-up, with keys, a pad and the
/// mouse, never by touching the car directly.
/// </summary>
public sealed class IntroductionPlayTests : IDisposable
{
    private readonly CoreWorld world = new();

    public void Dispose()
    {
        EventSystem.defaultInput = null;
        world.Dispose();
    }

    private static GameStateMachine? Root => SceneObject.FindFirstOfType<GameStateMachine>();

    private static IntroductionState Intro => Root!.GetComponent<IntroductionState>()!;

    private static ScriptedInput Keys => InputSystem.scripted;

    private void Launch()
    {
        Program.InstallPlatform(window: false);
        Game.Sandbox.Sandboxes.RegisterAll();
        StartScenes.Register();
        Assert.NotNull(SceneManager.LoadScene(nameof(Scenes.Boot)));
        Assert.True(world.Host.StepUntil(() => Root?.currentState is IntroductionState, 900), "the introduction never started");
    }

    private bool StepUntil(Func<bool> done, float seconds) => world.Host.StepUntil(done, (int)(seconds * 60f));

    private static float Upright(Game.Vehicle.VehicleParent car) => Vector3.Dot(car.tr.up, Vector3.UnitY);

    // A player holds the asked key until the step moves on and lets go a moment later; the car turns on meanwhile.
    private void HoldThroughStep(Introduction intro, string key, float reaction)
    {
        int step = intro.introductionProgress;
        Keys.PressKey(key);
        Assert.True(StepUntil(() => intro.introductionProgress != step, 8f), $"holding {key} did not end step {step}");
        world.Host.StepSeconds(reaction);
        Keys.ReleaseKey(key);
    }

    // A held flip key turns the car round once and lets go by itself; a player who presses it again a moment after
    // the flip counts sends the car on round and stops it wherever the key comes up.
    private void FlipThroughStep(Introduction intro, string key, float pressedAgain)
    {
        HoldThroughStep(intro, key, 0f);
        world.Host.StepSeconds(0.1f);
        Keys.PressKey(key);
        world.Host.StepSeconds(pressedAgain);
        Keys.ReleaseKey(key);
    }

    // The introduction's camera stands in front of the hanging car; what lies behind the car is the picture's
    // backdrop. A boundary wall nearer than the haze's full depth shows as a flat band across the horizon under a sky
    // of another colour, so across the view's width the level must lie open to the haze.
    [Fact]
    public void The_introduction_looks_into_the_level_with_no_boundary_wall_short_of_the_haze()
    {
        Launch();
        var cam = Intro.introduction!.fallingCam!;
        world.Host.StepSeconds(2f);
        var f = cam.transform.forward;
        var level = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
        float haze = Platform.Rendering.RenderSettings.fogEndDistance;
        foreach (float yaw in new[] { -25f, 0f, 25f })
        {
            var dir = Vector3.Transform(level, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
            if (!Platform.Physics.Physics.Raycast(cam.transform.position, dir, out var hit, haze)) continue;
            var name = hit.collider!.transform.name;
            Assert.False(name.StartsWith("Wall", StringComparison.Ordinal),
                $"{yaw} degrees off the view's middle the introduction sees {name} {hit.distance:0} m away, short of the haze at {haze:0} m");
        }
    }

    [Fact]
    public void A_flip_key_held_on_stops_the_car_upright_and_the_flips_name_fades_as_the_next_steps_show()
    {
        Launch();
        var intro = Intro.introduction!;
        var car = intro.car!;
        var words = intro.introductionUI!.stuntText!;
        Assert.True(StepUntil(() => intro.introductionProgress == 1, 4f));
        HoldThroughStep(intro, "L", 0.2f);
        HoldThroughStep(intro, "Left Control", 0.2f);

        // Held all the way through the flip step and on for two seconds more, as a player who keeps the key down.
        Keys.PressKey("K");
        Assert.True(StepUntil(() => intro.introductionProgress == 4, 8f), "holding the flip key did not end the flip step");
        Assert.True(words.alpha > 0.99f && words.text.Length > 0, $"the flip's name did not show ('{words.text}', alpha {words.alpha:0.00})");
        world.Host.StepSeconds(2f);
        Assert.True(Upright(car) > 0.9f, $"the held flip carried the car on over to {Upright(car):0.00}");
        Assert.True(car.rb.angularVelocity.Length() < 0.2f, $"the held flip still turns the car at {car.rb.angularVelocity.Length():0.00} rad/s");
        Assert.True(words.alpha < 0.01f, $"the flip's name still shows under the car (alpha {words.alpha:0.00}, '{words.text}')");
        Keys.ReleaseKey("K");
    }

    [Theory]
    [InlineData("K", 0.3f)] // a back flip pressed on again: the car stops on its nose
    [InlineData("I", 0.3f)] // the same forwards
    [InlineData("K", 0.6f)] // longer still: it stops past its side, wheels up
    public void A_car_left_tipped_over_after_the_flip_is_set_on_its_wheels_by_holding_stabilise(string flipKey, float reaction)
    {
        Launch();
        var intro = Intro.introduction!;
        var car = intro.car!;
        Assert.True(StepUntil(() => intro.introductionProgress == 1, 4f));
        HoldThroughStep(intro, "L", reaction);
        HoldThroughStep(intro, "Left Control", reaction);
        FlipThroughStep(intro, flipKey, reaction);
        HoldThroughStep(intro, "Left Control", 0f);

        // Stopped tipped over, so the landing step asks for the car on its wheels; holding stabilise is all it takes.
        Assert.Equal(5, intro.introductionProgress);
        Assert.True(Upright(car) < 1f - intro.straightUpMargin, $"the car stopped upright enough ({Upright(car):0.00}); nothing to right");
        Keys.PressKey("Left Control");
        Assert.True(StepUntil(() => intro.introductionProgress == 6, 6f), $"holding stabilise left the car at {Upright(car):0.00} and the step never ended");
        Assert.True(Upright(car) > 0.98f, $"the step ended with the car tilted ({Upright(car):0.00})");
        Keys.ReleaseKey("Left Control");

        Assert.True(StepUntil(() => Root!.currentState is MenuState, 4f), "the last step did not lead to the menu");
        Assert.True(PlayerData.HasCompletedIntroduction);
    }

    [Fact]
    public void Letting_go_of_stabilise_stops_the_righting_and_a_finished_introduction_is_not_shown_again()
    {
        Launch();
        var intro = Intro.introduction!;
        var car = intro.car!;
        Assert.True(StepUntil(() => intro.introductionProgress == 1, 4f));
        HoldThroughStep(intro, "L", 0.2f);
        HoldThroughStep(intro, "Left Control", 0.2f);
        FlipThroughStep(intro, "K", 0.55f);
        HoldThroughStep(intro, "Left Control", 0f);
        Assert.Equal(5, intro.introductionProgress);

        // Without stabilise the car stays as it is: the help is the player's, not the step's.
        float before = Upright(car);
        world.Host.StepSeconds(2f);
        Assert.Equal(5, intro.introductionProgress);
        Assert.InRange(Upright(car), before - 0.02f, before + 0.02f);

        Keys.PressKey("Left Control");
        Assert.True(StepUntil(() => Root!.currentState is MenuState, 10f), "the introduction did not finish");
        Keys.ReleaseKey("Left Control");

        world.Host.Quit();
        world.Restart();
        Assert.Equal(1, Prefs.Store.GetInt(PlayerData.Keys.HAS_COMPLETED_INTRODUCTION, 0));
        Program.InstallPlatform(window: false);
        Game.Sandbox.Sandboxes.RegisterAll();
        StartScenes.Register();
        Assert.NotNull(SceneManager.LoadScene(nameof(Scenes.Boot)));
        Assert.True(world.Host.StepUntil(() => Root?.currentState is MenuState, 900), "the second launch did not go to the menu");
        Assert.DoesNotContain(SceneObject.FindAllOfType<IntroductionState>(), s => s.isActive);
    }

    [Fact]
    public void A_skipped_introduction_is_on_disk_when_the_menu_comes_up_so_a_killed_game_does_not_show_it_again()
    {
        Launch();
        world.Host.StepSeconds(0.5f);
        Keys.Tap(InputSystem.keyboard, "Tab");
        Assert.True(StepUntil(() => Root!.currentState is MenuState, 6f), "the skip did not lead to the menu");

        // Ended from outside the moment the menu is up: no quit, so only what is already saved is left.
        world.Restart();
        Assert.Equal(1, Prefs.Store.GetInt(PlayerData.Keys.HAS_COMPLETED_INTRODUCTION, 0));
    }

    // The driving controls the steps ask for never skip; the keys and buttons meant for it do, from the first moments
    // on while the camera is still rising, and on the step that asks to hold stabilise.
    [Theory]
    [InlineData("keys", "Tab", 0.2f, true)]
    [InlineData("keys", "Escape", 0.2f, true)]
    [InlineData("keys", "Escape", 9f, true)]
    [InlineData("keys", "Space", 0.2f, false)]
    [InlineData("keys", "Enter", 0.2f, false)]
    [InlineData("keys", "Left Shift", 0.2f, false)]
    [InlineData("pad", "B", 0.2f, true)]
    [InlineData("pad", "B", 9f, true)]
    [InlineData("pad", "A", 0.2f, false)] // boost, as the welcome asks
    [InlineData("pad", "Y", 9f, false)]   // stabilise, as the stop step asks
    public void Skip_answers_its_own_buttons_at_any_moment_and_never_the_car_controls(string device, string element, float after, bool skips)
    {
        Launch();
        var state = Intro;
        Controller controller = InputSystem.keyboard;
        if (device == "pad")
        {
            controller = Keys.ConnectJoystick(2, "Test Pad");
            world.Host.StepFrames(2);
            Keys.Tap(controller, "Right Stick X");
        }
        world.Host.StepSeconds(after);
        Assert.IsType<IntroductionState>(Root!.currentState);

        Keys.Hold(controller, element, 20);
        world.Host.StepFrames(30);
        if (!skips)
        {
            Assert.IsType<IntroductionState>(Root.currentState);
            Assert.False(PlayerData.HasCompletedIntroduction);
            return;
        }
        Assert.IsType<MenuState>(Root.currentState);
        Assert.True(PlayerData.HasCompletedIntroduction);
        Assert.Null(state.introduction);
        // The skip press is spent: the menu does not take it as its own back press.
        var menu = Root.GetComponent<MenuState>()!;
        Assert.False(menu.confirmWidget?.IsOpen ?? false);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(12f)]
    public void A_mouse_click_on_skip_leads_to_the_menu(float after)
    {
        Launch();
        var pointer = new ScriptedUiInput();
        EventSystem.defaultInput = pointer;
        world.Host.StepSeconds(after);
        Assert.IsType<IntroductionState>(Root!.currentState);

        var skip = Intro.introductionUI!.skipButton!;
        var bounds = skip.GetComponent<RectTransform>()!.GetWorldBounds();
        pointer.PointerPosition = UiScreen.ToScreen(bounds.center);
        world.Host.StepFrames(2);
        pointer.PointerDown = true;
        world.Host.StepFrames(3);
        pointer.PointerDown = false;
        world.Host.StepFrames(3);
        Assert.IsType<MenuState>(Root.currentState);
        Assert.True(PlayerData.HasCompletedIntroduction);
    }

    [Fact]
    public void The_skip_button_names_the_key_that_skips()
    {
        Launch();
        world.Host.StepFrames(10);
        Assert.Equal("Skip (Escape)", Intro.introductionUI!.skipButtonText!.text);
    }

    // The introduction holds the car in the air for as long as the player takes, and the menu's car drops in; neither
    // is a run, so the first run's results must show only its own flights.
    [Fact]
    public void The_first_runs_air_time_and_height_are_its_own_and_not_the_introductions_hang()
    {
        Launch();
        var intro = Intro.introduction!;
        Assert.True(StepUntil(() => intro.introductionProgress == 1, 4f));
        world.Host.StepSeconds(8f);
        HoldThroughStep(intro, "L", 0.3f);
        HoldThroughStep(intro, "Left Control", 0.3f);
        HoldThroughStep(intro, "K", 0.3f);
        HoldThroughStep(intro, "Left Control", 0f);
        Keys.PressKey("Left Control");
        Assert.True(StepUntil(() => Root!.currentState is MenuState, 10f), "the introduction did not finish");
        Keys.ReleaseKey("Left Control");
        world.Host.StepSeconds(3f); // the menu car drops in and lands
        Assert.False(Score.Instance!.InSession, "the score book counts before any run has started");

        PlayerData.SelectedMode = (int)ModeName.Time;
        ((MenuState)Root!.currentState!).Play();
        var run = (StateMachine)Root.currentState!;
        Assert.True(StepUntil(() => run.currentState is BaseBriefingState, 10f));
        SceneObject.FindFirstOfType<Game.Screens.TimedBriefingUI>(includeInactive: true)!.Play();
        Assert.True(StepUntil(() => run.currentState is BaseDriveState, 7f));
        Assert.Equal(0f, Score.SessionAirtime);
        Assert.Equal(0f, Score.SessionHeight);

        // Flat out down the line over the small kicker and the big jump: about three seconds in the air at most.
        Keys.PressKey("Up Arrow");
        world.Host.StepSeconds(12f);
        Keys.ReleaseKey("Up Arrow");
        Assert.InRange(Score.SessionAirtime, 0.5f, 5f);
        Assert.InRange(Score.SessionHeight, 1f, 20f);
    }
}

