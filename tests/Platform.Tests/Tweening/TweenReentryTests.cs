/*
 * Ends tweens and sequences from inside their own callbacks and checks the final values and how
 * often the callbacks ran. Each test declares its variable as null first, because the callback has
 * to capture the tween or sequence that is still being built. The headless world then steps the
 * frames in which the callback fires.
 */
using Platform.Tweening;

namespace Platform.Tests.Tweening;

// Game code often ends a tween from one of its own callbacks (a skip button wired into OnUpdate, a step counter that
// stops the loop). The tween must end once, at its end value, with each callback fired at most once more.
public sealed class TweenReentryTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);
    private float x;

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("update", false)]
    [InlineData("update", true)]
    [InlineData("step", false)]
    [InlineData("start", false)]
    [InlineData("start", true)]
    public void Completing_a_tween_from_its_own_callback_ends_it_once(string where, bool viaKill)
    {
        int completes = 0, kills = 0, steps = 0;
        Tweener<float>? t = null;
        void End()
        {
            if (viaKill) t!.Kill(complete: true);
            else t!.Complete();
        }
        t = Tween.To(() => x, v => x = v, 10f, 0.2f).SetEase(Ease.Linear).SetLoops(3)
            .OnComplete(() => completes++).OnKill(() => kills++);
        if (where == "update") t.OnUpdate(End);
        if (where == "start") t.OnStart(End);
        // In the "step" case End runs again for the loops that the completion itself closes, so
        // completing must withstand nested calls.
        t.OnStepComplete(() => { steps++; if (where == "step") End(); });

        // Three loops need 30 moving frames and only 20 frames run, so the tween cannot finish by
        // itself: the end value and all three step callbacks must come from End.
        world.Host.StepFrames(20);

        Assert.Equal(10f, x);
        Assert.Equal(1, completes);
        Assert.Equal(1, kills);
        Assert.Equal(3, steps);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Killing_a_sequence_from_a_callback_inside_it_stops_the_later_items()
    {
        float a = 0, b = 0;
        Sequence? s = null;
        s = Tween.Sequence()
            .Append(Tween.To(() => a, v => a = v, 1f, 0.1f))
            .AppendCallback(() => s!.Kill())
            .Append(Tween.To(() => b, v => b = v, 1f, 0.1f));
        world.Host.StepFrames(20);
        Assert.Equal(1f, a);
        Assert.Equal(0f, b);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Completing_a_sequence_from_a_callback_inside_it_leaves_every_tween_at_its_end()
    {
        float a = 0, b = 0;
        int completes = 0;
        Sequence? s = null;
        s = Tween.Sequence()
            .Append(Tween.To(() => a, v => a = v, 1f, 0.1f))
            .InsertCallback(0.05f, () => s!.Complete())
            .Insert(0.05f, Tween.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(Tween.To(() => a, v => a = v, 5f, 0.5f))
            .SetAutoKill(false)
            .OnComplete(() => completes++);
        // Eight frames reach about 0.14 s, while b alone would run until 0.55 s, so the end values
        // can only come from the callback at 0.05 s. Two tweens write a, and the later one must
        // win with 5.
        world.Host.StepFrames(8);
        Assert.Equal(5f, a);
        Assert.Equal(1f, b);
        Assert.Equal(1, completes);
        Assert.True(s.IsComplete());
    }
}
