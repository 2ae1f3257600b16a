using Platform.Scenes;

namespace Platform.UI;

/// <summary>A pressable element: a click, or submit while it is selected, raises <see cref="onClick"/> when interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Raised on each press. Copies of the button start with no listeners.</summary>
    public UiEvent onClick { get; private set; } = new();

    /// <summary>Presses the button as a click would (nothing when not interactable).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <inheritdoc />
    public void OnSubmit()
    {
        if (!IsInteractable()) return;
        FlashPressed();
        Press();
    }

    /// <inheritdoc />
    protected internal override Component CloneForInstantiate()
    {
        var c = (Button)base.CloneForInstantiate();
        c.onClick = new UiEvent();
        return c;
    }
}
