/*
 * Covers the general behaviour of tweens: start and delay, loops, completing and killing, pausing
 * and replaying, time scale, targets, faults, value types and easing. Most tests make a tween over
 * a local variable or the shared field x, step whole frames through Frames, and compare the value
 * with the one worked out from the elapsed time. Where timing matters they use a linear ease, so
 * the share of time played is also the share of the distance covered. Callback counters and logs
 * show what fired and in what order.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

// Frames are 0.02 s. A tween only starts in the frame after it is made, so a 1 s tween ends 1 + 50 frames later.
public sealed class TweenTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);
    private float x;

    public void Dispose() => world.Dispose();

    private void Frames(int n) => world.Host.StepFrames(n);

    [Fact]
    public void A_tween_starts_in_its_first_frame_and_ends_exactly_after_its_duration()
    {
        int completes = 0;
        var t = Tween.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        // Changed after the tween was made but before its first frame, so the tween must run from
        // 2, not 0. Half-way is then 2 + 8 / 2 = 6.
        x = 2f;
        Frames(1);
        Assert.Equal(2f, x);
        Assert.True(t.IsStarted());
        Frames(25);
        Assert.Equal(6f, x, 3);
        // Brings the movement to 49 of 50 frames; the tween must still be alive here and end on
        // the next one.
        Frames(24);
        Assert.True(t.IsActive());
        Frames(1);
        Assert.Equal(10f, x);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Delay_holds_the_start_until_it_passes_and_the_start_value_is_read_then()
    {
        bool started = false;
        Tween.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.2f).OnStart(() => started = true);
        // The delay is ten frames long and nine have passed, so x can still be changed and have
        // the tween start from the new value.
        Frames(1 + 9);
        Assert.False(started);
        x = 0.5f;
        // The tenth frame of the delay starts the tween but does not move it, so x still holds the
        // 0.5 just written.
        Frames(1);
        Assert.True(started);
        Assert.Equal(0.5f, x);
        Frames(25);
        Assert.Equal(1f, x);
    }

    /// <summary>
    /// A loop takes ten frames. After 15, Restart is half-way through its second loop at 5, while
    /// Incremental has added that half to the first loop's end: 10 + 5 = 15. Yoyo after 18 has gone
    /// eight tenths of the way back, to 2.
    /// </summary>
    [Theory]
    // loop type, loops, frames after the start frame, expected value (0 -> 10 over 0.2 s, linear)
    [InlineData(LoopType.Restart, 3, 15, 5f)]
    [InlineData(LoopType.Restart, 3, 30, 10f)]
    [InlineData(LoopType.Yoyo, 2, 15, 5f)]
    [InlineData(LoopType.Yoyo, 2, 18, 2f)]
    [InlineData(LoopType.Yoyo, 2, 20, 0f)]
    [InlineData(LoopType.Yoyo, 3, 30, 10f)]
    [InlineData(LoopType.Incremental, 3, 15, 15f)]
    [InlineData(LoopType.Incremental, 3, 30, 30f)]
    public void Loops_restart_yoyo_or_build_on_the_last_loop(LoopType type, int loops, int frames, float expected)
    {
        int steps = 0;
        Tween.To(() => x, v => x = v, 10f, 0.2f).SetEase(Ease.Linear).SetLoops(loops, type).OnStepComplete(() => steps++);
        Frames(1 + frames);
        Assert.Equal(expected, x, 3);
        // Integer division counts the finished loops, and the cap covers runs that outlast the
        // last loop: 15 frames give one step.
        Assert.Equal(Math.Min(frames / 10, loops), steps);
    }

    [Fact]
    public void An_endless_tween_keeps_looping_and_completing_it_ends_the_current_loop()
    {
        int steps = 0, completes = 0;
        var t = Tween.To(() => x, v => x = v, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // At five frames a loop, 52 frames make ten finished loops and leave the tween two frames
        // into the next.
        Frames(1 + 52);
        Assert.Equal(10, steps);
        Assert.True(t.IsPlaying());
        Assert.Equal(float.PositiveInfinity, t.Duration());
        t.Complete();
        // Loop 10 (counting from 0) runs forwards, so its end is the end value.
        Assert.Equal(1f, x);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Kill_stops_in_place_without_completing_but_kill_with_complete_ends_with_callbacks()
    {
        var log = new List<string>();
        var a = Tween.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        Frames(1 + 25);
        a.Kill();
        Frames(10);
        // Half of the 50 moving frames had passed at the kill, and the ten frames after it must
        // not move x any further.
        Assert.Equal(5f, x, 3);
        Assert.Equal(new[] { "a kill" }, log);

        float y = 0;
        log.Clear();
        var b = Tween.To(() => y, v => y = v, 4f, 1f).OnComplete(() => log.Add("b complete")).OnKill(() => log.Add("b kill"));
        // Killed before its first frame, yet asking for completion still writes the end value and
        // fires the complete callback ahead of the kill callback.
        b.Kill(complete: true);
        Assert.Equal(4f, y);
        Assert.Equal(new[] { "b complete", "b kill" }, log);
        // Every control on a dead tween is harmless.
        b.Kill();
        b.Complete();
        b.Restart();
        b.Play();
        Assert.False(b.IsActive());
    }

    [Fact]
    public void Complete_without_callbacks_applies_the_end_value_silently()
    {
        var log = new List<string>();
        // Completed before any frame has run, with the delay still ahead, so neither the wait nor
        // the missing start may keep the end value from being applied.
        Tween.To(() => x, v => x = v, 3f, 1f).SetDelay(1f).SetLoops(2, LoopType.Yoyo)
            .OnStart(() => log.Add("start")).OnUpdate(() => log.Add("update")).OnComplete(() => log.Add("complete"))
            .Complete(withCallbacks: false);
        // Two yoyo loops end back on the start.
        Assert.Equal(0f, x);
        Assert.Empty(log);
    }

    [Fact]
    public void Unscaled_tweens_move_at_time_scale_0_and_scaled_ones_wait()
    {
        float scaled = 0, unscaled = 0;
        Tween.To(() => scaled, v => scaled = v, 1f, 0.5f).SetEase(Ease.Linear);
        Tween.To(() => unscaled, v => unscaled = v, 1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        Frames(1 + 10);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.4f, unscaled, 3);
        Time.timeScale = 0.5f;
        // At half scale ten frames give the scaled tween 0.1 s of its 0.5 s, so 0.2. That is a
        // full ten frames of movement: its start frame was already used up while time stood still.
        Frames(10);
        Assert.Equal(0.2f, scaled, 3);
        Assert.Equal(0.8f, unscaled, 3);
    }

    [Fact]
    public void Speed_based_tweens_take_distance_over_speed_seconds()
    {
        var o = new SceneObject("mover");
        o.transform.position = new Vector3(1, 0, 0);
        var t = o.transform.TweenMove(new Vector3(1, 0, 4), 2f).SetSpeedBased().SetEase(Ease.Linear);
        // The 2 passed as duration is read as a speed. The distance of 4 gives 2 s, and the
        // duration is asked for once the start frame has run.
        Frames(1);
        Assert.Equal(2f, t.Duration(), 4);
        Frames(50);
        Assert.Equal(2f, o.transform.position.Z, 3);
        Frames(50);
        Assert.Equal(new Vector3(1, 0, 4), o.transform.position);
    }

    [Fact]
    public void Relative_and_from_values_resolve_at_the_start()
    {
        x = 5f;
        Tween.To(() => x, v => x = v, 2f, 0.1f).SetRelative();
        Frames(1 + 5);
        Assert.Equal(7f, x);

        float y = 9f;
        Tween.To(() => y, v => y = v, 10f, 0.1f).From(0f).SetEase(Ease.Linear);
        // From writes its value at once, before any frame, and the 9 held earlier plays no part:
        // three of five frames from 0 to 10 give 6.
        Assert.Equal(0f, y);
        Frames(1 + 3);
        Assert.Equal(6f, y, 3);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens_and_counts_them()
    {
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        a.TweenMove(new Vector3(10, 0, 0), 1f);
        a.TweenScale(2f, 1f);
        var other = b.TweenMove(new Vector3(10, 0, 0), 1f);
        var byId = Tween.To(() => x, v => x = v, 1f, 1f).SetId("fade");
        Frames(1 + 10);
        // Taken mid-move, so the comparison ten frames later shows that the kill left the object
        // where it was.
        var before = a.position;
        Assert.Equal(2, Tween.Kill(a));
        Assert.Equal(1, Tween.Kill("fade"));
        Frames(10);
        Assert.Equal(before, a.position);
        Assert.True(other.IsPlaying());
        Assert.False(byId.IsActive());
        Assert.False(Tween.IsTweening(a));
        // Killing by the scene object reaches the tweens of its components.
        Assert.Equal(1, Tween.Kill(b.sceneObject));
    }

    [Fact]
    public void A_tween_whose_target_was_destroyed_dies_quietly()
    {
        var o = new SceneObject("doomed");
        bool called = false;
        var t = o.transform.TweenMove(new Vector3(5, 0, 0), 1f).OnComplete(() => called = true).OnKill(() => called = true);
        // One frame starts the move and one moves it, so the target is destroyed while the tween
        // is running. Neither the complete nor the kill callback may fire after that.
        Frames(2);
        SceneObject.Destroy(o);
        Frames(2);
        Assert.False(t.IsActive());
        Assert.False(called);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_tween_whose_setter_throws_is_logged_and_killed_while_the_others_go_on()
    {
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Tween.To(() => x, v => x = v, 1f, 0.1f);
        // The faults here are expected, so they are kept off the console; they are still counted.
        // The finally block turns output back on even if an assertion fails, because the switch is
        // static and would outlive this test.
        Log.WriteToConsole = false;
        try
        {
            Frames(1 + 5);
            // Completing from game code reports the fault the same way instead of throwing into the caller.
            var badToo = Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
            badToo.Complete();
            Assert.False(badToo.IsActive());
        }
        finally { Log.WriteToConsole = true; }
        Assert.False(bad.IsActive());
        Assert.Equal(1f, x);
        // One error for each faulty tween: the first is killed at its first fault instead of
        // failing again in every later frame.
        Assert.Equal(2, Log.ErrorCount);
    }

    [Fact]
    public void Pause_play_and_restart_control_a_kept_tween()
    {
        var t = Tween.To(() => x, v => x = v, 1f, 0.2f).SetEase(Ease.Linear).SetAutoKill(false);
        Frames(1 + 5);
        t.Pause();
        // These frames pass while the tween is paused and must not count: five more after Play are
        // enough to finish it.
        Frames(5);
        Assert.Equal(0.5f, x, 3);
        Assert.False(t.IsPlaying());
        t.Play();
        Frames(5);
        Assert.Equal(1f, x);
        Assert.True(t.IsComplete());
        Assert.True(t.IsActive());
        t.Restart();
        Assert.Equal(0f, x);
        // No extra start frame is needed: Restart has already put x back to 0, and the next five
        // frames all move it.
        Frames(5);
        Assert.Equal(0.5f, x, 3);
    }

    [Fact]
    public void A_kept_tween_replays_from_where_its_value_is_now_to_a_new_end_keeping_its_callbacks_and_making_no_garbage()
    {
        int completes = 0;
        var t = Tween.To(() => x, v => x = v, 1f, 0.2f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completes++);
        Frames(1 + 10);
        Assert.Equal((1f, 1), (x, completes));

        // Stopped part-way, moved by hand, then played again: it starts from the value it finds, in the frame after.
        t.Replay(3f);
        Frames(1 + 5);
        t.Pause();
        x = 5f;
        // Only the Replay call lies between the two readings, so allocations made by stepping
        // frames or by the assertions do not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Replay(-5f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Frames(1);
        Assert.Equal(5f, x);
        Frames(5);
        Assert.Equal(0f, x, 3);
        Frames(5);
        // The count is 2, not 3, because the replay towards 3 was cut short and never completed.
        Assert.Equal((-5f, 2), (x, completes));
        Assert.Equal(0, made);

        // Played again from its own completion (a cycle that goes on), it starts at once, as a new tween made there would.
        t.OnComplete(() => { if (++completes < 4) t.Replay(x > 0 ? -5f : 5f); });
        t.Replay(5f);
        Frames(1 + 10);
        // The new callback takes the place of the old one; if both ran, the count would be 4. The
        // limit inside it ends the cycle at the fourth completion.
        Assert.Equal((5f, 3), (x, completes));
        Frames(1);
        // One of ten frames on the way from 5 to -5 covers one unit.
        Assert.Equal(4f, x, 3);

        // A tween something killed stays dead: its keeper makes a new one.
        t.Kill();
        float left = x;
        t.Replay(10f);
        Frames(20);
        Assert.Equal(left, x);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void A_tween_made_in_a_callback_runs_and_a_callback_that_throws_does_not_stop_the_tween()
    {
        float y = 0;
        Tween.To(() => x, v => x = v, 1f, 0.1f)
            .OnUpdate(() => throw new InvalidOperationException("bad callback"))
            .OnComplete(() => Tween.To(() => y, v => y = v, 2f, 0.1f));
        Log.WriteToConsole = false;
        // Six frames finish the first tween although its update callback keeps throwing, and the
        // other six leave room for the tween made on completion.
        try { Frames(1 + 5 + 1 + 5); }
        finally { Log.WriteToConsole = true; }
        Assert.Equal(1f, x);
        Assert.Equal(2f, y);
    }

    [Fact]
    public void Int_colour_vector_and_alpha_tweens_interpolate_their_values()
    {
        int n = 0;
        var c = new Color(1, 0, 0, 1);
        var v2 = Vector2.Zero;
        var a = new Color(0.2f, 0.4f, 0.6f, 1f);
        Tween.To(() => n, v => n = v, 100, 1f).SetEase(Ease.Linear);
        Tween.To(() => c, v => c = v, new Color(0, 0, 1, 0), 1f).SetEase(Ease.Linear);
        Tween.To(() => v2, v => v2 = v, new Vector2(4, -8), 1f).SetEase(Ease.Linear);
        Tween.ToAlpha(() => a, v => a = v, 0f, 1f).SetEase(Ease.Linear);
        Frames(1 + 25);
        Assert.Equal(50, n);
        Assert.Equal(0.5f, c.r, 3);
        Assert.Equal(0.5f, c.b, 3);
        Assert.Equal(0.5f, c.a, 3);
        Assert.Equal(new Vector2(2, -4), v2);
        // An alpha tween must leave the other channels exactly as they were, so only alpha is
        // rounded before comparing.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), a with { a = MathF.Round(a.a, 3) });
    }

    [Fact]
    public void A_custom_curve_eases_the_tween_and_its_ends_stay_pinned()
    {
        // A curve that never reaches 1 must still leave the tween on its end value.
        Tween.To(() => x, v => x = v, 10f, 0.2f).SetEase(f => 0.5f * f * f);
        Frames(1 + 5);
        // Half-way the curve gives 0.5 * 0.25 = 0.125, and a tenth of the way plus a quarter of a
        // tenth on the road to 10 is 1.25.
        Assert.Equal(1.25f, x, 3);
        Frames(5);
        Assert.Equal(10f, x);
    }

    [Fact]
    public void Settings_from_start_up_are_accepted()
    {
        var s = Tween.Init(new TweenSettings { Recycle = false, SafeMode = false, LogBehaviour = LogBehaviour.ErrorsOnly });
        Tween.SetTweensCapacity(200, 50);
        Assert.Equal(LogBehaviour.ErrorsOnly, s.LogBehaviour);
        // Capacity is a hint: more tweens than that still run.
        var values = new float[300];
        for (int i = 0; i < values.Length; i++)
        {
            // A copy for each pass: the lambdas would otherwise share the loop variable and use
            // its final value, which is outside the array.
            int k = i;
            Tween.To(() => values[k], v => values[k] = v, 1f, 0.1f);
        }
        Frames(1 + 5);
        Assert.All(values, v => Assert.Equal(1f, v));
        Assert.Equal(0, Log.WarningCount);
        // A dead target is still dropped with safe mode off.
        var o = new SceneObject("gone");
        var t = o.transform.TweenMoveY(3f, 1f);
        SceneObject.Destroy(o);
        Frames(2);
        Assert.False(t.IsActive());
    }
}
