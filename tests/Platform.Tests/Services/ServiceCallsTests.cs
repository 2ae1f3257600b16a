/*
 * Pins down the delivery rules of ServiceCalls, the queue through which services answer. Posted
 * answers wait for a later delivery, normally made by a host step, and run once in posting order.
 * The harder cases follow: answers that throw, post more answers, deliver from inside a delivery,
 * or reset the services while one is running.
 */
using Platform.Scenes;
using Platform.Services;

namespace Platform.Tests.Services;

public sealed class ServiceCallsTests : IDisposable
{
    private readonly HeadlessWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_posted_answer_never_runs_inside_the_request_and_arrives_within_a_frame()
    {
        int runs = 0;
        ServiceCalls.Post(() => runs++);
        Assert.Equal(0, runs);
        world.Host.Step();
        Assert.Equal(1, runs);
        // Further frames show that a delivered answer has left the queue.
        world.Host.StepFrames(3);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_realtime_delay_runs_even_while_the_game_is_paused()
    {
        Time.timeScale = 0f;
        bool ran = false;
        ServiceCalls.PostAfterRealtime(0.1f, () => ran = true);
        // Five frames are about 0.083 s, short of the 0.1 s delay; two more make about 0.117 s.
        // With timeScale at 0, game time could not have got there.
        world.Host.StepFrames(5); // 5/60 s
        Assert.False(ran);
        world.Host.StepFrames(2);
        Assert.True(ran);
    }

    [Fact]
    public void An_answer_posted_by_an_answer_waits_for_the_next_frame_and_a_throwing_answer_is_logged()
    {
        var order = new List<string>();
        // Posted first, so "first" can run only if the exception does not stop the rest of the
        // delivery.
        ServiceCalls.Post(() => throw new InvalidOperationException("boom"));
        ServiceCalls.Post(() =>
        {
            order.Add("first");
            ServiceCalls.Post(() => order.Add("second"));
        });
        world.Host.Step();
        Assert.Equal(new[] { "first" }, order);
        Assert.Equal(1, Log.ErrorCount);
        world.Host.Step();
        Assert.Equal(new[] { "first", "second" }, order);
        Log.ResetCounts();
    }

    [Fact]
    public void A_runtime_reset_drops_answers_not_yet_delivered()
    {
        bool ran = false;
        ServiceCalls.Post(() => ran = true);
        // The answer is still undelivered when the restart comes; the two steps after it would run
        // the answer if it had stayed queued.
        world.Restart();
        world.Step(2);
        Assert.False(ran);
        Assert.Equal(0, ServiceCalls.PendingCount);
    }

    /// <summary>
    /// A static counter and method let the measured answers capture nothing, so bytes counted
    /// during delivery come from the queue itself.
    /// </summary>
    private static int delivered;
    private static void Count() => delivered++;

    [Fact]
    public void Delivering_answers_makes_nothing_beyond_the_answers_own_work_and_one_may_deliver_again_inside()
    {
        Action count = Count;
        // The first delivery of the process.
        ServiceCalls.Post(count);
        world.Host.Step();
        delivered = 0;
        // Posting happens before the count starts; only delivery has to be free of allocation.
        for (int i = 0; i < 4; i++) ServiceCalls.Post(count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.Step();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(4, delivered);
        Assert.Equal(0, made);

        // An answer that delivers what is due inside its own delivery still has every answer run once.
        var order = new List<string>();
        // The nested call may not run "outer" again or make "second" run twice, although both
        // belong to the delivery already under way.
        ServiceCalls.Post(() => { order.Add("outer"); ServiceCalls.Deliver(); });
        ServiceCalls.Post(() => order.Add("second"));
        world.Host.Step();
        Assert.Equal(new[] { "outer", "second" }, order);

        // One that posts an answer and delivers it at once gets it run inside, while its own delivery goes on.
        order.Clear();
        // "inner" is posted after "second" yet runs before it: the nested delivery takes the newly
        // posted answer and leaves the rest of the outer batch to the outer delivery.
        ServiceCalls.Post(() => { order.Add("outer"); ServiceCalls.Post(() => order.Add("inner")); ServiceCalls.Deliver(); });
        ServiceCalls.Post(() => order.Add("second"));
        world.Host.Step();
        Assert.Equal(new[] { "outer", "inner", "second" }, order);
    }

    [Fact]
    public void An_answer_that_resets_the_services_leaves_the_delivery_it_runs_in_whole()
    {
        var order = new List<string>();
        // Answers already taken into a running delivery still run after a reset, unlike those
        // merely waiting when the world restarts. Deliver is called directly so that
        // Record.Exception sees anything it throws.
        ServiceCalls.Post(() => { order.Add("resets"); ServiceCalls.ResetAll(); });
        ServiceCalls.Post(() => order.Add("due with it"));
        Assert.Null(Record.Exception(ServiceCalls.Deliver));
        Assert.Equal(new[] { "resets", "due with it" }, order);

        // The queue must still accept and deliver answers after being reset from inside.
        ServiceCalls.Post(() => order.Add("next"));
        world.Host.Step();
        Assert.Equal("next", order[^1]);
    }
}
