using Platform.Input;
using Platform.Scenes;

namespace Game.Core;

public partial class Localization
{
    // Texts with their button names put in, kept while the controller, the bindings and the language they were made
    // for stay the same: a hint shown again, or made ahead as its level comes in, is looked up instead of built anew.
    // Any change of the three makes them all again, so a text never shows a button it is no longer bound to.
    // (Two tables, plain and coloured, keyed by the text alone: a look-up makes nothing, not even the first one.)
    private readonly Dictionary<string, string> withButtons = new(StringComparer.Ordinal), withRedButtons = new(StringComparer.Ordinal);
    private (Controller? controller, int bindings, SystemLanguage language) withButtonsFor;
    private const int KeptTextsWithButtons = 256;

    /// <summary>
    /// Replaces every "[Action]" or "[Action_Direction]" token with the name of what the action is bound to on the
    /// controller in use ("Positive" asks for the positive side of an axis, any other word the negative side). Without
    /// a controller the text stays as written.
    /// </summary>
    public string ReplaceActionsWithButtons(string? input, bool colorize)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        var controller = DetectInput.CurrentController;
        if (controller is null || !input.Contains('[')) return input;

        var madeFor = (controller, InputSystem.bindingsVersion, CurrentLanguage);
        if (withButtonsFor != madeFor)
        {
            withButtons.Clear();
            withRedButtons.Clear();
            withButtonsFor = madeFor;
        }
        var made = colorize ? withRedButtons : withButtons;
        if (made.TryGetValue(input, out var kept)) return kept;
        string result = WithButtons(input, colorize, controller);
        if (made.Count >= KeptTextsWithButtons) made.Clear();
        made[input] = result;
        return result;
    }

    private string WithButtons(string input, bool colorize, Controller controller)
    {
        string text = input;
        while (true)
        {
            int close = text.IndexOf(']');
            if (close < 0) return text;
            int open = text.LastIndexOf('[', close);
            if (open < 0) return text;

            string token = text.Substring(open + 1, close - open - 1);
            string replacement = ButtonNameFor(token, controller);
            if (colorize) replacement = StringHelper.WrapInColor(replacement, "red");

            // Each pass removes at least one bracket pair, so this ends.
            string result = text.Replace("[" + token + "]", replacement, StringComparison.Ordinal);
            if (!result.Contains('[') || result == text) return result;
            text = result;
        }
    }

    private string ButtonNameFor(string token, Controller controller)
    {
        string[] parts = token.Split('_', StringSplitOptions.RemoveEmptyEntries);
        string actionName = parts.Length > 0 ? parts[0] : "";
        AxisPole? wanted = parts.Length > 1 ? (parts[1] == "Positive" ? AxisPole.Positive : AxisPole.Negative) : null;

        var action = InputSystem.actions.FirstOrDefault(a => a.shortName == actionName);
        var player = InputSystem.GetPlayer(0);
        if (action is not null && player is not null)
        {
            foreach (var map in player.GetElementMapsWithAction(action.id, includeDisabled: true))
            {
                if (map.controllerType != controller.type) continue;
                if (wanted is { } pole && !PushesToward(map, pole)) continue;
                return LocalizedControllerHelper.GetButtonTranslation(controller.hardwareTypeGuid, map.elementIdentifierName);
            }
        }
        Log.Once("loc-mapping:" + actionName + ":" + controller.type, LogLevel.Warning,
            "Localization - Mapping not found for [" + actionName + "]");
        return actionName;
    }

    /// <summary>
    /// Triggers only ever read 0 to 1, so like buttons they push an axis one way only, whatever range they are bound
    /// with; sticks bound over their full range push both ways.
    /// </summary>
    private static bool PushesToward(ElementMap map, AxisPole pole)
    {
        if (map.element.kind != ElementKind.Trigger) return map.Contributes(pole);
        bool positive = (map.axisContribution == AxisPole.Positive) != map.invert;
        return positive == (pole == AxisPole.Positive);
    }
}
