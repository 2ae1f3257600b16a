using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// Base of every screen. Flow states show and hide a screen with <see cref="SetActive"/>; while it is up, the screen
/// polls the UI actions of every input player once a frame on real time and turns them into hooks. Controller input
/// is ignored until more than <see cref="allowControllerInputAfter"/> seconds have passed since the show, so the press
/// that opened a screen cannot also act on it; touch is never held back.
/// </summary>
public class GuiState : UiBehaviour
{
    public enum NavigateDirection
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    // UI navigation action ids of the bindings.
    public const int UI_Navigation_UISubmit = 9;
    public const int UI_Navigation_UICancel = 10;
    public const int UI_Navigation_UIOption = 30;
    public const int UI_Navigation_UIOptionAlt = 37;
    public const int UI_Navigation_UISelect = 38;

    /// <summary>Selected when the screen is shown while a controller is in use; may be none.</summary>
    public SceneObject? selectOnControllerInput;

    protected bool isInitialized;
    protected Selectable? lastSelectedElement;
    protected List<int>? players;
    protected float activeTime;
    public float allowControllerInputAfter = 0.1f;
    protected Selectable? playedNavAudioForElement;

    private IGuiInput? subscribedTo;

    /// <summary>Answers whether the in-game debug console's panel is open; unset in builds without the console.</summary>
    public static Func<bool>? DebugPanelProbe { get; set; }

    public bool IsActive => sceneObject.activeSelf;

    public float ActiveTime => activeTime;

    public bool AllowControllerInput => !DebugPanelOpened && activeTime > allowControllerInputAfter;

    public static bool DebugPanelOpened => DebugPanelProbe?.Invoke() ?? false;

    public virtual void SetActive(bool visible)
    {
        if (sceneObject.activeSelf == visible) return;
        sceneObject.SetActive(visible);
        activeTime = 0f;
        var input = GuiInput.Current;
        if (visible)
        {
            if (!isInitialized)
            {
                isInitialized = true;
                OnInitialize();
                if (input.Players is { } list) players = new List<int>(list);
            }
            OnActivate();
            SelectElementForControllerInput(true);
            Subscribe(input);
        }
        else
        {
            OnDeactivate();
            Deselect();
            Unsubscribe();
        }
    }

    public virtual void SelectElementForControllerInput(bool forceSelection)
    {
        if (DebugPanelOpened) return;
        var events = EventSystem.current;
        if (forceSelection || events?.currentSelectedGameObject is null)
        {
            if (!GuiInput.Current.ShowSelected || selectOnControllerInput is null) return;
            events?.SetSelectedGameObject(selectOnControllerInput);
        }
        UpdateLastSelectedElementForNavigationSound();
    }

    public void UpdateLastSelectedElementForNavigationSound()
    {
        if (EventSystem.current?.currentSelectedGameObject is { } selected)
            lastSelectedElement = selected.GetComponent<Selectable>();
    }

    protected virtual void OnActivate() { }
    protected virtual void OnDeactivate() { }
    protected virtual void OnInitialize() { }
    protected virtual void OnSubmitInput() { }
    protected virtual void OnSelectInput() { }
    protected virtual void OnCancelInput() { }
    protected virtual void OnOptionInput() { }
    protected virtual void OnAlternateOptionInput() { }
    protected virtual void OnSecretInput() { }
    protected virtual void OnTouchScreen() { }
    protected virtual void OnAnyButton() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnNavigateInput(MoveDirection direction) { }

    protected override void Update()
    {
        OnUpdate();
        activeTime += Time.unscaledDeltaTime;
        var input = GuiInput.Current;
        if (players is not null && !DebugPanelOpened && activeTime > allowControllerInputAfter)
        {
            // The list is this screen's own, filled once as it first shows, so it is walked in place.
            for (int i = 0; i < players.Count; i++) PollPlayer(input, players[i]);
        }
        if (PlatformDependent.AllowTouchControls && input.PrimaryPointerDown) OnTouchScreen();
    }

    private void PollPlayer(IGuiInput input, int p)
    {
        bool option = input.GetButtonDown(p, UI_Navigation_UIOption);
        bool alternate = input.GetButtonDown(p, UI_Navigation_UIOptionAlt);
        bool submit = input.GetButtonDown(p, UI_Navigation_UISubmit);
        bool cancel = input.GetButtonDown(p, UI_Navigation_UICancel) || AndroidBackButton.Down();
        bool select = input.GetButtonDown(p, UI_Navigation_UISelect);
        bool secret = input.GetButton(p, UI_Navigation_UIOption) && input.GetButton(p, UI_Navigation_UIOptionAlt) && select;
        bool any = input.GetAnyButtonDown(p);
        if (option) OnOptionInput();
        if (alternate) OnAlternateOptionInput();
        if (submit) OnSubmitInput();
        if (cancel) OnCancelInput();
        if (select) OnSelectInput();
        if (secret) OnSecretInput();
        if (any)
        {
            OnAnyButton();
            SelectElementForControllerInput(false);
        }
    }

    private void Deselect()
    {
        if (DebugPanelOpened || EventSystem.current is not { } events) return;
        events.SetSelected(null);
        UpdateLastSelectedElementForNavigationSound();
    }

    private void OnInputDetected()
    {
        if (GuiInput.Current.ShowSelected) SelectElementForControllerInput(false);
        else Deselect();
    }

    private void OnAxisEventDataSent(MoveDirection direction)
    {
        if (DebugPanelOpened || activeTime <= allowControllerInputAfter) return;
        OnNavigateInput(direction);
        CheckNavigationAudio(direction);
    }

    private void CheckNavigationAudio(MoveDirection direction)
    {
        if (lastSelectedElement is null) UpdateLastSelectedElementForNavigationSound();
        var origin = lastSelectedElement;
        if (origin is null || !origin.IsAlive || origin == playedNavAudioForElement) return;
        if (direction is not (MoveDirection.Left or MoveDirection.Up or MoveDirection.Right or MoveDirection.Down)) return;
        if (origin.FindSelectable(direction) is null) return;
        playedNavAudioForElement = origin;
        GuiSounds.PlayNavigationSound();
        UpdateLastSelectedElementForNavigationSound();
    }

    private void Subscribe(IGuiInput input)
    {
        Unsubscribe();
        input.AxisEventSent += OnAxisEventDataSent;
        input.InputDetected += OnInputDetected;
        subscribedTo = input;
    }

    private void Unsubscribe()
    {
        if (subscribedTo is null) return;
        subscribedTo.AxisEventSent -= OnAxisEventDataSent;
        subscribedTo.InputDetected -= OnInputDetected;
        subscribedTo = null;
    }

    // A screen destroyed while shown must not stay on the input events.
    protected override void OnDestroy() => Unsubscribe();
}
