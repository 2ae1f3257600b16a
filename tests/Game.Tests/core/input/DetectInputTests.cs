/*
 * Checks which device counts as current, which player holds which pad, and when pads and menu maps
 * are switched on or off. Tests work through an InputScene, which installs the input system and
 * adds a DetectInput to a headless world. They act through the scene's helpers, which also step
 * the frames in which input is noticed, and then read the static state of DetectInput and
 * InputSystem. Those that connect pads before start-up pass initialize: false and call Initialize
 * themselves.
 */
using Game.Core;
using Platform.Input;
using Platform.Scenes;
using static Game.Core.DetectInput.InputType;

namespace Game.Tests.Core;

public sealed class DetectInputTests
{
    // A script is a list of steps: "pad N" connects pad N, "pad N name" connects it with a hardware name, "remote N"
    // connects the TV remote, "press N" taps A on pad N, "key" taps Space, "unplug N" disconnects pad N. On the desktop
    // the keyboard is current from the start; "raised" counts the announcements the script itself caused.
    public static TheoryData<string, string, DetectInput.InputType, int> Scripts => new()
    {
        { "pad 0", "pad 0", Gamepad, 1 },
        { "pad 0;press 0", "pad 0", Gamepad, 2 },
        { "pad 0;press 0;press 0", "pad 0", Gamepad, 2 },
        { "pad 0;pad 1;press 0;press 1", "pad 1", Gamepad, 4 },
        { "pad 0;pad 1;press 0;press 0", "pad 0", Gamepad, 3 },
        { "key", "keyboard", Keyboard, 1 },
        { "key;key", "keyboard", Keyboard, 1 },
        { "pad 0;key;press 0", "pad 0", Gamepad, 3 },
        { "pad 0;unplug 0", "pad 0", Gamepad, 1 },
        { "pad 3 uinput-fpc fingerprint", "keyboard", Keyboard, 0 },
        { "pad 3 uinput-fpc fingerprint;press 3", "keyboard", Keyboard, 0 },
        { "remote 2", "keyboard", Keyboard, 0 },
        { "pad 0;pad 3 uinput-fpc fingerprint;press 3", "pad 0", Gamepad, 1 },
    };

    /// <summary>
    /// Connecting a pad announces it, and its first press announces it again; a further press on
    /// the same device is silent. So "pad 0;pad 1;press 0;press 0" counts two connections and one
    /// press, 3 in all. An unplugged pad stays current, and the fingerprint sensor and TV remote
    /// neither announce nor become current.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_current_controller_follows_the_device_last_used(string script, string current, DetectInput.InputType type, int raised)
    {
        using var scene = new InputScene();
        // The scene attached its handler before Initialize ran, so anything announced at start-up
        // is dropped here.
        scene.Detected.Clear();
        var pads = new Dictionary<int, Controller>();
        foreach (var step in script.Split(';'))
        {
            // The limit of 3 keeps a hardware name with spaces whole: "pad 3 uinput-fpc
            // fingerprint" splits into "pad", "3" and "uinput-fpc fingerprint".
            var w = step.Split(' ', 3);
            switch (w[0])
            {
                // Pads are kept by number for later presses, so a script must connect a pad before
                // it presses it; otherwise the lookup throws.
                case "pad": pads[int.Parse(w[1])] = scene.Connect(int.Parse(w[1]), w.Length > 2 ? w[2] : "Pad " + w[1]); break;
                case "remote": pads[int.Parse(w[1])] = scene.Connect(int.Parse(w[1]), "Remote", InputScene.TvRemoteGuid); break;
                case "press": scene.Tap(pads[int.Parse(w[1])], "A"); break;
                case "key": scene.TapKey("Space"); break;
                // This goes straight to the scripted input and not through a scene helper, so it
                // has to step the frames itself.
                case "unplug": InputScene.Script.DisconnectJoystick(int.Parse(w[1])); scene.Step(2); break;
            }
        }

        string shown = DetectInput.CurrentController switch
        {
            null => "none",
            { type: ControllerType.Keyboard } => "keyboard",
            var c => "pad " + c.id,
        };
        Assert.Equal(current, shown);
        Assert.Equal(type, DetectInput.CurrentInputType);
        Assert.Equal(raised, scene.Detected.Count);
    }

    /// <summary>
    /// The sensor is recognised by its name and the remote by its hardware id.
    /// </summary>
    [Fact]
    public void Filtered_devices_are_left_unassigned_and_real_pads_go_to_players()
    {
        using var scene = new InputScene();
        var sensor = scene.Connect(0, "uinput-fpc");
        var remote = scene.Connect(1, "Remote", InputScene.TvRemoteGuid);
        var pad = scene.Connect(2);

        Assert.Null(InputSystem.GetPlayerOf(sensor));
        Assert.Null(InputSystem.GetPlayerOf(remote));
        // The pad is the third device connected but still goes to player 0, so the filtered ones
        // take up no place.
        Assert.Equal(0, InputSystem.GetPlayerOf(pad)!.id);

        // Changing the player count deals the devices out again, which must not let the filtered
        // ones in.
        scene.Detect.SetActivePlayerCount(2);
        Assert.Null(InputSystem.GetPlayerOf(sensor));
        Assert.Null(InputSystem.GetPlayerOf(remote));
    }

    [Fact]
    public void A_pad_player_0_holds_at_start_is_current_once_initialised()
    {
        using var scene = new InputScene(initialize: false);
        // Raised so that player 0 can hold both pads at once.
        InputSystem.maxJoysticksPerPlayer = 10;
        scene.Connect(0);
        scene.Connect(1);
        // Connect has already stepped two frames, so it takes the call to Initialize, and not the
        // passing of frames, to make a controller current.
        Assert.Null(DetectInput.CurrentController);

        scene.Detect.Initialize();

        // Of the two pads player 0 holds, the one connected last wins.
        Assert.Equal(1, DetectInput.CurrentController!.id);
        Assert.Equal(Gamepad, DetectInput.CurrentInputType);
        Assert.True(DetectInput.initialized);
    }

    [Fact]
    public void On_the_phone_profile_the_keyboard_is_switched_off_and_never_current()
    {
        using var scene = new InputScene(PlatformDependent.Platform.Android);
        scene.TapKey("Space");

        Assert.False(InputSystem.keyboard.enabled);
        Assert.Null(DetectInput.CurrentController);
        Assert.Equal(Touch, DetectInput.CurrentInputType);
        Assert.False(DetectInput.ShowSelected);
    }

    [Fact]
    public void On_the_desktop_the_keyboard_belongs_to_player_0_and_selection_always_shows()
    {
        using var scene = new InputScene();
        Assert.True(InputSystem.GetPlayer(0)!.hasKeyboard);
        Assert.True(DetectInput.ShowSelected);
    }

    /// <summary>
    /// There are four players whatever the count, and isPlaying marks the first playerCount of
    /// them. One player gets all three pads. With three players and four pads, the fourth player
    /// still holds one although it is not playing.
    /// </summary>
    [Theory]
    [InlineData(1, 3, new[] { 3, 0, 0, 0 }, new[] { true, false, false, false })]
    [InlineData(3, 4, new[] { 1, 1, 1, 1 }, new[] { true, true, true, false })]
    [InlineData(2, 1, new[] { 1, 0, 0, 0 }, new[] { true, true, false, false })]
    public void Setting_the_player_count_deals_the_pads_out_again(int playerCount, int pads, int[] held, bool[] playing)
    {
        using var scene = new InputScene();
        for (int i = 0; i < pads; i++) scene.Connect(i);

        scene.Detect.SetActivePlayerCount(playerCount);

        Assert.Equal(held, InputSystem.players.Select(p => p.joystickCount).ToArray());
        Assert.Equal(playing, InputSystem.players.Select(p => p.isPlaying).ToArray());
        Assert.True(InputSystem.GetPlayer(0)!.hasKeyboard);
    }

    [Fact]
    public void Assigning_gives_each_free_pad_to_the_first_player_without_one()
    {
        using var scene = new InputScene(debug: true);
        // With room for ten, player 0 could take every pad, so the even result shows that having
        // no pad decides who is next.
        InputSystem.maxJoysticksPerPlayer = 10;
        for (int i = 0; i < 5; i++) scene.Connect(i);
        // Connecting already dealt pads out, so they must be freed before AssignAllJoysticks has
        // anything to do.
        scene.Detect.ClearAllControllersFromAllPlayers();

        scene.Detect.AssignAllJoysticks();

        Assert.Equal(new[] { 1, 1, 1, 1 }, InputSystem.players.Select(p => p.joystickCount).ToArray());
        // All four players hold a pad by then, so the fifth is left over.
        Assert.Null(InputSystem.GetPlayerOf(InputSystem.joysticks[4]));
        Assert.Contains(scene.World.Lines, l => l.text == "DetectInput - Adding joystick (Pad) to player: 3");
    }

    [Fact]
    public void Menu_maps_follow_the_player_list()
    {
        using var scene = new InputScene();
        // Reads the state afresh on each call. The four players come first, by id, and the system
        // player is the fifth entry.
        bool[] MenuMaps() => InputSystem.GetPlayers(includeSystem: true).Select(p => p.AreMapsEnabled("Menu")).ToArray();

        // The first argument is the state for the listed players; with the second set, players
        // outside the list end up off.
        DetectInput.EnableMenuControllerMaps(true, true, new[] { 0 });
        Assert.Equal(new[] { true, false, false, false, false }, MenuMaps());

        DetectInput.EnableMenuControllerMaps(false, false, Array.Empty<int>());
        Assert.Equal(new[] { true, false, false, false, false }, MenuMaps());

        // Without the second argument set, player 0 keeps its maps. Id 7 belongs to no player and
        // is passed over.
        DetectInput.EnableMenuControllerMaps(true, false, new[] { 2, 7 });
        Assert.Equal(new[] { true, false, true, false, false }, MenuMaps());

        DetectInput.EnableMenuControllerMaps(false, true, null);
        Assert.Equal(new[] { false, false, false, false, false }, MenuMaps());
    }

    [Fact]
    public void EnableInput_does_nothing_before_start_up_and_then_switches_every_held_pad()
    {
        using var scene = new InputScene(initialize: false);
        var pad = scene.Connect(0);
        // Before Initialize this call has no effect, so the pad stays enabled.
        DetectInput.EnableInput(false);
        Assert.True(pad.enabled);

        scene.Detect.Initialize();
        DetectInput.EnableInput(false);
        Assert.False(pad.enabled);
        DetectInput.EnableInput(true);
        Assert.True(pad.enabled);
    }

    [Fact]
    public void Logs_are_written_only_in_debug_builds_and_a_repeated_context_logs_nothing()
    {
        // The release scene is closed before the debug one opens, because both install the same
        // static input system. InputScene sets showLogs in both, so the build kind alone decides
        // what is written.
        using (var release = new InputScene())
        {
            release.Detect.SetPlayerInputContext(DetectInput.InputContext.Multiplayer);
            Assert.DoesNotContain(release.World.Lines, l => l.text.StartsWith("DetectInput - ", StringComparison.Ordinal));
        }

        using var debug = new InputScene(debug: true);
        // A new scene starts in Singleplayer, so this sets the context it already has.
        debug.Detect.SetPlayerInputContext(DetectInput.InputContext.Singleplayer);
        Assert.DoesNotContain(debug.World.Lines, l => l.text.Contains("SetPlayerInputContext"));
        debug.Detect.SetPlayerInputContext(DetectInput.InputContext.Multiplayer);
        Assert.Contains(debug.World.Lines, l => l.text == "DetectInput - SetPlayerInputContext Singleplayer > Multiplayer");
        Assert.Equal(DetectInput.InputContext.Multiplayer, DetectInput.PlayerInputContext);
    }

    [Fact]
    public void Game_action_ids_and_names_match_the_bindings_file()
    {
        // Equal counts, together with each constant's id leading to an action of its own name,
        // mean that no action lacks a constant and no constant lacks an action.
        using var scene = new InputScene();
        var constants = typeof(InputAction).GetFields()
            .Where(f => f.IsLiteral)
            .ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue()!);

        Assert.Equal(InputSystem.actions.Count, constants.Count);
        foreach (var (name, id) in constants)
            Assert.Equal(name, InputSystem.GetAction(id)?.name);
    }

    [Fact]
    public void Once_destroyed_it_no_longer_follows_devices_and_new_pads_are_still_dealt_out()
    {
        using var scene = new InputScene();
        // After the component is gone the keyboard stays current and nothing is announced, but the
        // input system still gives the new pad to player 0 by itself.
        SceneObject.Destroy(scene.Detect.sceneObject);
        scene.Step();
        scene.Detected.Clear();

        var pad = scene.Connect(0);
        scene.Tap(pad, "A");

        Assert.Same(InputSystem.keyboard, DetectInput.CurrentController);
        Assert.Empty(scene.Detected);
        Assert.Equal(0, InputSystem.GetPlayerOf(pad)!.id);
    }
}
