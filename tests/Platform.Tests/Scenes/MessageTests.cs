/*
 * Tests sending a message by method name to a scene object, and the ids that objects are given.
 * The message tests build objects in a headless world, send "Start" and read counters kept by
 * small private components. Errors arrive through the static log event, which the constructor
 * hooks and Dispose unhooks, so a test can check both who was called and what was reported.
 */
using Platform.Scenes;

namespace Platform.Tests.Scenes;

public sealed class MessageTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);
    private readonly List<string> errors = new();

    public MessageTests() => Log.LineLogged += OnLine;

    public void Dispose()
    {
        Log.LineLogged -= OnLine;
        world.Dispose();
    }

    private void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Error) errors.Add(text);
    }

    private sealed class Counter : Component
    {
        public int starts;
        protected internal override void Start() => starts++;
    }

    private sealed class Failing : Component
    {
        protected internal override void Start() => throw new InvalidOperationException("broken");
    }

    private sealed class Plain : Component { }

    [Fact]
    public void A_message_reaches_every_component_of_the_object_disabled_ones_too_but_not_its_children()
    {
        var o = new SceneObject("Copy");
        var first = o.AddComponent<Counter>();
        var disabled = o.AddComponent<Counter>();
        disabled.enabled = false;
        o.AddComponent<Failing>();
        var child = new SceneObject("Child");
        child.transform.SetParent(o.transform);
        var onChild = child.AddComponent<Counter>();
        // The step runs the ordinary Start on enabled components: first and onChild reach 1,
        // disabled stays at 0 and Failing logs one error. The message then adds one to first and
        // disabled, and a second error.
        world.StepFixed(1);

        o.SendMessage("Start");

        Assert.Equal(2, first.starts);
        Assert.Equal(1, disabled.starts);
        Assert.Equal(1, onChild.starts);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("broken", e));
    }

    [Fact]
    public void An_inactive_object_hears_nothing_and_a_missing_receiver_is_an_error_only_when_required()
    {
        var o = new SceneObject("Quiet");
        var counter = o.AddComponent<Counter>();
        // Made inactive before any step, so the world has not called Start either and a count
        // above 0 could come from the message alone.
        o.SetActive(false);
        o.SendMessage("Start");
        Assert.Equal(0, counter.starts);

        var plain = new SceneObject("Plain");
        plain.AddComponent<Plain>();
        plain.SendMessage("Start");
        Assert.Empty(errors);
        plain.SendMessage("Start", requireReceiver: true);
        Assert.Single(errors);
    }

    [Fact]
    public void Every_object_and_every_copy_has_its_own_id()
    {
        var a = new SceneObject("A");
        var copy = SceneObject.Instantiate(a);

        Assert.NotEqual(0, a.GetInstanceID());
        Assert.NotEqual(a.GetInstanceID(), copy.GetInstanceID());
        Assert.NotEqual(a.GetInstanceID(), new SceneObject("B").GetInstanceID());
    }
}
