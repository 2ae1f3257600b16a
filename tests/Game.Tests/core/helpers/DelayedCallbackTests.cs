/*
 * Checks DelayedCallback, a component that stores an action and runs it when invoked, at once or
 * after invokeCallbackDelay seconds. NewButton puts one on a new scene object, SetCallback stores
 * a plain or a one-argument action, and InvokeDelayedCallback plays the click. Without a delay the
 * outcome can be read right after that call.
 */
using Game.Core;
using Platform.Scenes;

namespace Game.Tests.Core.Helpers;

public sealed class DelayedCallbackTests : IDisposable
{
    private readonly HeadlessWorld world = new(quiet: true);

    public void Dispose() => world.Dispose();

    private static DelayedCallback NewButton(float delay)
    {
        var callback = new SceneObject("Button").AddComponent<DelayedCallback>();
        callback.invokeCallbackDelay = delay;
        return callback;
    }

    /// <summary>
    /// Zero and negative delays must have run with no frame stepped, that is, inside the click
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, true)]
    [InlineData(-1f, 0, true)]
    [InlineData(0.5f, 0, false)]
    [InlineData(0.5f, 40, true)]
    public void The_action_runs_after_the_set_delay_and_inside_the_click_without_one(float delay, int framesAfterClick, bool ran)
    {
        var button = NewButton(delay);
        int runs = 0;
        button.SetCallback(() => runs++);

        button.InvokeDelayedCallback();
        world.Host.StepFrames(framesAfterClick);

        Assert.Equal(ran ? 1 : 0, runs);
    }

    [Fact]
    public void A_plain_action_wins_over_a_stored_one_argument_action()
    {
        var button = NewButton(0f);
        var heard = new List<string>();
        button.SetCallback<int>(n => heard.Add("item " + n), 3);
        button.InvokeDelayedCallback();
        // The one-argument action is still stored here, yet the second click must add only
        // "plain".
        button.SetCallback(() => heard.Add("plain"));
        button.InvokeDelayedCallback();

        Assert.Equal(new[] { "item 3", "plain" }, heard);
    }

    [Fact]
    public void A_one_argument_action_without_its_argument_does_nothing()
    {
        var button = NewButton(0f);
        bool ran = false;
        // A null argument counts as missing, so the action is skipped without a log line, just as
        // on a button with no action.
        button.SetCallback<string>(_ => ran = true, null!);

        button.InvokeDelayedCallback();
        NewButton(0f).InvokeDelayedCallback();

        Assert.False(ran);
        Assert.Empty(world.Lines);
    }

    [Fact]
    public void A_failing_one_argument_action_is_logged_with_its_message_and_stack()
    {
        var button = NewButton(0f);
        button.SetCallback<int>(_ => throw new InvalidOperationException("no such car"), 1);

        button.InvokeDelayedCallback();

        var error = Assert.Single(world.Errors);
        Assert.StartsWith("no such car\n", error);
        // The exception is caught inside the invoke, so the trace holds the throwing lambda, whose
        // frame name includes this method's name.
        Assert.Contains(nameof(A_failing_one_argument_action_is_logged_with_its_message_and_stack), error);
    }
}
