/*
 * Checks the path of rumble from the manager's per-player records to the pad's two motors. A
 * record holds continuous strengths and a separate timed pulse that wins while it runs, and the
 * manager passes the result on when a frame is stepped. Most tests therefore set a strength, step
 * once and read the pad. The constructor must first make the pad the controller player 0 used
 * last, since a player on the keyboard gets no requests.
 */
using Game.Core;
using Game.Vehicle;
using Platform.Input;
using Platform.Scenes;
using Xunit;

namespace Game.Tests.Vehicle;

public sealed class VibrationManagerTests : IDisposable
{
    private readonly VehicleWorld world = new(ground: false);
    private readonly VibrationManager manager;
    private readonly Controller pad;

    public VibrationManagerTests()
    {
        manager = new SceneObject("Vibration").AddComponent<VibrationManager>();
        // A multiplier of 1 lets the tests compare the pad's motors directly with the strengths
        // they set.
        manager.DefaultMultiplier = 1f;
        manager.NintendoSwitchMultiplier = 0.5f;
        manager.Initialize();
        pad = InputSystem.scripted.ConnectJoystick(0);
        // A press makes the pad player 0's last used controller.
        InputSystem.scripted.Tap(pad, "A");
        // Gives the scripted press time to go through the input system before a test sends any
        // rumble.
        world.Steps(2);
    }

    public void Dispose() => world.Dispose();

    private (float, float) Motors() => (pad.GetVibration(0), pad.GetVibration(1));

    [Fact]
    public void Continuous_strengths_reach_the_pad_and_a_timed_pulse_overrides_them_for_its_real_time()
    {
        manager.SetVibration(0, 0.3f, 0.6f);
        world.Steps(1);
        Assert.Equal((0.3f, 0.6f), Motors());

        // The fourth argument is a duration, which makes this a pulse kept apart from the
        // continuous pair.
        manager.SetVibration(0, 1f, 0.9f, 0.1f);
        world.Steps(1);
        Assert.Equal((1f, 0.9f), Motors());
        // Stopping the player's continuous strengths leaves the pulse running.
        manager.StopVibration(0);
        world.Steps(1);
        Assert.Equal((1f, 0.9f), Motors());
        world.Seconds(0.12f);
        // The pad falls to zero, not back to 0.3 and 0.6, because the continuous pair was cleared
        // while the pulse was still playing.
        Assert.Equal((0f, 0f), Motors());
    }

    [Fact]
    public void Paused_or_switched_off_rumble_stops_the_pad_every_frame()
    {
        manager.SetVibration(0.8f, 0.8f);
        manager.PauseAllVibration();
        int before = pad.rumble.requestCount;
        world.Steps(3);
        Assert.Equal((0f, 0f), Motors());
        // Three frames make three requests: the stop is sent again each frame, not just once when
        // the pause begins.
        Assert.Equal(before + 3, pad.rumble.requestCount);
        manager.ResumeAllVibration();
        world.Steps(1);
        // Pausing leaves the record alone, so the same strengths return without being set again.
        Assert.Equal((0.8f, 0.8f), Motors());

        // Sets the field directly, since SetVibrationEnabled would also save the setting and start
        // a pulse.
        manager.vibrationEnabled = false;
        world.Steps(1);
        Assert.Equal((0f, 0f), Motors());
    }

    [Fact]
    public void Switching_rumble_on_saves_the_setting_and_gives_every_player_a_fifth_of_a_second_full_pulse()
    {
        manager.SetVibrationEnabled(false);
        Assert.False(PlayerData.VibrationEnabled);
        manager.SetVibrationEnabled(true);
        Assert.True(PlayerData.VibrationEnabled);
        Assert.All(manager.playerVibrationData, r => Assert.Equal((1f, 1f, 0.2f), (r.LockedLeftVibration, r.LockedRightVibration, r.Duration)));
        world.Steps(1);
        Assert.Equal((1f, 1f), Motors());

        // A fresh manager takes the saved setting.
        var again = new SceneObject("Vibration 2").AddComponent<VibrationManager>();
        // Initialize reads the setting from PlayerData, which outlives any one manager.
        again.Initialize();
        Assert.True(again.vibrationEnabled);
    }

    [Fact]
    public void Stopping_everything_clears_every_record_and_the_pads_at_once()
    {
        // Sets both a long pulse and continuous strengths, so that clearing just one kind would
        // leave something behind.
        manager.SetVibration(0.5f, 0.5f, 3f);
        manager.SetVibration(0.4f, 0.4f);
        world.Steps(1);
        manager.StopAllVibration();
        // No step comes between the call and this check, so the pads have to be stopped inside
        // StopAllVibration itself.
        Assert.Equal((0f, 0f), Motors());
        Assert.All(manager.playerVibrationData, r => Assert.Equal((0f, 0f, 0f, 0f, 0f), (r.LeftVibration, r.RightVibration, r.LockedLeftVibration, r.LockedRightVibration, r.Duration)));
    }

    [Theory]
    // pulse, motors, multiplier, left, right
    [InlineData(false, 2, 1f, 0.2f, 0.7f)]
    [InlineData(true, 2, 1f, 0.9f, 0.1f)]
    [InlineData(false, 1, 1f, 0.7f, 0.7f)]
    [InlineData(true, 1, 0.5f, 0.45f, 0.45f)]
    [InlineData(false, 2, 0f, 0f, 0f)]
    public void A_pad_gets_the_pulse_or_the_continuous_pair_its_single_motor_the_stronger_side_all_scaled(bool pulse, int motors, float k, float left, float right)
    {
        // Continuous 0.2 and 0.7 against a pulse of 0.9 and 0.1 gives each choice its own numbers.
        // In the fourth row the single motor takes the stronger pulse side, 0.9, and half of it is
        // 0.45 for both outputs.
        var r = new VibrationManager.PlayerVibrationData(0, 0.2f, 0.7f);
        r.SetTimedVibration(0.9f, 0.1f, 1f);
        var (l, rr) = VibrationManager.MotorPair(r, pulse, motors, k);
        Assert.Equal(left, l, 4);
        Assert.Equal(right, rr, 4);
    }

    [Fact]
    public void A_player_on_the_keyboard_gets_no_requests()
    {
        // A key press makes the keyboard the last used controller. The count is taken after that
        // has settled, so a stop sent to the pad during the change would not be mistaken for a new
        // request.
        InputSystem.scripted.Tap(InputSystem.keyboard, "W");
        world.Steps(2);
        int before = pad.rumble.requestCount;
        manager.SetVibration(0, 1f, 1f);
        world.Steps(2);
        Assert.Equal(before, pad.rumble.requestCount);
        Assert.Equal((0f, 0f), manager.LastSent[0]);
    }

    [Fact]
    public void A_car_hit_jolts_both_motors_to_seven_tenths_and_fades_over_the_next_frames()
    {
        var car = world.Car();
        world.Steps(1);
        var rumble = car.TireVibration!;
        rumble.Initialize();
        // With the other sources off, the record holds the collision share alone.
        rumble.enableSpeedVibration = rumble.enableSuspensionVibration = rumble.enableDriftVibration = false;
        rumble.NotifyCollisionHit();
        world.Steps(1);
        Assert.Equal(0.7f, rumble.collisionAmount, 4);
        Assert.Equal((0.7f, 0.7f), (manager.playerVibrationData[0].LeftVibration, manager.playerVibrationData[0].RightVibration));
        world.Steps(1);
        // One frame takes off the fraction deltaTime / 0.4. With a 0.02 s frame, for example, that
        // is a twentieth, from 0.7 to 0.665.
        Assert.Equal(0.7f * (1f - Time.deltaTime / 0.4f), rumble.collisionAmount, 4);
        world.Seconds(2f);
        Assert.True(rumble.collisionAmount < 0.05f);

        // Destroying the car stops its player's continuous rumble.
        SceneObject.Destroy(car.sceneObject);
        world.Steps(1);
        Assert.Equal((0f, 0f), (manager.playerVibrationData[0].LeftVibration, manager.playerVibrationData[0].RightVibration));
    }
}
