/*
 * Checks controllers as devices: dead zones, connecting and disconnecting, which player holds
 * which pad, and which controller was used last. Script changes the simulated hardware, but
 * InputSystem takes this up, raises its events and assigns joysticks only during the next step.
 * Tests therefore act, step, then assert, and some place calls before the first step on purpose to
 * influence assignment. Limits and switches on InputSystem are shared by all players.
 */
using Platform.Input;
using static Platform.Tests.Input.InputFixture;

namespace Platform.Tests.Input;

public sealed class ControllerTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.05f);

    /// <summary>
    /// Runs for each test case after the world field is initialized, so every test starts from the
    /// fixture's bindings.
    /// </summary>
    public ControllerTests() => Use();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0.15f, 0f)]     // inside the dead zone
    [InlineData(0.2f, 0f)]      // on its edge
    [InlineData(0.6f, 0.5f)]    // rescaled: (0.6 - 0.2) / 0.8
    [InlineData(-1f, -1f)]
    [InlineData(1.7f, 1f)]      // out-of-range reports are clamped
    public void Stick_axes_pass_a_radial_dead_zone_and_are_rescaled(float raw, float expected)
    {
        var pad = Script.ConnectJoystick(0);
        Script.SetAxis(pad, "Left Stick X", raw);
        world.Host.Step();
        Assert.Equal(expected, pad.GetAxis("Left Stick X"), 4);
        // The action reads the already rescaled pad value; applying the dead zone a second time
        // would turn 0.5 into 0.375.
        Assert.Equal(expected, P(0).GetAxis(Turn), 4);
    }

    [Fact]
    public void The_dead_zone_is_radial_so_a_diagonal_outside_it_reads_on_both_axes()
    {
        // Each axis at 0.18 is below the 0.2 limit, but the stick's distance from the centre is
        // about 0.25. A limit applied per axis would read zero on both.
        var pad = Script.ConnectJoystick(0);
        Script.SetAxis(pad, "Left Stick X", 0.18f);
        Script.SetAxis(pad, "Left Stick Y", 0.18f);
        world.Host.Step();
        Assert.True(pad.GetAxis("Left Stick X") > 0f);
        Assert.Equal(pad.GetAxis("Left Stick X"), pad.GetAxis("Left Stick Y"), 5);
    }

    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.55f, 0.5f)]
    public void Triggers_have_their_own_dead_zone(float raw, float expected)
    {
        var pad = Script.ConnectJoystick(0);
        Script.SetAxis(pad, "Left Trigger", raw);
        world.Host.Step();
        // The left trigger is bound to the negative side of Turn, hence the sign. An input of 0.55
        // gives 0.5, which fits a dead zone of 0.1: (0.55 - 0.1) / 0.9. With the stick's 0.2 it
        // would be about 0.44.
        Assert.Equal(-expected, P(0).GetAxis(Turn), 4);
    }

    [Fact]
    public void Connect_and_disconnect_raise_events_in_the_poll_and_pre_disconnect_sees_the_owner()
    {
        // Each handler records the owner at the moment it is called, so the log shows the order of
        // events as well as the state listeners can see.
        var log = new List<string>();
        InputSystem.ControllerConnected += c => log.Add($"connected {c.id} held by {InputSystem.GetPlayerOf(c)?.id}");
        InputSystem.ControllerPreDisconnect += c => log.Add($"pre {c.id} held by {InputSystem.GetPlayerOf(c)?.id}");
        InputSystem.ControllerDisconnected += c => log.Add($"gone {c.id} held by {InputSystem.GetPlayerOf(c)?.id} connected {c.isConnected}");
        var pad = Script.ConnectJoystick(7, "Test Pad");
        // ConnectJoystick only queues the device. Nothing is raised until the poll in the next
        // step.
        Assert.Empty(log);
        world.Host.Step();
        Assert.Equal(new[] { "connected 7 held by 0" }, log);
        Assert.Same(pad, InputSystem.GetController(ControllerType.Joystick, 7));

        Script.DisconnectJoystick(7);
        world.Host.Step();
        // Listeners that need the former owner must use the event before the disconnect. By the
        // later one the owner is gone, so the null id prints as nothing and leaves two spaces.
        Assert.Equal(new[] { "connected 7 held by 0", "pre 7 held by 0", "gone 7 held by  connected False" }, log);
        Assert.Empty(InputSystem.joysticks);
        Assert.Equal(0, P(0).joystickCount);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_neither_other_listeners_nor_the_poll_miss_out()
    {
        int heard = 0;
        // The throwing listener is registered first, so the second is reached only if each call is
        // guarded on its own.
        InputSystem.ControllerConnected += _ => throw new InvalidOperationException("listener bug");
        InputSystem.ControllerConnected += _ => heard++;
        var pad = Script.ConnectJoystick(0);
        // Pressed before the pad has connected, so the failing event and the button press fall in
        // the same poll. The assertions then show that the poll carried on after the exception.
        Script.Press(pad, "A");
        int errors = Platform.Scenes.Log.ErrorCount;
        world.Host.Step();
        Assert.Equal(1, heard);
        Assert.Equal(errors + 1, Platform.Scenes.Log.ErrorCount);
        Assert.Same(pad, InputSystem.lastActiveController);
        Assert.True(P(0).GetButtonDown(Jump));
    }

    [Fact]
    public void A_held_button_of_a_gamepad_that_goes_away_is_released()
    {
        var pad = Script.ConnectJoystick(0);
        Script.Press(pad, "A");
        world.Host.Step();
        Assert.True(P(0).GetButton(Jump));
        // The button is never released by the script; losing the device must produce the release
        // and its up edge, or the action would stay held.
        Script.DisconnectJoystick(0);
        world.Host.Step();
        Assert.False(P(0).GetButton(Jump));
        Assert.True(P(0).GetButtonUp(Jump));
    }

    [Fact]
    public void Joysticks_go_one_to_each_of_four_players_and_a_fifth_stays_unassigned()
    {
        // Ids start at 10 to show that assignment follows connection order and not the id. With
        // one pad per player, the fifth finds no free slot.
        for (int i = 0; i < 5; i++) Script.ConnectJoystick(10 + i);
        world.Host.Step();
        Assert.Equal(new[] { 10, 11, 12, 13 }, InputSystem.players.Select(p => p.joysticks.Single().id));
        Assert.Null(InputSystem.GetPlayerOf(InputSystem.GetController(ControllerType.Joystick, 14)!));
        Assert.True(P(0).hasKeyboard);

        // Each pad drives only its own player.
        Script.Tap(InputSystem.GetController(ControllerType.Joystick, 12)!, "A");
        world.Host.Step();
        Assert.Equal(new[] { false, false, true, false }, InputSystem.players.Select(p => p.GetButtonDown(Jump)));
    }

    [Fact]
    public void With_a_higher_limit_one_player_takes_every_joystick_and_reassignment_follows_the_limit()
    {
        // Assignment fills a player up to the limit before moving on, so all three pads go to
        // player 0.
        InputSystem.maxJoysticksPerPlayer = 10;
        for (int i = 0; i < 3; i++) Script.ConnectJoystick(i);
        world.Host.Step();
        Assert.Equal(3, P(0).joystickCount);

        // The pads are taken away explicitly before assigning again, since AutoAssignJoysticks
        // then hands them out one per player under the new limit.
        InputSystem.maxJoysticksPerPlayer = 1;
        // The inner loop walks a copy, because RemoveController changes the list being read.
        foreach (var p in InputSystem.players)
            foreach (var j in p.joysticks.ToArray()) p.RemoveController(j);
        InputSystem.AutoAssignJoysticks();
        Assert.Equal(new[] { 1, 1, 1, 0 }, InputSystem.players.Select(p => p.joystickCount));
    }

    [Fact]
    public void Adding_a_controller_takes_it_from_its_previous_player_unless_asked_not_to()
    {
        var pad = Script.ConnectJoystick(0);
        world.Host.Step();
        P(2).AddController(pad);
        Assert.False(P(0).ContainsController(pad));
        // With the flag off, the pad is shared: player 2 keeps it and both players hold it.
        P(3).AddController(pad, removeFromOtherPlayers: false);
        Assert.True(P(2).ContainsController(pad) && P(3).ContainsController(pad));
    }

    [Fact]
    public void A_joystick_given_to_a_player_before_it_connects_stays_with_that_player()
    {
        var pad = Script.ConnectJoystick(5);
        // The pad is given away before the poll that connects it. Automatic assignment must
        // respect an existing owner, or player 0 would take it.
        P(2).AddController(pad);
        world.Host.Step();
        Assert.Equal(new[] { 0, 0, 1, 0 }, InputSystem.players.Select(p => p.joystickCount));
    }

    [Fact]
    public void Automatic_assignment_can_be_left_to_the_caller()
    {
        // The connected event still arrives, so a caller can use it to choose the owner.
        InputSystem.autoAssignJoysticks = false;
        Controller? seen = null;
        InputSystem.ControllerConnected += c => seen = c;
        var pad = Script.ConnectJoystick(0);
        world.Host.Step();
        Assert.Same(pad, seen);
        Assert.Null(InputSystem.GetPlayerOf(pad));
        P(1).AddController(P(0).controllers[0]);    // the keyboard moves too
        // Player 0 has given up its keyboard but still has a free joystick slot, and that alone
        // decides the assignment.
        Assert.Same(P(0), InputSystem.AutoAssignJoystick(pad));
        Assert.True(P(1).hasKeyboard && !P(0).hasKeyboard);
    }

    [Fact]
    public void Keys_pressed_this_frame_are_listed_in_order()
    {
        Script.Tap(InputSystem.keyboard, "Q");
        // The list covers a single frame: Q from the first step must be gone in the second, and
        // the third is empty.
        Script.At(1, s => s.Tap(InputSystem.keyboard, "Enter"));
        world.Host.Step();
        Assert.Equal(new[] { "Q" }, InputSystem.keyPresses);
        world.Host.Step();
        Assert.Equal(new[] { "Enter" }, InputSystem.keyPresses);
        world.Host.Step();
        Assert.Empty(InputSystem.keyPresses);
    }

    [Fact]
    public void Scripted_joystick_ids_must_be_free()
    {
        Script.ConnectJoystick(3);
        // The id is taken as soon as ConnectJoystick is called, before any poll. The same call
        // after the step checks that it stays taken once connected.
        Assert.Throws<ArgumentException>(() => Script.ConnectJoystick(3));
        world.Host.Step();
        Assert.Throws<ArgumentException>(() => Script.ConnectJoystick(3));
        Assert.Throws<ArgumentException>(() => Script.ConnectJoystick(-1));
        Assert.Throws<ArgumentException>(() => Script.PressKey("NoSuchKey"));
    }

    [Fact]
    public void Last_active_controller_changes_on_use_and_a_second_use_raises_nothing()
    {
        var pad0 = Script.ConnectJoystick(0);
        var pad1 = Script.ConnectJoystick(1);
        InputSystem.maxJoysticksPerPlayer = 2;
        world.Host.Step();
        // Puts both pads with player 0, so that switching between them is visible in that player's
        // own event.
        P(0).AddController(pad1);
        var global = new List<int>();
        var player = new List<string>();
        InputSystem.LastActiveControllerChanged += c => global.Add(c.id);
        P(0).LastActiveControllerChanged += (p, c) => player.Add(c.type + " " + c.id);

        Script.Tap(pad1, "B");
        world.Host.StepFrames(2);
        Script.Tap(pad1, "B");
        world.Host.StepFrames(2);
        Script.Tap(pad0, "X");
        world.Host.StepFrames(2);
        Script.Tap(InputSystem.keyboard, "Space");
        world.Host.Step();

        // The ids are pad 1, pad 0 and the keyboard, which also has id 0. Ids are unique only
        // within a type, so the player log records the type as well. The second tap of B adds no
        // entry.
        Assert.Equal(new[] { 1, 0, 0 }, global);
        Assert.Equal(new[] { "Joystick 1", "Joystick 0", "Keyboard 0" }, player);
        // The last controller is remembered per type, so using the keyboard does not displace pad
        // 0 as the last joystick.
        Assert.Same(pad0, P(0).GetLastActiveController(ControllerType.Joystick));
    }

    [Fact]
    public void A_disabled_controller_reads_idle_and_is_never_active()
    {
        var pad = Script.ConnectJoystick(0);
        world.Host.Step();
        pad.enabled = false;
        // The button stays pressed while the pad is disabled. Once enabled again, it reads as a
        // fresh press with a down edge, although the script presses nothing new.
        Script.Press(pad, "A");
        world.Host.Step();
        Assert.False(P(0).GetButton(Jump));
        Assert.Null(InputSystem.lastActiveController);
        pad.enabled = true;
        world.Host.Step();
        Assert.True(P(0).GetButtonDown(Jump));
    }

    [Fact]
    public void Elements_carry_the_names_used_in_button_prompts()
    {
        var pad = Script.ConnectJoystick(0);
        // The order matters as well as the names, because Take(4) compares the first four
        // positions.
        Assert.Equal(new[] { "A", "B", "X", "Y" }, pad.elements.Take(4).Select(e => e.name));
        Assert.Contains(pad.elements, e => e.name == "Left Stick X");
        Assert.NotNull(ControllerElements.Find(ControllerType.Keyboard, "left shift"));
        var maps = P(0).GetElementMapsWithAction(Jump);
        // Keyboard maps come before joystick maps, and a prompt that takes the first match depends
        // on that order.
        Assert.Equal(new[] { "Keyboard Space", "Joystick A" }, maps.Select(m => m.controllerType + " " + m.elementIdentifierName));
    }

    [Fact]
    public void The_hardware_type_id_is_stable_for_a_device_name()
    {
        var a = Script.ConnectJoystick(0, "Pad Model 1");
        var b = Script.ConnectJoystick(1, "Pad Model 1");
        var c = Script.ConnectJoystick(2, "Pad Model 2");
        var given = Guid.Parse("521b808c-0248-4526-bc10-f1d16ee76bf1");
        var d = Script.ConnectJoystick(3, "Anything", given);
        // The type id depends on the device name and not on the joystick id, so two pads of one
        // model share it. A Guid passed in replaces the derived one.
        Assert.Equal(a.hardwareTypeGuid, b.hardwareTypeGuid);
        Assert.NotEqual(a.hardwareTypeGuid, c.hardwareTypeGuid);
        Assert.Equal(given, d.hardwareTypeGuid);
        // The hardware identifier tells single devices apart, even when name and type id are
        // equal.
        Assert.NotEqual(a.hardwareIdentifier, b.hardwareIdentifier);
    }
}
