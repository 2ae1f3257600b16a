/*
 * Builds tween sequences over plain fields or scene objects, steps a headless world frame by
 * frame, and checks values and callback counts at worked-out times. The frame that starts a
 * sequence leaves it at time 0, so 1 + n frames put it at n * 0.02 s; the counts in the tests are
 * written that way. Later Frames calls add to the same clock, so the steps of a test depend on
 * those before them.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

// Frames are 0.02 s; a sequence starts in the frame after it is built.
public sealed class SequenceTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);
    /// <summary>
    /// Tween targets, 0 at the start of each test because xunit builds a new instance.
    /// </summary>
    private float x, y, z;

    public void Dispose() => world.Dispose();

    private void Frames(int n) => world.Host.StepFrames(n);

    /// <summary>
    /// Linear, so expected values follow from time alone. The start is read when the tween's turn
    /// comes and not when it is built: X(2f) placed after X(1f) runs from 1 to 2.
    /// </summary>
    private Tweener<float> X(float end, float d) => Tween.To(() => x, v => x = v, end, d).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_interval_and_callback_land_at_their_times()
    {
        int calls = 0;
        // Resulting timeline: x rises over 0 to 0.2, y over 0 to 0.4, z over 0.1 to 0.2. The
        // interval starts after the longer joined tween and ends at 0.5, where the callback sits,
        // and x falls from 0.5 to 0.7.
        var seq = Tween.Sequence()
            .Append(X(1f, 0.2f))
            .Join(Tween.To(() => y, v => y = v, 1f, 0.4f).SetEase(Ease.Linear))
            .AppendInterval(0.1f)
            .AppendCallback(() => calls++)
            .Insert(0.1f, Tween.To(() => z, v => z = v, 1f, 0.1f).SetEase(Ease.Linear))
            .Append(X(0f, 0.2f));
        Assert.Equal(0.7f, seq.Duration(), 4);
        Frames(1 + 5);
        Assert.Equal((0.5f, 0.25f, 0f), (x, Round(y), Round(z)));
        Frames(5);
        Assert.Equal((1f, 0.5f, 1f), (x, Round(y), z));
        // 25 frames in all, so time 0.48, one frame short of the callback at 0.5.
        Frames(14);
        Assert.Equal(0, calls);
        Frames(1);
        Assert.Equal(1, calls);
        Frames(5);
        Assert.Equal(0.5f, x, 3);
        Frames(5);
        Assert.Equal(0f, x);
        Assert.Equal(1, calls);
        Assert.False(seq.IsActive());
    }

    /// <summary>
    /// For values compared inside tuples, where Assert.Equal takes no precision.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 3);

    [Fact]
    public void Prepend_moves_what_is_there_later_and_a_nested_tween_keeps_its_delay()
    {
        var seq = Tween.Sequence()
            .Append(X(1f, 0.2f).SetDelay(0.1f))
            .Prepend(Tween.To(() => y, v => y = v, 1f, 0.1f).SetEase(Ease.Linear));
        // 0.1 for the prepended tween, 0.1 of delay and 0.2 of movement, so x starts at 0.2 and is
        // halfway at 0.3.
        Assert.Equal(0.4f, seq.Duration(), 4);
        Frames(1 + 5);
        Assert.Equal((1f, 0f), (y, x));
        Frames(10);
        Assert.Equal(0.5f, x, 3);
    }

    [Fact]
    public void Restart_loops_rewind_every_tween_and_replay_the_callbacks()
    {
        int calls = 0, steps = 0;
        Tween.Sequence().Append(X(1f, 0.1f)).Append(X(2f, 0.1f)).AppendCallback(() => calls++)
            .SetLoops(2, LoopType.Restart).OnStepComplete(() => steps++);
        // Time 0.24 with a pass of 0.2 s, so 0.04 into the second pass: x has gone back to 0 and
        // reached 0.4.
        Frames(1 + 12);
        Assert.Equal(1, calls);
        Assert.Equal(0.4f, x, 3);
        Frames(3);
        Assert.Equal(1f, x, 3);
        Frames(10);
        Assert.Equal(2f, x);
        Assert.Equal((2, 2), (calls, steps));
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_back_to_the_start()
    {
        var seq = Tween.Sequence().Append(X(1f, 0.1f)).Append(X(2f, 0.1f)).SetLoops(2, LoopType.Yoyo);
        Frames(1 + 5);
        Assert.Equal(1f, x, 3);
        Frames(5);
        Assert.Equal(2f, x, 3);
        // Time 0.26 is 0.06 into the way back, which is timeline position 0.14, and x is 1.4
        // there.
        Frames(3);
        Assert.Equal(1.4f, x, 3);
        Frames(4);
        Assert.Equal(0.6f, x, 3);
        Frames(3);
        Assert.Equal(0f, x);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void An_unscaled_sequence_plays_at_time_scale_0_and_completing_it_leaves_the_end_state()
    {
        float alpha = 0;
        var seq = Tween.Sequence()
            .Append(Tween.To(() => alpha, v => alpha = v, 1f, 0.1f))
            .AppendInterval(0.2f)
            .Append(Tween.To(() => alpha, v => alpha = v, 0f, 0.1f))
            .SetUpdate(true);
        Time.timeScale = 0f;
        // Time 0.16 by the unscaled clock, inside the interval from 0.1 to 0.3, where alpha holds
        // at 1.
        Frames(1 + 8);
        Assert.Equal(1f, alpha);
        Assert.True(seq.IsPlaying());
        // Jumps over the rest of the interval and the fade, so alpha must take the last tween's
        // end value at once.
        seq.Complete();
        Assert.Equal(0f, alpha);
        Assert.False(seq.IsPlaying());
    }

    [Fact]
    public void Killing_a_target_inside_a_sequence_stops_its_part_and_the_rest_plays_on()
    {
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        bool done = false;
        var seq = Tween.Sequence()
            .Append(a.TweenMoveX(1f, 0.2f).SetEase(Ease.Linear))
            .Join(b.TweenMoveX(1f, 0.2f).SetEase(Ease.Linear))
            .OnComplete(() => done = true);
        Frames(1 + 5);
        Assert.True(Tween.IsTweening(a));
        // Finds the tween by its target inside the sequence and returns how many were killed. At
        // time 0.1 it is halfway, so a stays at 0.5 while b goes on to 1.
        Assert.Equal(1, Tween.Kill(a));
        Frames(10);
        Assert.Equal(0.5f, a.position.X, 3);
        Assert.Equal(1f, b.position.X);
        Assert.True(done);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void A_destroyed_target_inside_a_sequence_is_skipped_quietly()
    {
        var o = new SceneObject("o");
        Tween.Sequence().Append(o.transform.TweenMoveX(1f, 0.1f)).Append(X(1f, 0.1f));
        Frames(2);
        // Destroyed at time 0.02, with its move still under way; the 12 frames after that carry
        // the sequence past its end at 0.2.
        SceneObject.Destroy(o);
        Frames(12);
        Assert.Equal(1f, x);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Nested_sequences_and_callbacks_at_the_edges_fire_once()
    {
        var log = new List<string>();
        var inner = Tween.Sequence().AppendCallback(() => log.Add("inner start")).Append(X(1f, 0.1f)).AppendCallback(() => log.Add("inner end"));
        // The inner sequence fills 0.1 to 0.2 of the outer one. Both end callbacks fall at 0.2,
        // and the inner one must come first.
        Tween.Sequence()
            .InsertCallback(0f, () => log.Add("outer start"))
            .AppendInterval(0.1f)
            .Append(inner)
            .AppendCallback(() => log.Add("outer end"));
        Frames(1);
        Assert.Equal(new[] { "outer start" }, log);
        Frames(5);
        Assert.Equal(new[] { "outer start", "inner start" }, log);
        Frames(10);
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer end" }, log);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void A_nested_tween_follows_the_sequence_clock_only_and_late_additions_are_ignored()
    {
        var t = X(1f, 0.2f).SetUpdate(true);
        var seq = Tween.Sequence().AppendInterval(0.1f).Append(t);
        Frames(1);
        // The sequence has started by now, so this is dropped: the duration checked below stays
        // 0.3 and does not grow to 0.4.
        seq.Append(Tween.To(() => y, v => y = v, 5f, 0.1f));
        Time.timeScale = 0f;
        // The nested tween asked for unscaled time, but the sequence runs on scaled time and
        // stands still, so x must too.
        Frames(20);
        Assert.Equal(0f, x);
        Time.timeScale = 1f;
        Frames(10);
        Assert.Equal(0.5f, x, 3);
        Assert.Equal(0.3f, seq.Duration(), 4);
        // Controls of a nested tween are the sequence's business.
        t.Pause();
        // Brings the sequence to 0.3, its end; x reaches 1 although the nested tween was paused.
        Frames(5);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void Restarting_a_kept_sequence_replays_it_from_the_first_values_and_callbacks()
    {
        int calls = 0;
        var seq = Tween.Sequence().AppendCallback(() => calls++).Append(X(1f, 0.1f)).Append(X(3f, 0.1f)).SetAutoKill(false);
        Frames(1 + 10);
        Assert.Equal((3f, 1), (x, calls));
        seq.Restart();
        Assert.Equal(0f, x);
        Frames(1);
        Assert.Equal(2, calls);
        // After Restart there is no frame spent at time 0: 1 + 7 frames make 0.16 s, which is 0.06
        // into the move from 1 to 3, so 2.2.
        Frames(7);
        Assert.Equal(2.2f, x, 3);
    }

    [Fact]
    public void Delayed_call_runs_once_and_killing_it_cancels()
    {
        int a = 0, b = 0;
        Tween.DelayedCall(0.1f, () => a++);
        var cancel = Tween.DelayedCall(0.1f, () => b++, unscaled: true);
        // Time 0.08, just before both calls are due at 0.1.
        Frames(1 + 4);
        cancel.Kill();
        Frames(20);
        Assert.Equal((1, 0), (a, b));
    }

    [Fact]
    public void Kill_all_stops_sequences_and_their_tweens()
    {
        var seq = Tween.Sequence().Append(X(1f, 0.5f));
        var lone = Tween.To(() => y, v => y = v, 1f, 0.5f);
        Frames(1 + 5);
        // A sequence counts as one, without its nested tween, so the sequence and the lone tween
        // make 2.
        Assert.Equal(2, Tween.KillAll());
        Frames(5);
        Assert.Equal(0.2f, x, 3);
        Assert.False(seq.IsActive() || lone.IsActive());
        Assert.Equal(0, Tween.TotalActiveTweens());
    }
}
