/*
 * Checks when coroutines start, wait, resume and stop, by stepping a headless world frame by
 * frame. StartCoroutine runs a routine up to its first yield inside the call; later parts run at
 * set points of the frames that world.Host.Step drives. Routines are local functions that write
 * frame numbers, flags or counters into captured variables, which the test reads after stepping.
 * Coroutines.Count and Log.ErrorCount are static, so they show what is still running and what has
 * failed across the whole world.
 */
using System.Collections;
using Platform.Scenes;

namespace Platform.Tests.Scenes;

public sealed class CoroutineTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);
    public void Dispose() => world.Dispose();

    private sealed class Host : Component { }

    private static Host NewHost() => new SceneObject("host").AddComponent<Host>();

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_resumes_next_frame()
    {
        var log = new List<int>();
        IEnumerator Routine()
        {
            log.Add(Time.frameCount);
            yield return null;
            log.Add(Time.frameCount);
        }
        // One step first makes the frame count 1, so the list shows the start in frame 1 and the
        // resume in frame 2.
        world.Host.Step();
        NewHost().StartCoroutine(Routine());
        Assert.Equal(new[] { 1 }, log);
        world.Host.Step();
        Assert.Equal(new[] { 1, 2 }, log);
    }

    /// <summary>
    /// A wait of 0.5 s at 0.02 s a frame takes 25 frames; 24 frames reach only 0.48 s. At time
    /// scale 0 the scaled wait is still pending after 200 frames, while the realtime one ends at
    /// its 25th.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 25, true)]
    [InlineData(1f, false, 24, false)]
    [InlineData(0f, false, 200, false)]
    [InlineData(0f, true, 25, true)]
    [InlineData(1f, true, 24, false)]
    public void Waits_follow_scaled_or_real_time(float timeScale, bool realtime, int frames, bool expectDone)
    {
        bool done = false;
        IEnumerator Routine()
        {
            if (realtime) yield return new WaitForSecondsRealtime(0.5f);
            else yield return new WaitForSeconds(0.5f);
            done = true;
        }
        Time.timeScale = timeScale;
        NewHost().StartCoroutine(Routine());
        for (int i = 0; i < frames; i++) world.Host.Step(0.02f);
        Assert.Equal(expectDone, done);
    }

    [Fact]
    public void Invoke_is_a_delayed_call_that_pauses_at_time_scale_zero_unless_unscaled()
    {
        int scaled = 0, unscaled = 0;
        var h = NewHost();
        h.Invoke(() => scaled++, 0.1f);
        h.Invoke(() => unscaled++, 0.1f, unscaled: true);
        // The scale changes after both calls are made, so a delay has to be counted as time
        // passes, not fixed at the call. Ten frames give 0.2 s, twice the delay needed.
        Time.timeScale = 0f;
        for (int i = 0; i < 10; i++) world.Host.Step(0.02f);
        Assert.Equal((0, 1), (scaled, unscaled));
        Time.timeScale = 1f;
        for (int i = 0; i < 10; i++) world.Host.Step(0.02f);
        // The unscaled count is still 1 after 20 frames, which shows that Invoke fires once and
        // does not repeat.
        Assert.Equal((1, 1), (scaled, unscaled));
    }

    [Fact]
    public void Fixed_update_and_end_of_frame_waits_resume_at_their_points()
    {
        var order = new List<string>();
        IEnumerator Fixed() { yield return new WaitForFixedUpdate(); order.Add("fixed"); }
        IEnumerator End() { yield return new WaitForEndOfFrame(); order.Add("end"); }
        IEnumerator Frame() { yield return null; order.Add("frame"); }
        var h = NewHost();
        // Started in an order unlike the expected one, so the result can only come from the points
        // in the frame, not from the order of starting.
        h.StartCoroutine(End());
        h.StartCoroutine(Frame());
        h.StartCoroutine(Fixed());
        // Started between frames: the next step, the next frame and its end all come in the coming frame, in frame order.
        world.Host.Step(0.02f);
        Assert.Equal(new[] { "fixed", "frame", "end" }, order);
    }

    [Fact]
    public void Nested_routines_and_wait_until_chain()
    {
        bool flag = false;
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner"); yield return null; order.Add("inner done"); }
        IEnumerator Outer()
        {
            // Yielding a bare IEnumerator runs it as a nested routine: "inner" is logged within
            // StartCoroutine, and the outer routine goes on only after "inner done".
            yield return Inner();
            yield return new WaitUntil(() => flag);
            order.Add("outer done");
        }
        NewHost().StartCoroutine(Outer());
        world.Host.StepFrames(5);
        Assert.Equal(new[] { "inner", "inner done" }, order);
        flag = true;
        world.Host.StepFrames(2);
        Assert.Equal("outer done", order[^1]);
    }

    /// <summary>
    /// Starts its routine from inside Update, in the middle of a frame, and then clears the field
    /// so that it starts only once.
    /// </summary>
    private sealed class Starter : Component
    {
        public Func<IEnumerator>? routine;
        protected internal override void Update()
        {
            if (routine is null) return;
            StartCoroutine(routine());
            routine = null;
        }
    }

    public static TheoryData<string> ZeroWaits => new() { "null", "seconds", "realtime" };

    [Theory]
    [MemberData(nameof(ZeroWaits))]
    public void A_zero_wait_started_in_update_resumes_in_the_next_frame_like_a_bare_yield(string wait)
    {
        // With -1 in both, a routine that never ran fails the final check, as -1 + 1 is 0 and not
        // -1.
        int startedAt = -1, resumedAt = -1;
        IEnumerator Routine()
        {
            startedAt = Time.frameCount;
            yield return wait switch
            {
                "seconds" => new WaitForSeconds(0f),
                "realtime" => new WaitForSecondsRealtime(0f),
                _ => null,
            };
            resumedAt = Time.frameCount;
        }
        new SceneObject("starter").AddComponent<Starter>().routine = Routine;
        world.Host.StepFrames(3);
        Assert.Equal(startedAt + 1, resumedAt);
    }

    [Fact]
    public void A_parent_resumes_in_the_frame_its_child_routine_ends()
    {
        int childEnded = -1, parentResumed = -1;
        var h = NewHost();
        IEnumerator Child()
        {
            yield return null;
            yield return null;
            childEnded = Time.frameCount;
        }
        IEnumerator Parent()
        {
            yield return h.StartCoroutine(Child());
            parentResumed = Time.frameCount;
        }
        h.StartCoroutine(Parent());
        world.Host.StepFrames(5);
        // Without this check, two routines that never finished would pass the next one, as both
        // values would still be -1.
        Assert.True(childEnded > 0);
        Assert.Equal(childEnded, parentResumed);
    }

    [Fact]
    public void Routines_stop_when_their_owner_dies_or_its_object_is_deactivated()
    {
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var a = NewHost();
        var b = NewHost();
        a.StartCoroutine(Forever());
        b.StartCoroutine(Forever());
        world.Host.Step();
        SceneObject.Destroy(a.sceneObject);
        b.sceneObject.SetActive(false);
        world.Host.StepFrames(3);
        // The count is taken only after three frames because Destroy takes effect at the end of a
        // frame, so a routine may tick once more before it stops.
        int after = ticks;
        world.Host.StepFrames(3);
        Assert.Equal(after, ticks);
        // The routines loop forever, so a count of zero means they were removed, not merely
        // paused.
        Assert.Equal(0, Coroutines.Count);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_stopped()
    {
        // The yield comes first, so the throw happens when a frame resumes the routine and not
        // inside StartCoroutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad"); }
        NewHost().StartCoroutine(Bad());
        world.Host.StepFrames(3);
        Assert.Equal(1, Log.ErrorCount);
        Assert.Equal(0, Coroutines.Count);
        Log.ResetCounts();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wait_condition_that_throws_stops_its_routine_without_breaking_the_frame(bool throwsAtOnce)
    {
        int checks = 0, others = 0;
        bool Condition()
        {
            // When throwsAtOnce is set the first check throws. Otherwise the first returns false
            // and the second throws, so the failure comes after the wait has already been kept
            // once.
            if (throwsAtOnce || ++checks > 1) throw new NullReferenceException("gone");
            return false;
        }
        IEnumerator Waiting() { yield return new WaitUntil(Condition); }
        IEnumerator Other() { while (true) { others++; yield return null; } }
        var h = NewHost();
        h.StartCoroutine(Waiting());
        h.StartCoroutine(Other());
        world.Host.StepFrames(3);
        Assert.Equal(1, Log.ErrorCount);
        Assert.Equal(1, Coroutines.Count);
        // Other ticks once when started and once in each of the three frames, 1 + 3 = 4, so the
        // failing condition cost it no frame.
        Assert.Equal(4, others);
        Log.ResetCounts();
    }
}
