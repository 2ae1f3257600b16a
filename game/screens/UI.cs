using Game.Core;
using Platform.UI;

namespace Game.Screens;

/// <summary>
/// The root of the front-end canvases: hides every screen at once (the menu's fly-through) and switches whether they
/// take clicks and presses.
/// </summary>
public sealed class UI : Singleton<UI>
{
    private CanvasGroup? group;
    private bool hidden;

    private CanvasGroup Group => group ??= GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();

    public bool HideUI
    {
        get => hidden;
        set
        {
            hidden = value;
            Group.alpha = value ? 0f : 1f;
            Group.blocksRaycasts = !value;
        }
    }

    public bool Interactable => Group.interactable;

    public void SetUIInteractable(bool interactable) => Group.interactable = interactable;
}
