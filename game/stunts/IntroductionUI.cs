using Game.Core;
using Platform.Input;
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Game.Stunts;

/// <summary>
/// The introduction's screen: the step's hint, the live stunt words and a skip button. Skip answers a click or touch,
/// the option button and the cancel button (Esc, a pad's B). The button is never selected for keys or pads, since
/// submit shares its keys with the car's controls the steps ask for (Space, a pad's A boosts), and the option press
/// that is also the stabilise button (a pad's Y) stabilises rather than skips.
/// </summary>
public sealed class IntroductionUI : GuiState
{
    public event Action? OnSkipClicked;

    public SceneObject? hintTextContainer;
    public Text? hintText;
    public Text? stuntText;
    public Text? skipButtonText;
    public Button? skipButton;

    private ILocalizedTextSource? texts;

    protected override void OnActivate()
    {
        skipButton?.onClick.AddListener(OnSkipButtonClicked);
        // A selection left by the screen before would take the submit presses meant for the car.
        EventSystem.current?.SetSelected(null);
        texts = LocalizedTextSource.Current;
        if (texts is not null) texts.OnPlatformChanged += OnPlatformChanged;
        OnPlatformChanged();
    }

    protected override void OnDeactivate()
    {
        skipButton?.onClick.RemoveListener(OnSkipButtonClicked);
        if (texts is not null) texts.OnPlatformChanged -= OnPlatformChanged;
        texts = null;
    }

    private void OnPlatformChanged()
    {
        if (skipButtonText is null) return;
        var source = LocalizedTextSource.Current;
        string text = Text("introduction-skip");
        skipButtonText.text = source?.ReplaceActionsWithButtons(text, false) ?? text;
    }

    protected override void OnOptionInput()
    {
        if (!StabilizeHeld()) OnSkipClicked?.Invoke();
    }

    protected override void OnCancelInput() => OnSkipClicked?.Invoke();

    private static bool StabilizeHeld()
    {
        foreach (var p in InputSystem.players)
            if (p.GetButton(InputAction.Default_Stabilize)) return true;
        return false;
    }

    public void OnSkipButtonClicked() => OnSkipClicked?.Invoke();

    /// <summary>Shows a step's text, with its control names replaced by the current device's buttons; an empty key hides the hint.</summary>
    public void SetIntroductionText(string key)
    {
        hintTextContainer?.SetActive(!string.IsNullOrEmpty(key));
        if (string.IsNullOrEmpty(key) || hintText is null) return;
        var source = LocalizedTextSource.Current;
        string text = Text(key);
        hintText.text = source?.ReplaceActionsWithButtons(text, true) ?? text;
    }

    public void ResetIntroductionText() => hintTextContainer?.SetActive(false);

    /// <summary>Lets the stunt words just done stay a moment, then fade them out, as the words of a landed stunt do in play.</summary>
    public void FadeStuntText()
    {
        if (stuntText is null) return;
        Tween.Kill(stuntText);
        stuntText.TweenFade(0f, StuntTextFade).SetDelay(StuntTextHold);
    }

    /// <summary>Shows the stunt words at full strength again, for a step that asks for a stunt.</summary>
    public void ShowStuntText()
    {
        if (stuntText is null) return;
        Tween.Kill(stuntText);
        stuntText.alpha = 1f;
    }

    public const float StuntTextHold = 1f, StuntTextFade = 0.5f;

    public void SetStuntText(string text)
    {
        if (stuntText is not null && stuntText.text != text) stuntText.text = text;
    }

    private static string Text(string key) => LocalizedTextSource.Current?.GetText(key) ?? key;

    protected override void OnDestroy()
    {
        if (texts is not null) texts.OnPlatformChanged -= OnPlatformChanged;
        base.OnDestroy();
    }
}
