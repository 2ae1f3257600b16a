/*
 * Checks the debug console: the gestures that open it, the switches and actions it offers, and
 * that a release build keeps all of them inert. The constructor forces a debug build, clears the
 * static console and options, and adds a QuoltDebug component. Tests then either play keys and
 * fingers through InputSystem.scripted, stepping the world so the input is seen, or work on
 * DebugOptions.Current directly.
 */
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Tests.Vehicle;
using Game.Vehicle;
using Platform.Input;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Core;

public sealed class DebugOptionsTests : IDisposable
{
    private readonly VehicleWorld world = new(ground: false);
    private readonly IDisposable build;
    private readonly QuoltDebug toggle;

    public DebugOptionsTests()
    {
        // The override comes first, so the resets and the component's first step already run as a
        // debug build.
        build = BuildOverrides.Use(debug: true);
        DebugOptions.ResetForTests();
        DebugConsole.ResetForTests();
        toggle = new SceneObject("Debug").AddComponent<QuoltDebug>();
        world.Steps(1);
    }

    public void Dispose()
    {
        // Static state is cleared while the debug override still holds, and the world goes last,
        // in reverse of the setup.
        DebugConsole.ResetForTests();
        DebugOptions.ResetForTests();
        build.Dispose();
        world.Dispose();
    }

    // Horn held while boost is pressed twice in quick succession.
    private void Combo()
    {
        // Each boost press and release gets its own step; without the one between them, the two
        // presses could not be told apart. The last step lets the releases register, so a second
        // Combo starts with no key held.
        var keys = InputSystem.scripted;
        keys.PressKey("H");
        world.Steps(1);
        keys.PressKey("Left Shift");
        world.Steps(1);
        keys.ReleaseKey("Left Shift");
        world.Steps(1);
        keys.PressKey("Left Shift");
        world.Steps(1);
        keys.ReleaseKey("Left Shift");
        keys.ReleaseKey("H");
        world.Steps(1);
    }

    private void Drag(float pixelsDown, int frames)
    {
        var s = InputSystem.scripted;
        for (int f = 0; f < 3; f++) s.FingerDown(f, new Vector2(400 + f * 50, 200));
        world.Steps(1);
        // The product is taken in floating point before the division, so steps are not rounded.
        // Drag(130, 6) moves about 21.7 pixels a frame, from y 200 to exactly 330.
        for (int i = 1; i <= frames; i++)
        {
            for (int f = 0; f < 3; f++) s.MoveFinger(f, new Vector2(400 + f * 50, 200 + pixelsDown * i / frames));
            world.Steps(1);
        }
        for (int f = 0; f < 3; f++) s.FingerUp(f);
        world.Steps(1);
    }

    [Fact]
    public void Horn_with_a_double_boost_opens_the_console_and_closes_it_again()
    {
        Combo();
        Assert.True(DebugConsole.IsOpen);
        Combo();
        Assert.False(DebugConsole.IsOpen);
    }

    [Fact]
    public void A_three_finger_drag_opens_it_past_a_hundred_pixels_and_two_short_drags_do_not_add_up()
    {
        // Together these cover 120 pixels, so the console would open if distance were carried over
        // after the fingers lift.
        Drag(60f, 6);
        Drag(60f, 6);
        Assert.False(DebugConsole.IsOpen);
        Drag(130f, 6);
        Assert.True(DebugConsole.IsOpen);
    }

    [Fact]
    public void A_release_build_opens_nothing_and_every_switch_and_action_stays_put()
    {
        // Nested inside the constructor's debug override and ended with this method, before
        // Dispose runs.
        using var release = BuildOverrides.Use(debug: false);
        Combo();
        Drag(150f, 5);
        Assert.False(DebugConsole.IsOpen);
        var o = DebugOptions.Current;
        // A chained assignment hands true to every setter without reading a getter, so each switch
        // gets its own attempt to turn on.
        o.NoDamage = o.UnlimitedBoost = o.ShowCarDebugText = o.ManualStaticCam = true;
        Assert.False(o.NoDamage || o.UnlimitedBoost || o.ShowCarDebugText || o.ManualStaticCam || o.WheelDamage || o.AutoCinematicJumpCam || o.UnlockEverything);
        int coins = Coins.Amount;
        o.Give10000Coins();
        Assert.Equal(coins, Coins.Amount);
    }

    [Fact]
    public void The_console_flips_switches_runs_actions_and_reads_the_missing_camera_range_as_zero()
    {
        var hub = new SceneObject("Hub").AddComponent<StuntDetect>();
        var o = DebugOptions.Current;
        // With no camera in the scene the range reads as 0, and writing 50 is dropped without an
        // exception.
        Assert.Equal(0f, o.AutoCinematicJumpRange);
        o.AutoCinematicJumpRange = 50f;
        Assert.Equal(0f, o.AutoCinematicJumpRange);

        string? changed = null;
        o.PropertyChanged += name => changed = name;
        // The cursor is walked to the option by name, so reordering the options does not break the
        // test.
        DebugConsole.Show();
        while (DebugOptions.Current.Options[DebugConsole.Cursor].Name != nameof(DebugOptions.UnlimitedBoost)) DebugConsole.Move(1);
        DebugConsole.Submit();
        Assert.True(o.UnlimitedBoost);
        Assert.Equal(nameof(DebugOptions.UnlimitedBoost), changed);
        Assert.Contains("UnlimitedBoost  ON", DebugConsole.Describe());
        Assert.Contains("[Rumble]", DebugConsole.Describe());

        // Starting from 5 shows that the action adds to the score rather than setting it: 5 +
        // 10000 = 10005.
        hub.TotalScore = 5f;
        o.AddPoints10000();
        Assert.Equal(10005f, hub.TotalScore);
        int coins = Coins.Amount;
        o.Give10000Coins();
        Assert.Equal(coins + 10000, Coins.Amount);
    }

    [Fact]
    public void Unlimited_boost_keeps_the_meter_full_and_the_car_text_switch_reaches_the_controls()
    {
        var car = world.Car();
        var motor = car.GetComponentInChildren<GasMotor>()!;
        // Starts below the maximum, so a full meter after one step can only come from the refill.
        motor.currentBoost = 0.2f;
        DebugOptions.Current.UnlimitedBoost = true;
        world.Steps(1);
        Assert.Equal(motor.maxBoost, motor.currentBoost);
        // Read before and after the switch, to show that the hook follows the option live.
        Assert.False(CarInputHooks.ShowCarDebugText());
        DebugOptions.Current.ShowCarDebugText = true;
        Assert.True(CarInputHooks.ShowCarDebugText());
    }
}
