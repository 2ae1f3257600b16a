/*
 * Checks vibration requests from players and controllers, using scripted pads that have no real
 * motor. What is verified is the record each rumble output keeps: current levels, last request,
 * request count and history. Frames are stepped where a test needs the pad assigned or time to
 * pass.
 */
using Platform.Input;
using static Platform.Tests.Input.InputFixture;

namespace Platform.Tests.Input;

public sealed class RumbleTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.05f);

    public RumbleTests() => Use();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Player_requests_reach_its_joysticks_and_are_recorded_even_without_a_real_motor()
    {
        var pad = Script.ConnectJoystick(0);
        world.Host.Step();
        Assert.True(pad.supportsVibration);
        Assert.Equal(2, pad.vibrationMotorCount);
        Assert.False(pad.rumble.canRumble);

        P(0).SetVibration(0.25f, 0.75f);
        Assert.Equal((0.25f, 0.75f), (pad.GetVibration(0), pad.GetVibration(1)));
        var r = P(0).rumble.lastRequest!.Value;
        // The frame is 1 because one step has run, and the duration is 0 because the call gave
        // none.
        Assert.Equal((1, 0.25f, 0.75f, 0f), (r.frame, r.left, r.right, r.duration));
        P(0).StopVibration();
        Assert.Equal(0f, pad.rumble.left);
        // Stopping is itself recorded as a request, so the count is 2 and not 1.
        Assert.Equal(2, pad.rumble.requestCount);

        // A player without a gamepad still has its requests recorded.
        P(3).SetVibration(1f, 1f);
        Assert.Equal(1, P(3).rumble.requestCount);
        // The keyboard has no motors.
        InputSystem.keyboard.SetVibration(1f, 1f);
        Assert.Equal(0, InputSystem.keyboard.rumble.requestCount);
    }

    [Fact]
    public void A_timed_request_ends_by_itself_after_its_unscaled_duration()
    {
        var pad = Script.ConnectJoystick(0);
        world.Host.Step();
        // With scaled time frozen, only unscaled time can run the request out.
        Platform.Scenes.Time.timeScale = 0f;
        pad.SetVibration(1f, 0.5f, 0.2f);
        // Three frames are 0.15 s, short of the 0.2 s asked for, so the motor still runs; the
        // fourth frame reaches the limit and both levels drop to 0.
        world.Host.StepFrames(3);
        Assert.Equal(1f, pad.rumble.left);
        world.Host.Step();
        Assert.Equal((0f, 0f), (pad.rumble.left, pad.rumble.right));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Levels_are_clamped_to_zero_to_one(float level, float expected)
    {
        // The integer 1 picks the second motor, which reads back as right, so left must stay 0.
        // NaN needs its own row because an ordinary clamp lets it through, as every comparison
        // with it is false.
        var pad = Script.ConnectJoystick(0);
        pad.SetVibration(1, level);
        Assert.Equal(expected, pad.rumble.right);
        Assert.Equal(0f, pad.rumble.left);
    }

    [Fact]
    public void The_history_keeps_the_latest_requests_only()
    {
        var r = P(0).rumble;
        // Ten requests more than the history holds: the list stays at its cap while requestCount
        // goes on counting all of them. The levels alternate, so neighbouring requests differ.
        for (int i = 0; i < RumbleOutput.HistoryLength + 10; i++) P(0).SetVibration(i % 2, 0f);
        Assert.Equal(RumbleOutput.HistoryLength, r.requests.Count);
        Assert.Equal(RumbleOutput.HistoryLength + 10, r.requestCount);
    }
}
