/*
 * Checks the rules of the state machine: the order of the hooks, how a state is found or created,
 * what is logged and how time in a state is counted. The test states write short marks to one
 * shared journal, "+" for entering, "-" for leaving and "~" for a frame, and the tests compare the
 * joined marks with the expected text. Data states write "D" with their record's value, and the
 * nested machine writes "M". The last test uses the real root machine instead of the test states.
 */
using Game.Core;
using Platform.Scenes;

namespace Game.Tests.Core.State;

public sealed class StateMachineTests : IDisposable
{
    /// <summary>
    /// Static because the machine creates states itself, leaving no chance to hand them a journal.
    /// The constructor empties it before each test, and xUnit does not run the tests of one class
    /// in parallel.
    /// </summary>
    private static readonly List<string> Journal = new();
    private readonly HeadlessWorld world = new(quiet: true);

    public StateMachineTests() => Journal.Clear();

    public void Dispose() => world.Dispose();

    private class Recording : Game.Core.State
    {
        /// <summary>
        /// Uses the runtime type, so a state requested through its base class is still recorded
        /// under its own name.
        /// </summary>
        protected virtual string Tag => GetType().Name;
        protected override void OnActivate() => Journal.Add(Tag + "+");
        protected override void OnDeactivate() => Journal.Add(Tag + "-");
        protected override void OnActiveUpdate() => Journal.Add(Tag + "~");
    }

    private sealed class StateA : Recording { }

    private sealed class StateB : Recording { }

    private sealed class Bounce : Recording
    {
        protected override void OnActivate()
        {
            // Must come before the switch, or "Bounce+" would be written after the marks of the
            // nested change.
            base.OnActivate();
            stateMachine.GotoState<StateA>();
        }
    }

    private sealed class WithData : StateWithData<WithData.Data>
    {
        public sealed class Data : StateData
        {
            public int value;
        }

        /// <summary>
        /// Writes the record as it stands at the moment of entry, which shows whether it was handed
        /// over before the hook ran.
        /// </summary>
        protected override void OnActivate() => Journal.Add("D+" + (stateData?.value.ToString() ?? "none"));
        protected override void OnDeactivate() => Journal.Add("D-");
        protected override void OnActiveUpdate() { }
    }

    private sealed class OtherData : StateData { }

    private sealed class Machine : StateMachine { }

    private sealed class ChildMachine : StateMachine
    {
        protected override void OnActivate() => Journal.Add("M+");

        protected override void OnDeactivate()
        {
            // The base call leaves the machine's own current state, so "StateA-" is written before
            // "M-".
            base.OnDeactivate();
            Journal.Add("M-");
        }
    }

    /// <summary>
    /// Abstract, so the machine cannot add it by itself: a request succeeds only if a derived
    /// component is already there to be found.
    /// </summary>
    private abstract class BaseReset : Recording { }

    private sealed class DerivedReset : BaseReset { }

    private static Machine NewMachine(string name = "Flow") => new SceneObject(name).AddComponent<Machine>();

    /// <summary>
    /// InlineData takes only constants, so the rows name a scenario and the steps are looked up
    /// here. A key must match its row exactly, otherwise the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Action<Machine>> Scenarios = new()
    {
        ["switching leaves before entering"] = m =>
        {
            m.GotoState<StateA>();
            m.GotoState<StateB>();
        },
        ["the record is in place before OnActivate"] = m => m.GotoState<WithData, WithData.Data>(new WithData.Data { value = 7 }),
        ["an entry without a record keeps the previous one"] = m =>
        {
            m.GotoState<WithData, WithData.Data>(new WithData.Data { value = 1 });
            m.GotoState<WithData>();
        },
        ["re-entering the current state leaves it and enters it again"] = m =>
        {
            m.GotoState<StateA>();
            m.GotoState<StateA>();
        },
        ["re-entering with a new record hands it over first"] = m =>
        {
            m.GotoState<WithData, WithData.Data>(new WithData.Data { value = 1 });
            m.GotoState<WithData, WithData.Data>(new WithData.Data { value = 2 });
        },
        ["a record handed by the state's name alone arrives too"] = m => m.GotoState<WithData>(new WithData.Data { value = 5 }),
        ["a record of another state's class is refused and the entry keeps the old one"] = m =>
        {
            m.GotoState<WithData>(new WithData.Data { value = 3 });
            // The wrong record does not stop the switch: the state is left and entered again,
            // still holding 3.
            m.GotoState<WithData>(new OtherData());
        },
        ["a switch from OnActivate runs nested"] = m => m.GotoState<Bounce>(),
        ["leaving a machine leaves its child first"] = m =>
        {
            m.GotoState<ChildMachine>();
            ((ChildMachine)m.currentState!).GotoState<StateA>();
            m.GotoState<StateB>();
        },
    };

    [Theory]
    [InlineData("switching leaves before entering", "StateA+ StateA- StateB+")]
    [InlineData("the record is in place before OnActivate", "D+7")]
    [InlineData("an entry without a record keeps the previous one", "D+1 D- D+1")]
    [InlineData("re-entering the current state leaves it and enters it again", "StateA+ StateA- StateA+")]
    [InlineData("re-entering with a new record hands it over first", "D+1 D- D+2")]
    [InlineData("a record handed by the state's name alone arrives too", "D+5")]
    [InlineData("a record of another state's class is refused and the entry keeps the old one", "D+3 D- D+3")]
    [InlineData("a switch from OnActivate runs nested", "Bounce+ Bounce- StateA+")]
    [InlineData("leaving a machine leaves its child first", "M+ StateA+ StateA- M- StateB+")]
    public void GotoState_calls_the_hooks_in_order(string scenario, string expected)
    {
        Scenarios[scenario](NewMachine());
        Assert.Equal(expected, string.Join(" ", Journal));
    }

    [Fact]
    public void After_a_nested_switch_only_the_state_entered_last_is_active()
    {
        var m = NewMachine();
        m.GotoState<Bounce>();

        // StateA is entered while Bounce is still inside its OnActivate. When the outer call
        // returns, it must not mark Bounce as active or current again.
        var bounce = m.sceneObject.GetComponent<Bounce>()!;
        Assert.False(bounce.isActive);
        Assert.IsType<StateA>(m.currentState);
        Assert.True(m.currentState!.isActive);
    }

    [Fact]
    public void A_base_class_request_enters_the_derived_child_and_lists_it_once()
    {
        var m = NewMachine();
        var child = new SceneObject("Reset");
        child.transform.SetParent(m.transform);
        var derived = child.AddComponent<DerivedReset>();

        m.GotoState<BaseReset>();
        m.GotoState<StateA>();
        m.GotoState<BaseReset>();

        Assert.Same(derived, m.currentState);
        Assert.Same(m, derived.stateMachine);
        // One entry for the derived state and one for StateA. The second request for BaseReset,
        // and the later one for DerivedReset, reuse the listed instance.
        Assert.Equal(2, m.states.Count);
        Assert.Same(derived, m.GetOrCreateState<DerivedReset>());
        Assert.Equal(2, m.states.Count);
    }

    [Fact]
    public void A_state_found_nowhere_is_added_to_the_machine_and_reused()
    {
        var m = NewMachine();
        var hidden = new SceneObject("Inactive child");
        hidden.transform.SetParent(m.transform);
        // A state on an inactive child is passed over by the lookup, so the machine adds a StateA
        // to its own object instead.
        hidden.SetActive(false);
        var onInactiveChild = hidden.AddComponent<StateA>();

        m.GotoState<StateA>();
        var created = m.currentState;
        m.GotoState<StateB>();
        m.GotoState<StateA>();

        Assert.NotSame(onInactiveChild, created);
        Assert.Same(m.sceneObject, created!.sceneObject);
        Assert.Same(created, m.currentState);
        Assert.Single(m.sceneObject.GetComponents<StateA>());
    }

    [Fact]
    public void A_destroyed_listed_state_is_looked_up_again()
    {
        var m = NewMachine();
        var first = new SceneObject("First");
        first.transform.SetParent(m.transform);
        var original = first.AddComponent<StateA>();
        m.GotoState<StateA>();
        m.GotoState<StateB>();

        SceneObject.Destroy(first);
        // Lets the destruction take effect before the state is requested again. StateA was left
        // beforehand, so the destroyed state is only a listed one, not the current one.
        world.Step();
        var second = new SceneObject("Second");
        second.transform.SetParent(m.transform);
        var replacement = second.AddComponent<StateA>();
        m.GotoState<StateA>();

        Assert.Same(replacement, m.currentState);
        Assert.DoesNotContain(original, m.states);
    }

    [Fact]
    public void A_missing_abstract_state_is_reported_and_leaves_the_machine_without_a_current_state()
    {
        var m = NewMachine();
        m.GotoState<StateA>();

        m.GotoState<BaseReset>();

        // The old state is left before the new one is resolved, so a failed request does not fall
        // back to StateA.
        Assert.Null(m.currentState);
        Assert.Equal("StateA+ StateA-", string.Join(" ", Journal));
        Assert.Contains(world.Errors, e => e.Contains("BaseReset"));
    }

    [Fact]
    public void Time_in_state_follows_game_time_and_stops_while_paused()
    {
        var m = NewMachine();
        m.GotoState<StateA>();
        var a = m.currentState!;

        world.StepSeconds(0.5f);
        float running = a.timeInState;
        // With the scale at zero the frames still run but game time stands still, so the stepped
        // second adds nothing. The scale is restored before the re-entry, which sets the time back
        // to 0.
        Time.timeScale = 0f;
        world.StepSeconds(1f);
        float paused = a.timeInState;
        Time.timeScale = 1f;
        m.GotoState<StateA>();

        Assert.InRange(running, 0.49f, 0.51f);
        Assert.Equal(running, paused);
        Assert.Equal(0f, a.timeInState);
    }

    [Fact]
    public void Only_the_current_state_gets_its_frame()
    {
        var m = NewMachine();
        m.GotoState<StateA>();
        m.GotoState<StateB>();
        Journal.Clear();

        world.Step();
        world.Step();

        Assert.Equal("StateB~ StateB~", string.Join(" ", Journal));
        // StateA was entered and left without a frame in between, so any time here would have been
        // counted after it was left.
        Assert.Equal(0f, m.sceneObject.GetComponent<StateA>()!.timeInState);
    }

    [Theory]
    [InlineData(false, true, "")]
    [InlineData(true, false, "'Flow' leaving 'StateB'")]
    [InlineData(true, true, "'Flow' entering 'BaseReset' | 'Flow' entering 'StateB' | 'Flow' leaving 'StateB'")]
    public void Entries_are_logged_with_showLog_in_debug_builds_and_exits_with_showLog_alone(bool showLog, bool debug, string expected)
    {
        using var _ = BuildOverrides.Use(debug: debug);
        var m = NewMachine("Flow");
        m.showLog = showLog;
        new SceneObject("Reset").transform.SetParent(m.transform);
        m.transform.GetChild(0).sceneObject.AddComponent<DerivedReset>();
        // Drops anything logged during the setup, so only the lines of the four calls below are
        // compared.
        world.Lines.Clear();

        m.GotoState<BaseReset>();
        m.GotoState<StateB>();
        m.LeaveState();
        // Nothing is current any more, so this second call logs nothing. Entry lines carry the
        // requested type, hence 'BaseReset' and not 'DerivedReset', and leaving through a switch
        // logs no line.
        m.LeaveState();

        Assert.Equal(expected, string.Join(" | ", world.Lines.Select(l => l.text)));
    }

    [Fact]
    public void The_root_machine_enters_the_entry_state_when_it_wakes_and_start_up_goes_on_to_load_the_level()
    {
        // No step is needed: adding the component wakes the machine, which enters EntryState, and
        // that moves on to LoadLevelState within the same call.
        var root = new SceneObject("GameStateMachine").AddComponent<GameStateMachine>();

        Assert.NotNull(root.GetComponent<EntryState>());
        Assert.False(root.GetComponent<EntryState>()!.isActive);
        Assert.IsType<Game.Flow.LoadLevelState>(root.currentState);
        Assert.True(root.currentState!.isActive);
        // A machine is itself a state, but nothing has entered the root one, so it runs its states
        // without being active.
        Assert.False(root.isActive);
    }
}
