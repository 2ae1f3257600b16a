/*
 * Supplies the input tests with one known set of bindings and short ways to reach the input layer.
 * A test class calls Use from its constructor, which parses the JSON text and installs the result
 * in the static input system. Tests then drive devices through Script and read players through P,
 * naming actions by the constants, which stand for the ids in the JSON.
 */
using Platform.Input;

namespace Platform.Tests.Input;

/// <summary>A small bindings set for input tests, independent of the shipped file.</summary>
internal static class InputFixture
{
    /// <summary>
    /// These must equal the "id" values in the JSON below, since tests pass them to calls such as
    /// GetAxis and GetButton.
    /// </summary>
    public const int Turn = 0, Jump = 1, Fire = 2, Ok = 3, Zoom = 4, LookX = 5, LookY = 6;

    /// <summary>
    /// Several tests lean on details here: Photo starts disabled, pad button A serves both
    /// Play_Jump and Menu_Ok, and player 0 owns the keyboard. The Menu joystick entry names its
    /// action by id 3 instead of by name, so both forms get parsed.
    /// </summary>
    public const string Json = """
    {
      "players": 4,
      "keyboardPlayer": 0,
      "settings": { "stickDeadZone": 0.2, "triggerDeadZone": 0.1, "doublePressSeconds": 0.3 },
      "actions": [
        { "id": 0, "name": "Play_Turn", "category": "Play", "type": "Axis" },
        { "id": 1, "name": "Play_Jump", "category": "Play", "type": "Button" },
        { "id": 2, "name": "Play_Fire", "category": "Play", "type": "Button" },
        { "id": 3, "name": "Menu_Ok", "category": "Menu", "type": "Button" },
        { "id": 4, "name": "Photo_Zoom", "category": "Photo", "type": "Axis" },
        { "id": 5, "name": "Play_LookX", "category": "Play", "type": "Axis" },
        { "id": 6, "name": "Play_LookY", "category": "Play", "type": "Axis" }
      ],
      "maps": [
        { "category": "Play",
          "keyboard": [
            { "action": "Play_Turn", "element": "Left Arrow", "pole": "negative" },
            { "action": "Play_Turn", "element": "Right Arrow" },
            { "action": "Play_Jump", "element": "Space" },
            { "action": "Play_Fire", "element": "F" },
            { "action": "Play_LookX", "element": "D" },
            { "action": "Play_LookY", "element": "W" }
          ],
          "joystick": [
            { "action": "Play_Turn", "element": "Left Stick X" },
            { "action": "Play_Jump", "element": "A" },
            { "action": "Play_Fire", "element": "Right Trigger" },
            { "action": "Play_Turn", "element": "Left Trigger", "pole": "negative" }
          ] },
        { "category": "Menu",
          "keyboard": [ { "action": "Menu_Ok", "element": "Enter" } ],
          "joystick": [ { "action": 3, "element": "A" } ] },
        { "category": "Photo", "enabled": false,
          "keyboard": [ { "action": "Photo_Zoom", "element": "Z" }, { "action": "Photo_Zoom", "element": "X", "pole": "negative" } ],
          "joystick": [ { "action": "Photo_Zoom", "element": "Right Stick Y" } ] }
      ]
    }
    """;

    /// <summary>Loads the fixture into the input layer (call after the HeadlessWorld is made).</summary>
    public static void Use()
    {
        // A parse failure stops the test here with the parser's messages, before any bindings are
        // installed.
        Assert.True(InputBindings.TryParse(Json, "fixture.json", out var b, out var errors), string.Join("\n", errors));
        InputSystem.UseBindings(b!);
    }

    /// <summary>
    /// The null-forgiving mark expects an id that exists; the JSON asks for 4 players, and the
    /// tests use ids from 0 to 3.
    /// </summary>
    public static InputPlayer P(int id) => InputSystem.GetPlayer(id)!;

    public static ScriptedInput Script => InputSystem.scripted;
}
