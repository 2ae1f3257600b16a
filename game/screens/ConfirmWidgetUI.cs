/*
 * Runs the popup as a cycle: Show opens a request or queues it, Open fills in the parts and starts
 * the guard delay, a button or key leads to Choose, and Close hides the popup, runs the caller's
 * callback and opens the next request. The interactable and closing flags gate the cycle, so one
 * showing takes one answer. Callbacks run after the popup is hidden, which lets them call Show
 * again.
 */
using Game.Core;
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Game.Screens;

/// <summary>
/// The game's one modal popup: a message with yes and no, or a single OK, under a banner coloured for a positive or a
/// negative question, with an optional picture on top. It takes a choice only 0.2 s after it appears and closes 0.1 s
/// after one, both on real time so it works while the game is paused. A popup asked for while one is up waits its
/// turn, so every caller's answer arrives.
/// </summary>
public sealed class ConfirmWidgetUI : GuiState, IConfirmWidget
{
    public const float InteractableAfter = 0.2f;
    public const float CloseDelay = 0.1f;

    public RectTransform? container;
    public Button? interactionBlocker;
    public Button? noButton;
    public Button? yesButton;
    public Text? yesButtonLabel;
    public Text? text;
    public Image? topBanner;
    public Image? topImage;
    public Color positiveColor = new(0.27f, 0.88f, 0.78f);
    public Color negativeColor = new(1f, 0.33f, 0.41f);

    private Action? onYesCallback;
    private Action? onNoCallback;
    /// <summary>
    /// True when the request has no onNo: only the OK button shows, and cancel or a click on the
    /// blocker runs onYes too.
    /// </summary>
    private bool confirmOnlyPopup;
    /// <summary>
    /// Separate from the buttons' own interactable state: Open enables the buttons at once, yet
    /// presses are ignored until the guard delay ends.
    /// </summary>
    private bool interactable;
    private bool closing;
    private Tween? guard, close, bannerFade;
    private readonly Queue<Request> waiting = new();

    private readonly record struct Request(string Key, bool Positive, Action? OnYes, Action? OnNo, TextAnchor Anchor, bool IsDictionaryKey, Sprite? TopImage);

    /// <summary>
    /// Stays true through the close delay, since Close hides the container only at its end; a Show
    /// made in that 0.1 s is therefore queued.
    /// </summary>
    public bool IsOpen => container is not null ? container.sceneObject.activeSelf && sceneObject.activeSelf : sceneObject.activeSelf;

    public bool Interactable => interactable;
    public bool ConfirmOnly => confirmOnlyPopup;
    public int Waiting => waiting.Count;

    protected override void OnInitialize()
    {
        yesButton?.onClick.AddListener(OnYesButton);
        noButton?.onClick.AddListener(OnNoButton);
        interactionBlocker?.onClick.AddListener(OnNoButton);
    }

    public void Show(string key, bool positive, Action? onYes, Action? onNo, TextAnchor textAnchor, bool isDictionaryKey, Sprite? topImageSprite)
    {
        var request = new Request(key, positive, onYes, onNo, textAnchor, isDictionaryKey, topImageSprite);
        if (IsOpen)
        {
            waiting.Enqueue(request);
            return;
        }
        Open(request);
    }

    private void Open(Request r)
    {
        onYesCallback = r.OnYes;
        onNoCallback = r.OnNo;
        confirmOnlyPopup = r.OnNo is null;
        noButton?.sceneObject.SetActive(!confirmOnlyPopup);

        var texts = LocalizedTextSource.Current;
        // Falls back to the key itself when there is no text source or it returns null.
        string Get(string k) => texts?.GetText(k) ?? k;
        if (yesButtonLabel is not null) yesButtonLabel.text = Get(confirmOnlyPopup ? "confirm-ok" : "confirm-yes");
        if (text is not null)
        {
            text.alignment = r.Anchor;
            text.text = r.IsDictionaryKey ? Get(r.Key) : r.Key;
        }

        if (topBanner is not null)
        {
            // The fade loops without end, so the previous one is killed before another starts on
            // the same banner.
            bannerFade?.Kill();
            topBanner.color = r.Positive ? positiveColor : negativeColor;
            bannerFade = topBanner.TweenFade(0.5f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUpdate(true);
        }

        close?.Kill();
        close = null;
        closing = false;
        interactable = false;
        guard?.Kill();
        guard = Tween.DelayedCall(InteractableAfter, BecomeInteractable, unscaled: true);

        if (topImage is not null)
        {
            topImage.sceneObject.SetActive(r.TopImage is not null);
            if (r.TopImage is { } sprite)
            {
                topImage.sprite = sprite;
                topImage.rectTransform.sizeDelta = new System.Numerics.Vector2(sprite.texture.Width, sprite.texture.Height);
            }
        }

        SetActive(true);
        container?.sceneObject.SetActive(true);
        interactionBlocker?.sceneObject.SetActive(true);
        SetButtonsInteractable(true);
    }

    /// <summary>
    /// Focus goes to no on a two-button popup, so a hasty submit declines, and to OK when that is
    /// the only button. Nothing is selected unless the current input shows a selection.
    /// </summary>
    private void BecomeInteractable()
    {
        guard = null;
        interactable = true;
        if (!GuiInput.Current.ShowSelected) return;
        var target = confirmOnlyPopup ? yesButton : noButton;
        if (target is not null) EventSystem.current?.SetSelectedGameObject(target.sceneObject);
    }

    private bool ContainerShown => container is null || container.sceneObject.activeSelf;

    // With one of the popup's buttons highlighted, submit presses that button (the event system does it); otherwise
    // submit means yes.
    protected override void OnSubmitInput()
    {
        if (interactable && ContainerShown && !ButtonSelected) Choose(yes: true);
    }

    /// <summary>
    /// Makes OnSubmitInput leave the key to the event system; without this check, submit on a
    /// highlighted no would also ask for yes.
    /// </summary>
    private bool ButtonSelected
    {
        get
        {
            var selected = EventSystem.current?.currentSelectedGameObject;
            return selected is not null && (selected == yesButton?.sceneObject || selected == noButton?.sceneObject);
        }
    }

    protected override void OnCancelInput()
    {
        if (interactable && ContainerShown) Choose(yes: false);
    }

    public void OnYesButton()
    {
        if (interactable) Choose(yes: true);
    }

    public void OnNoButton()
    {
        if (interactable) Choose(yes: false);
    }

    /// <summary>
    /// Takes the first choice and locks out others until the next Open. For a popup shown at 0 s, a
    /// press at 0.1 s is ignored, one at 0.3 s counts, and its callback runs at about 0.4 s.
    /// </summary>
    private void Choose(bool yes)
    {
        if (closing) return;
        GuiSounds.PlayButtonSound();
        SetButtonsInteractable(false);
        interactable = false;
        closing = true;
        var callback = yes || confirmOnlyPopup ? onYesCallback : onNoCallback;
        close = Tween.DelayedCall(CloseDelay, () => Close(callback), unscaled: true);
    }

    private void Close(Action? callback)
    {
        close = null;
        closing = false;
        bannerFade?.Kill();
        bannerFade = null;
        container?.sceneObject.SetActive(false);
        interactionBlocker?.sceneObject.SetActive(false);
        SetActive(false);
        // Cleared before the call, because the callback may show a new popup whose Open sets these
        // fields again. The callback to run came in as the parameter, so clearing loses nothing.
        onYesCallback = onNoCallback = null;
        // The finally block moves the queue on even when the callback throws.
        try { callback?.Invoke(); }
        finally
        {
            // A callback may itself have opened the popup again; the queue waits behind that one.
            if (!IsOpen && waiting.Count > 0) Open(waiting.Dequeue());
        }
    }

    private void SetButtonsInteractable(bool on)
    {
        if (yesButton is not null) yesButton.interactable = on;
        if (noButton is not null) noButton.interactable = on;
    }

    /// <summary>
    /// Stops the delayed calls and the endless fade, so none of them acts on the widget after it is
    /// gone.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        guard?.Kill();
        close?.Kill();
        bannerFade?.Kill();
    }
}
