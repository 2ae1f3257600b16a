/*
 * Checks the watch that reports Update calls whose allocations reach a threshold. One component
 * makes an array in each Update and the other allocates nothing; the test turns the watch on
 * between frames and reads what was reported. Threshold and callback are static, so Dispose clears
 * them for later tests.
 */
using Platform.Scenes;

namespace Platform.Tests.Scenes;

public sealed class SlowCallsTests : IDisposable
{
    private readonly HeadlessWorld world = new();

    public void Dispose()
    {
        SlowCalls.AllocationThresholdBytes = 0;
        SlowCalls.ReportAllocation = null;
        world.Dispose();
    }

    private sealed class Quiet : Component
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    private sealed class Making : Component
    {
        public object? made;
        protected internal override void Update() => made = new byte[100];
    }

    [Fact]
    public void The_allocation_watch_names_only_the_calls_that_made_something_from_the_first_frame_it_watches()
    {
        var quiet = new SceneObject("Quiet").AddComponent<Quiet>();
        new SceneObject("Making").AddComponent<Making>();
        // This frame runs with the watch off, so Quiet ends at 3 updates while Making is named
        // twice.
        world.Host.Step(HeadlessWorld.GameFrame);
        // The watch is told from every thread; this test's frames run on this one.
        int thread = Environment.CurrentManagedThreadId;
        var reported = new List<string>();
        SlowCalls.ReportAllocation = (on, hook, _) =>
        {
            if (Environment.CurrentManagedThreadId == thread) reported.Add($"{hook} of {on}");
        };
        // Set after the callback, so reports have a receiver from the start. One byte is low
        // enough to catch the 100-byte array.
        SlowCalls.AllocationThresholdBytes = 1;

        world.Host.Step(HeadlessWorld.GameFrame);
        world.Host.Step(HeadlessWorld.GameFrame);
        SlowCalls.AllocationThresholdBytes = 0;

        Assert.Equal(3, quiet.updates);
        Assert.Equal(new[] { "Update of Making (Making)", "Update of Making (Making)" }, reported);
    }
}
