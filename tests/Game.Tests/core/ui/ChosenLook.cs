using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Core.Ui;

/// <summary>What a player reads as "this is the one Enter presses": a lit focus frame, or a face filled in the accent.</summary>
public static class ChosenLook
{
    public static bool LooksChosen(Selectable element)
        => element.GetComponentInChildren<FocusFrame>(includeInactive: true)?.Lit == true
            || element.GetComponent<Image>()?.color == GuiStyle.Accent;

    /// <summary>The names of the elements under <paramref name="root"/> that look chosen now.</summary>
    public static List<string> Chosen(Transform root)
        => root.GetComponentsInChildren<Selectable>(includeInactive: false).Where(s => s.sceneObject.activeInHierarchy && LooksChosen(s))
            .Select(s => s.sceneObject.name).ToList();
}
