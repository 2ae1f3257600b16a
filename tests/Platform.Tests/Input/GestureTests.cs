/*
 * Plays scripted finger input through a headless world and checks what the gesture layer reports.
 * The constructor loads the fixture bindings, switches gestures on and subscribes a handler to
 * each checked event, which appends a short text to one shared list. A test then queues finger
 * actions on the script, steps frames, and compares the list, order included, with the expected
 * texts. Finger state and stationary limits are read directly where the event texts don't show
 * them.
 */
using System.Numerics;
using Platform.Input;
using static Platform.Tests.Input.InputFixture;

namespace Platform.Tests.Input;

public sealed class GestureTests : IDisposable
{
    /// <summary>
    /// Each frame lasts 0.05 s, so frame counts in the tests convert to time: 3 frames are 0.15 s.
    /// </summary>
    private readonly HeadlessWorld world = new(0.05f);
    private readonly List<string> events = new();

    public GestureTests()
    {
        Use();
        Gestures.enabled = true;
        Gestures.FingerDown += f => events.Add("down");
        Gestures.FingerUp += f => events.Add("up");
        Gestures.SimpleTap += f => events.Add("tap");
        Gestures.SwipeStart += f => events.Add("start " + f.swipeDirection);
        // The 0.# format keeps at most one decimal, so a move of -20 px prints as "-20" and not
        // "-20.0".
        Gestures.Swipe += f => events.Add($"swipe {f.swipeDirection} {f.swipeReportDelta.X:0.#},{f.swipeReportDelta.Y:0.#}");
        Gestures.SwipeEnd += f => events.Add("end " + f.swipeDirection);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_short_still_press_is_a_tap_and_a_long_one_is_not()
    {
        Script.FingerDown(0, new Vector2(100, 100));
        // Held for 3 frames, 0.15 s, which is still short enough for a tap.
        Script.At(3, s => s.FingerUp(0));
        world.Host.StepFrames(5);
        Assert.Equal(new[] { "down", "up", "tap" }, events);

        events.Clear();
        Script.FingerDown(0, new Vector2(100, 100));
        Script.At(8, s => s.FingerUp(0));   // 0.4 s
        world.Host.StepFrames(10);
        Assert.Equal(new[] { "down", "up" }, events);
    }

    [Fact]
    public void A_swipe_reports_start_moves_with_deltas_and_end_but_no_tap()
    {
        Script.Swipe(0, new Vector2(200, 300), new Vector2(200, 240), 3);   // 20 px up per frame
        world.Host.StepFrames(6);
        // The end of the swipe comes before the finger's own up event, and a finger that swiped
        // gives no tap although it was down only briefly.
        Assert.Equal(new[] { "down", "start Up", "swipe Up 0,-20", "swipe Up 0,-20", "swipe Up 0,-20", "end Up", "up" }, events);
    }

    [Fact]
    public void Movement_within_the_stationary_tolerance_is_no_swipe()
    {
        Gestures.stationaryTolerance = 10f;
        Finger? seen = null;
        Gestures.FingerSet += f => seen = f;
        Script.FingerDown(0, new Vector2(50, 50));
        Script.At(1, s => s.MoveFinger(0, new Vector2(56, 58)));    // exactly 10 px away
        world.Host.StepFrames(3);
        Assert.True(seen!.isStationary);
        Assert.False(seen.isSwiping);
        // The frame of the press counts as age 0, and the two frames after it add 0.05 s each.
        Assert.Equal(0.1f, seen.age, 3);
        // An age of 0.1 s meets a limit of 100 but not 100.5, so the argument is in milliseconds
        // and the limit itself still passes.
        Assert.True(Gestures.IsStationary(100f));
        Assert.False(Gestures.IsStationary(100.5f));
        // One more pixel gives an offset of (7, 8), about 10.6 px from the start, which is past
        // the tolerance of 10.
        Script.MoveFinger(0, new Vector2(57, 58));
        world.Host.Step();
        Assert.True(seen.isSwiping);
        // The first report carries the whole movement since the finger went down.
        Assert.Equal(new[] { "down", "start LowerRight", "swipe LowerRight 7,8" }, events);
    }

    [Fact]
    public void Frames_without_movement_send_no_report_and_the_next_report_has_the_movement_since_the_last()
    {
        Script.FingerDown(0, new Vector2(0, 0));
        Script.At(1, s => s.MoveFinger(0, new Vector2(-30, 0)));
        // The delta is taken from the last reported position: (-40, 2) minus (-30, 0) is (-10, 2).
        // The frames between the two moves add nothing to the list.
        Script.At(4, s => s.MoveFinger(0, new Vector2(-40, 2)));
        world.Host.StepFrames(6);
        Assert.Equal(new[] { "down", "start Left", "swipe Left -30,0", "swipe Left -10,2" }, events);
    }

    /// <summary>
    /// Y grows downwards, so a negative dy is Up. The last row is only about 9.5 degrees off the X
    /// axis, well inside a 45 degree sector centred on Right.
    /// </summary>
    [Theory]
    [InlineData(30, 0, SwipeDirection.Right)]
    [InlineData(-30, 0, SwipeDirection.Left)]
    [InlineData(0, 30, SwipeDirection.Down)]
    [InlineData(0, -30, SwipeDirection.Up)]
    [InlineData(30, 30, SwipeDirection.LowerRight)]
    [InlineData(-30, -30, SwipeDirection.UpperLeft)]
    [InlineData(30, -5, SwipeDirection.Right)]
    public void Directions_fall_in_eight_sectors_with_up_towards_the_top_of_the_window(float dx, float dy, SwipeDirection expected)
        => Assert.Equal(expected, Gestures.DirectionOf(new Vector2(dx, dy)));

    [Fact]
    public void Nothing_is_reported_while_the_switch_is_off()
    {
        Gestures.enabled = false;
        Script.Swipe(0, new Vector2(0, 0), new Vector2(100, 0), 2);
        world.Host.StepFrames(4);
        Assert.Empty(events);
        Assert.Empty(Gestures.fingers);
    }

    [Fact]
    public void Two_fingers_are_tracked_apart()
    {
        Script.FingerDown(0, new Vector2(10, 10));
        Script.FingerDown(1, new Vector2(500, 10));
        world.Host.Step();
        Assert.Equal(new[] { 0, 1 }, Gestures.fingers.Select(f => f.index));
        Script.FingerUp(0);
        // The lifted finger has already left the list after the step that handles its release, and
        // the other keeps its index 1.
        world.Host.Step();
        Assert.Equal(1, Gestures.fingers.Single().index);
    }
}
