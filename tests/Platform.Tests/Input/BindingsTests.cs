/*
 * Checks the input bindings file from parsing through to what players read. Some tests call
 * InputBindings.TryParse directly and compare the parsed actions, maps or error texts. Others let
 * InputSystem load the shipped file, then script a key or pad element, step once and read the
 * resulting action. The last test loads a broken and then a missing file, to show that loading
 * logs errors and leaves a layer that can still be stepped.
 */
using Platform.Input;
using Platform.Scenes;

namespace Platform.Tests.Input;

public sealed class BindingsTests : IDisposable
{
    private readonly HeadlessWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The expected id and name pairs of the shipped file, grouped by category rather than by
    /// number. Ids have gaps, so an action's position in this list says nothing about its id.
    /// Adding, renaming or renumbering an action in the file means changing this table too.
    /// </summary>
    private static readonly (int id, string name)[] GameActions =
    {
        (0, "Default_Steer"), (1, "Default_eBrake"), (2, "Default_Start"), (3, "Default_Move"), (4, "Default_SmartBrake"),
        (11, "Default_FlickHorizontal"), (12, "Default_FlickVertical"), (15, "Default_Horn"), (16, "Default_Stabilize"),
        (27, "Default_Boost"), (28, "Default_SteerLeft"), (29, "Default_SteerRight"), (35, "Default_ResetLeft"),
        (36, "Default_ResetRight"), (43, "Default_PhotoMode"), (51, "Default_FlickRoll"), (52, "Default_ToggleCamLookAt"),
        (7, "UI_Navigation_UIHorizontal"), (8, "UI_Navigation_UIVertical"), (9, "UI_Navigation_UISubmit"),
        (10, "UI_Navigation_UICancel"), (30, "UI_Navigation_UIOption"), (33, "UI_Navigation_UIShoulderLeft"),
        (34, "UI_Navigation_UIShoulderRight"), (37, "UI_Navigation_UIOptionAlt"), (38, "UI_Navigation_UISelect"),
        (39, "PhotoMode_MoveVertical"), (40, "PhotoMode_MoveHorizontal"), (41, "PhotoMode_RotateVertical"),
        (42, "PhotoMode_RotateHorizontal"), (44, "PhotoMode_Exit"), (45, "PhotoMode_Zoom"), (46, "PhotoMode_Roll"),
        (47, "PhotoMode_Height"), (48, "PhotoMode_NextColor"), (49, "PhotoMode_PrevColor"), (50, "PhotoMode_TimeScale"),
    };

    [Fact]
    public void The_shipped_file_loads_cleanly_with_every_action_id_and_the_three_categories()
    {
        Assert.True(File.Exists(InputBindings.DefaultPath), InputBindings.DefaultPath);
        // TryParse reports problems through its result and the error list, so the assertion below
        // can print the errors when the file does not load.
        var ok = InputBindings.TryParse(File.ReadAllText(InputBindings.DefaultPath), "bindings.json", out var b, out var errors);
        Assert.True(ok, string.Join("\n", errors));
        // Both sides are sorted by id, so the order of actions in the file is free, while a
        // missing, extra or renamed one fails.
        Assert.Equal(GameActions.OrderBy(a => a.id), b!.actions.Select(a => (a.id, a.name)).OrderBy(a => a.id));
        Assert.Equal(new[] { "Default", "Menu", "PhotoMode" }, b.maps.Select(m => m.category));
        // The photo mode map starts disabled, so its bindings can share keys with driving until it
        // is switched on.
        Assert.False(b.maps.Single(m => m.category == "PhotoMode").enabledAtStart);
        Assert.Equal("Boost", b.GetAction(27)!.shortName);
        // The prefix here contains an underscore itself. Cutting the name at the first underscore
        // would wrongly give Navigation_UISubmit.
        Assert.Equal("UISubmit", b.GetAction("UI_Navigation_UISubmit")!.shortName);
        // Every action the game polls has a keyboard and a gamepad binding, except the two digital steer buttons.
        foreach (var a in b.actions.Where(a => a.id is not (28 or 29)))
            foreach (var type in new[] { ControllerType.Keyboard, ControllerType.Joystick })
                Assert.True(b.maps.SelectMany(m => m.bindings).Any(x => x.action == a && x.controllerType == type), $"{a.name} has no {type} binding");
    }

    [Fact]
    public void First_use_loads_the_shipped_file_without_any_log_line_above_info()
    {
        // The log counters are shared, so the test compares against the counts taken beforehand
        // instead of expecting zero.
        int before = Log.ErrorCount + Log.WarningCount;
        // Reading the actions without an explicit load is what is tested here. The number must
        // match the length of GameActions, so both change together.
        Assert.Equal(37, InputSystem.actions.Count);
        Assert.Equal(4, InputSystem.players.Count);
        Assert.True(InputSystem.players[0].hasKeyboard);
        Assert.Equal(before, Log.ErrorCount + Log.WarningCount);
    }

    /// <summary>
    /// One key may drive several actions at once: R resets both left and right, and Escape is both
    /// start and cancel. The sign of the expected value checks the pole of each binding, as with S
    /// giving -1 on the move axis.
    /// </summary>
    [Theory]
    [InlineData("Up Arrow", "Default_Move", 1f)]
    [InlineData("S", "Default_Move", -1f)]
    [InlineData("Left Arrow", "Default_Steer", -1f)]
    [InlineData("D", "Default_Steer", 1f)]
    [InlineData("I", "Default_FlickVertical", 1f)]
    [InlineData("J", "Default_FlickHorizontal", -1f)]
    // The driving keys never flick: a sideways flick on the ground is a handbrake, which steering must not pull.
    [InlineData("W", "Default_FlickVertical", 0f)]
    [InlineData("Left Arrow", "Default_FlickHorizontal", 0f)]
    [InlineData("Space", "Default_eBrake", 1f)]
    [InlineData("Left Shift", "Default_Boost", 1f)]
    [InlineData("R", "Default_ResetLeft", 1f)]
    [InlineData("R", "Default_ResetRight", 1f)]
    [InlineData("Escape", "Default_Start", 1f)]
    [InlineData("Enter", "UI_Navigation_UISubmit", 1f)]
    [InlineData("Escape", "UI_Navigation_UICancel", 1f)]
    [InlineData("Down Arrow", "UI_Navigation_UIVertical", -1f)]
    public void Shipped_keyboard_defaults_drive_player_one(string key, string action, float expected)
    {
        InputSystem.scripted.PressKey(key);
        world.Host.Step();
        // GetAxis also answers for button actions, with 1 while pressed, so one assertion serves
        // both kinds.
        Assert.Equal(expected, InputSystem.players[0].GetAxis(action));
        // The keyboard belongs to the first player alone by default, so the second must stay at
        // zero.
        Assert.Equal(0f, InputSystem.players[1].GetAxis(action));
    }

    [Theory]
    [InlineData("Right Trigger", 1f, "Default_Move", 1f)]
    [InlineData("Left Trigger", 1f, "Default_Move", -1f)]
    [InlineData("Left Stick X", -1f, "Default_Steer", -1f)]
    [InlineData("Right Stick Y", 1f, "Default_FlickVertical", 1f)]
    [InlineData("A", 1f, "Default_Boost", 1f)]
    [InlineData("Start", 1f, "Default_Start", 1f)]
    [InlineData("Left Shoulder", 1f, "Default_ResetLeft", 1f)]
    [InlineData("Right Shoulder", 1f, "Default_ResetRight", 1f)]
    [InlineData("A", 1f, "UI_Navigation_UISubmit", 1f)]
    [InlineData("B", 1f, "UI_Navigation_UICancel", 1f)]
    [InlineData("D-Pad Up", 1f, "UI_Navigation_UIVertical", 1f)]
    public void Shipped_gamepad_defaults_drive_the_pad_owner(string element, float raw, string action, float expected)
    {
        // Four pads go to the four players in connection order, so pads[2] belongs to the third
        // player. Only the value at index 2 may move, which catches both a wrong binding and a
        // leak to another player.
        var pads = Enumerable.Range(0, 4).Select(i => InputSystem.scripted.ConnectJoystick(i)).ToArray();
        // Buttons are set through SetAxis as well, with 1 meaning pressed. The raw values are 0 or
        // full scale, so dead zones do not change them.
        InputSystem.scripted.SetAxis(pads[2], element, raw);
        world.Host.Step();
        Assert.Equal(new[] { 0f, 0f, expected, 0f }, InputSystem.players.Select(p => p.GetAxis(action)));
    }

    /// <summary>
    /// Pairs a faulty text with a fragment that its error must contain. Most fragments hold the
    /// path of the field, with zero-based indices: a repeated id in the second action is reported
    /// at actions[1].id. Ranges are part of the message, so changing a limit such as the 0.95 for
    /// the stick dead zone means changing the text here.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json", "'(root)'" },
        { "[]", "'(root)': expected an object" },
        { "{}", "'actions': missing" },
        { """{ "actions": [], "player": 2 }""", "'player': unknown field" },
        { """{ "players": 0, "actions": [] }""", "'players': expected a whole number from 1 to 8" },
        { """{ "actions": [ { "name": "A_B" } ] }""", "'actions[0].id': missing" },
        { """{ "actions": [ { "id": 1, "name": "A" }, { "id": 1, "name": "B" } ] }""", "'actions[1].id': id 1 is already used by A" },
        { """{ "actions": [ { "id": 1, "name": "A", "type": "Trigger" } ] }""", "'actions[0].type': 'Trigger' is not one of axis, button" },
        { """{ "actions": [ { "id": 1, "name": "A" } ], "maps": [ { "category": "M", "keyboard": [ { "action": "A", "element": "Lft Arrow" } ] } ] }""",
            "'maps[0].keyboard[0].element': 'Lft Arrow' is not a keyboard element" },
        { """{ "actions": [ { "id": 1, "name": "A" } ], "maps": [ { "category": "M", "joystick": [ { "action": "Nope", "element": "A" } ] } ] }""",
            "'maps[0].joystick[0].action': \"Nope\" is not an action" },
        { """{ "actions": [ { "id": 1, "name": "A" } ], "maps": [ { "category": "M", "joystick": [ { "action": 1, "element": "A", "pole": "up" } ] } ] }""",
            "'maps[0].joystick[0].pole': 'up' is not one of positive, negative" },
        { """{ "actions": [], "settings": { "stickDeadZone": 1.5 } }""", "'settings.stickDeadZone': expected a number from 0 to 0.95" },
        { """{ "actions": [], "maps": [ { "keyboard": [] } ] }""", "'maps[0].category': missing" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Problems_name_the_file_and_the_field(string json, string expected)
    {
        Assert.False(InputBindings.TryParse(json, "bad.json", out var b, out var errors));
        // A failed parse hands back no partly filled bindings, so callers must check the result
        // before using them.
        Assert.Null(b);
        // Looks for one matching error among possibly several, so a further message about the same
        // text does not break the case.
        Assert.Contains(errors, e => e.StartsWith("bad.json: field ", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_or_missing_file_logs_errors_and_the_layer_runs_on_the_fallback()
    {
        var lines = new List<string>();
        // Keeps error lines only; warnings and information may be logged freely without affecting
        // the assertions.
        Log.LineLogged += (level, line) => { if (level == LogLevel.Error) lines.Add(line); };
        string path = Path.Combine(world.DataFolder, "broken.json");
        File.WriteAllText(path, """{ "actions": [ { "id": 1, "name": "A" } ], "maps": [ { "category": "M", "keyboard": [ { "action": "A", "element": "Nope" } ] } ] }""");
        // The fallback differs visibly from both the shipped file and the broken one: two players
        // instead of four, and an action with id 5. That lets the assertions below tell which
        // bindings are in use.
        Assert.True(InputBindings.TryParse("""{ "players": 2, "actions": [ { "id": 5, "name": "Fallback_Go" } ] }""", "built-in", out var fallback, out _));
        InputSystem.fallbackBindings = fallback;

        // Loading a bad file does not throw. It logs the field errors and then takes the fallback,
        // which the player count of 2 confirms.
        InputSystem.LoadBindings(path);
        Assert.Contains(lines, l => l.Contains("broken.json: field 'maps[0].keyboard[0].element'", StringComparison.Ordinal));
        Assert.Equal(2, InputSystem.players.Count);
        Assert.NotNull(InputSystem.GetAction(5));

        // Drops the lines from the first load, so the next check can be satisfied only by the
        // missing file.
        lines.Clear();
        InputSystem.fallbackBindings = null;
        InputSystem.LoadBindings(Path.Combine(world.DataFolder, "missing.json"));
        Assert.Contains(lines, l => l.Contains("missing.json", StringComparison.Ordinal));
        Assert.Empty(InputSystem.actions);
        // With no fallback there are no actions, yet a step must still work and a player must
        // still exist to be asked. Action 5 has gone with the fallback and reads idle.
        world.Host.Step();
        Assert.False(InputSystem.players[0].GetButton(5));
    }
}
