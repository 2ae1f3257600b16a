/*
 * Checks how a player's actions turn raw key and gamepad input into per-frame state: edges, hold
 * times, double presses, and axis values. Each test queues input through Script, advances the
 * world with Step or StepFrames, then reads a player obtained from P. Queued input shows up only
 * after a step, so the order is script, step, read. Edges last a single frame, which is why
 * several tests sample inside a loop instead of once at the end.
 */
using System.Numerics;
using Platform.Input;
using static Platform.Tests.Input.InputFixture;

namespace Platform.Tests.Input;

public sealed class ActionStateTests : IDisposable
{
    /// <summary>
    /// A step advances time by 0.05 s, so the tests can turn frame counts into seconds: 10 frames
    /// are 0.5 s.
    /// </summary>
    private readonly HeadlessWorld world = new(0.05f);

    /// <summary>
    /// xUnit builds a new instance for each test case, and field initializers run before the
    /// constructor body, so the world already exists when Use is called.
    /// </summary>
    public ActionStateTests() => Use();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Press_hold_release_give_one_down_edge_held_frames_and_one_up_edge()
    {
        var p = P(0);
        // Held for 3 frames, the key is down in frames 0 to 2. The up edge falls in frame 3, where
        // held is already false, and frame 4 is idle again.
        Script.HoldKey("Space", 3);
        var seen = new List<(bool down, bool held, bool up)>();
        for (int i = 0; i < 5; i++)
        {
            world.Host.Step();
            seen.Add((p.GetButtonDown(Jump), p.GetButton(Jump), p.GetButtonUp(Jump)));
        }
        Assert.Equal(new[] { (true, true, false), (false, true, false), (false, true, false), (false, false, true), (false, false, false) }, seen);
    }

    [Fact]
    public void Time_held_counts_from_the_press_frame_and_returns_to_zero_on_release()
    {
        var p = P(0);
        Script.PressKey("Space");
        world.Host.Step();
        // The press frame itself counts as zero, so the ten steps that follow give 10 * 0.05 = 0.5
        // s.
        Assert.Equal(0f, p.GetButtonTimePressed(Jump), 4);
        world.Host.StepFrames(10);
        Assert.Equal(0.5f, p.GetButtonTimePressed(Jump), 3);
        Script.ReleaseKey("Space");
        world.Host.Step();
        Assert.Equal(0f, p.GetButtonTimePressed(Jump));
    }

    [Theory]
    [InlineData(4, true)]   // 0.2 s between presses
    [InlineData(6, true)]   // 0.3 s: the limit itself counts
    [InlineData(8, false)]  // 0.4 s
    public void A_second_press_within_the_double_press_time_is_a_double_press(int framesBetweenPresses, bool expected)
    {
        var p = P(0);
        Script.Tap(InputSystem.keyboard, "F");
        Script.At(framesBetweenPresses, s => s.Tap(InputSystem.keyboard, "F"));
        var doubles = new List<int>();
        // Runs two frames beyond the second press, so a double press reported late or repeated
        // would also land in the list and fail the comparison.
        for (int i = 0; i <= framesBetweenPresses + 2; i++)
        {
            world.Host.Step();
            if (p.GetButtonDoublePressDown(Fire)) doubles.Add(i);
        }
        Assert.Equal(expected ? new[] { framesBetweenPresses } : Array.Empty<int>(), doubles);
    }

    [Fact]
    public void Three_quick_presses_make_one_double_press_not_two()
    {
        var p = P(0);
        int count = 0;
        // Presses land in frames 0, 2 and 4, each 0.1 s apart. The second pairs with the first and
        // uses it up; if the third could pair with the second, the count would be 2.
        for (int k = 0; k < 3; k++) Script.At(k * 2, s => s.Tap(InputSystem.keyboard, "F"));
        for (int i = 0; i < 8; i++)
        {
            world.Host.Step();
            if (p.GetButtonDoublePressDown(Fire)) count++;
        }
        Assert.Equal(1, count);
    }

    [Fact]
    public void Opposite_keys_cancel_and_the_positive_and_negative_edges_follow_the_direction()
    {
        var p = P(0);
        Script.PressKey("Right Arrow");
        world.Host.Step();
        Assert.Equal(1f, p.GetAxis(Turn));
        Assert.True(p.GetPositiveButtonDown(Turn));
        Assert.False(p.GetNegativeButtonDown(Turn));

        // Right is still held here, so the axis sums to 1 - 1 = 0 and the positive side reports
        // its up edge although no key was released.
        Script.PressKey("Left Arrow");
        world.Host.Step();
        Assert.Equal(0f, p.GetAxis(Turn));
        Assert.True(p.GetPositiveButtonUp(Turn));

        Script.ReleaseKey("Right Arrow");
        world.Host.Step();
        Assert.Equal(-1f, p.GetAxis(Turn));
        Assert.True(p.GetNegativeButtonDown(Turn));
        // The previous frame was the cancelled one, hence 0 and not the 1 from the frame before
        // it.
        Assert.Equal(0f, p.GetAxisPrev(Turn));
    }

    [Fact]
    public void Keyboard_and_gamepad_of_one_player_combine_by_the_larger_magnitude()
    {
        var pad = Script.ConnectJoystick(0);
        // 0.6 becomes 0.5 after the dead zone. Against the key's -1 the larger magnitude wins
        // outright; adding the two would give -0.5.
        Script.SetAxis(pad, "Left Stick X", 0.6f);
        Script.PressKey("Left Arrow");
        world.Host.Step();
        Assert.Equal(-1f, P(0).GetAxis(Turn));
        Script.ReleaseKey("Left Arrow");
        world.Host.Step();
        Assert.Equal(0.5f, P(0).GetAxis(Turn), 4);
    }

    [Fact]
    public void Time_active_of_an_axis_counts_while_it_is_off_zero()
    {
        var pad = Script.ConnectJoystick(0);
        Script.SetAxis(pad, "Left Stick X", 0.3f);
        world.Host.StepFrames(5);
        // The first of the five frames counts as zero, leaving 4 * 0.05 = 0.2 s. The rescaled
        // value is (0.3 - 0.2) / 0.8 = 0.125, enough to be active but too small to count as a
        // pressed button.
        Assert.Equal(0.2f, P(0).GetAxisTimeActive(Turn), 3);
        Assert.False(P(0).GetButton(Turn));
        Script.SetAxis(pad, "Left Stick X", 0f);
        world.Host.Step();
        Assert.Equal(0f, P(0).GetAxisTimeActive(Turn));
    }

    [Fact]
    public void Two_axes_read_as_one_vector_no_longer_than_one()
    {
        Script.PressKey("D");
        Script.PressKey("W");
        world.Host.Step();
        var v = P(0).GetAxis2D(LookX, LookY);
        // Both keys at full give (1, 1) with length about 1.41, which is scaled down to about
        // 0.707 on each axis.
        Assert.Equal(1f, v.Length(), 4);
        Assert.Equal(v.X, v.Y, 4);
    }

    [Fact]
    public void Unknown_action_ids_and_names_read_idle()
    {
        Script.PressKey("Space");
        world.Host.Step();
        var p = P(0);
        Assert.False(p.GetButton(999));
        Assert.Equal(0f, p.GetAxis("No_Such"));
        Assert.Equal(Vector2.Zero, p.GetAxis2D(998, 999));
        // Reads a real name while the key is down, which shows that the idle results above come
        // from the unknown ids and not from missing input.
        Assert.True(p.GetButton("Play_Jump"));
    }

    [Fact]
    public void Any_button_sees_buttons_of_held_controllers_only()
    {
        var pad = Script.ConnectJoystick(0);
        world.Host.Step();
        Script.Tap(pad, "Y");
        world.Host.Step();
        Assert.True(P(0).GetAnyButtonDown());
        // Player 1 holds no controller that was used, so the tap on player 0's pad must not reach
        // it.
        Assert.False(P(1).GetAnyButtonDown());
        Assert.True(P(0).GetAnyButton());
        world.Host.Step();
        Assert.False(P(0).GetAnyButton());
    }
}
