/*
 * Checks DelayHelper, which runs an action after a wait measured in scaled or unscaled time and
 * keeps its pending calls on a host object in the active scene. The tests move time only through
 * the HeadlessWorld, and read the result shortly before and shortly after an action is due.
 */
using Game.Core;
using Platform.Scenes;

namespace Game.Tests.Core.Helpers;

public sealed class DelayHelperTests : IDisposable
{
    private readonly HeadlessWorld world = new(quiet: true);

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(false, 1f, true)]
    [InlineData(false, 0f, false)]
    [InlineData(true, 1f, true)]
    [InlineData(true, 0f, true)]
    public void A_one_second_delay_runs_after_one_second_of_its_own_clock(bool unscaled, float timeScale, bool runsWithinASecondAndABit)
    {
        int runs = 0;
        if (unscaled) DelayHelper.DelayUnscaled(() => runs++, 1f);
        else DelayHelper.Delay(() => runs++, 1f);
        // Set after the delay was requested, so the wait must follow the time scale as it runs,
        // not the one at the call. Zero stops only the scaled clock.
        Time.timeScale = timeScale;

        world.StepSeconds(0.95f);
        Assert.Equal(0, runs);
        world.StepSeconds(0.1f);
        Assert.Equal(runsWithinASecondAndABit ? 1 : 0, runs);
        // At 0.95 seconds nothing is due and at 1.05 it is. The two further seconds show that the
        // action does not repeat.
        world.StepSeconds(2f);
        Assert.Equal(runsWithinASecondAndABit ? 1 : 0, runs);
    }

    [Fact]
    public void A_scaled_delay_counts_no_time_while_paused()
    {
        bool ran = false;
        DelayHelper.Delay(() => ran = true, 1f);

        // Scaled time adds up to 0.5 + 0 + 0.45 = 0.95, just short of the delay; the last 0.1
        // takes it past.
        world.StepSeconds(0.5f);
        Time.timeScale = 0f;
        world.StepSeconds(3f);
        Time.timeScale = 1f;
        world.StepSeconds(0.45f);
        Assert.False(ran);
        world.StepSeconds(0.1f);
        Assert.True(ran);
    }

    [Fact]
    public void The_action_never_runs_inside_the_call_and_waits_end_in_order()
    {
        var order = new List<string>();
        DelayHelper.Delay(() => order.Add("long"), 0.5f);
        DelayHelper.Delay(() => order.Add("short"), 0.2f);
        DelayHelper.Delay(() => order.Add("none"), 0f);
        // Even a zero delay waits for a later step, so callers can rely on the action not running
        // before Delay returns.
        Assert.Empty(order);

        world.StepSeconds(1f);
        Assert.Equal(new[] { "none", "short", "long" }, order);
    }

    [Fact]
    public void A_null_action_completes_silently()
    {
        DelayHelper.Delay(null, 0.5f);
        DelayHelper.DelayUnscaled(null, 0.5f);

        world.StepSeconds(1f);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Pending_calls_die_with_the_scene_of_their_host_and_a_later_delay_makes_a_fresh_host()
    {
        var level = SceneManager.CreateScene("Level");
        // The host is created in whichever scene is active, so this must precede the first Delay.
        SceneManager.SetActiveScene(level);
        bool dropped = false;
        DelayHelper.Delay(() => dropped = true, 0.5f);
        var oldHost = DelayHelper.GetInstance();
        Assert.Same(level, oldHost.sceneObject.scene);

        // Unloading destroys the host and its waiting call. The next Delay must notice that and
        // not reuse the dead instance.
        SceneManager.UnloadScene(level);
        bool ran = false;
        DelayHelper.Delay(() => ran = true, 0.5f);
        world.StepSeconds(1f);

        Assert.False(dropped);
        Assert.True(ran);
        Assert.NotSame(oldHost, DelayHelper.GetInstance());
        Assert.Same(SceneManager.GetActiveScene(), DelayHelper.GetInstance().sceneObject.scene);
    }

    [Fact]
    public void The_host_is_made_once_per_scene()
    {
        var first = DelayHelper.GetInstance();
        DelayHelper.Delay(() => { }, 0.1f);

        Assert.Same(first, DelayHelper.GetInstance());
        Assert.Equal("DelayHelper", first.name);
    }
}
