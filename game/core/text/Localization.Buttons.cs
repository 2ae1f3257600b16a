using Platform.Input;
using Platform.Scenes;

namespace Game.Core;

public partial class Localization
{
    /// <summary>
    /// Replaces every "[Action]" or "[Action_Direction]" token with the name of what the action is bound to on the
    /// controller in use ("Positive" asks for the positive side of an axis, any other word the negative side). Without
    /// a controller the text stays as written.
    /// </summary>
    public string ReplaceActionsWithButtons(string? input, bool colorize)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        var controller = DetectInput.CurrentController;
        if (controller is null) return input;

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
