using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Screens;

/// <summary>
/// The shared part of the screens before and after a run: a play button for the briefing, a next button for the
/// debrief, and the play caption, fixed for a player's first briefings and drawn from variants after that. The screen
/// never changes state; its states call a set-up, show it and hear its buttons.
/// </summary>
public class BaseBriefingUI : GuiState
{
    public event Action? OnPlayClicked;
    public event Action? OnNextClicked;
    /// <summary>Cancel on the briefing: the player would rather not play this run after all.</summary>
    public event Action? OnBackClicked;

    public Button? playButton;
    public Button? nextButton;
    public Text? playButtonText;
    public Text? nextButtonText;
    /// <summary>The line under the buttons that names the keys of this showing: play and back, or collect and go on.</summary>
    public LocalizedTextView? prompts;
    public int amountBeforeRandomPlayButton = 10;
    public bool isDebrief;
    public bool playButtonPressed;

    public bool IsDebrief => isDebrief;
    public bool PlayShown => playButton is not null && playButton.sceneObject.activeSelf;
    public bool NextShown => nextButton is not null && nextButton.sceneObject.activeSelf;

    public virtual void SetupBriefing()
    {
        isDebrief = false;
        SetPlayCaption();
        SetPrompts("briefing-prompts");
    }

    public virtual void SetupDebrief()
    {
        isDebrief = true;
        SetPrompts("debrief-prompts");
    }

    // Before the screen first shows, its prompt line has not started: it writes the key it holds as it starts.
    protected void SetPrompts(string key)
    {
        if (prompts is null) return;
        if (isInitialized) prompts.SetKey(key);
        else prompts.key = key;
    }

    protected override void OnActivate()
    {
        playButtonPressed = false;
        playButton?.onClick.AddListener(Play);
        nextButton?.onClick.AddListener(Next);
        if (nextButtonText is not null) nextButtonText.text = GameTexts.Get("debrief-next-button");
    }

    protected override void OnDeactivate()
    {
        playButton?.onClick.RemoveListener(Play);
        nextButton?.onClick.RemoveListener(Next);
    }

    /// <summary>The play button: heard once per showing.</summary>
    public void Play()
    {
        if (playButtonPressed) return;
        playButtonPressed = true;
        OnPlayClicked?.Invoke();
    }

    // Only the briefing goes back; the debrief is left through its next button once its rewards are taken.
    protected override void OnCancelInput()
    {
        if (isDebrief || playButtonPressed) return;
        GuiSounds.PlayButtonSound();
        OnBackClicked?.Invoke();
    }

    /// <summary>The next button: heard on every press.</summary>
    public void Next() => OnNextClicked?.Invoke();

    private void SetPlayCaption()
    {
        if (playButton is null || playButtonText is null) return;
        // A showing counted behind the loader already is not counted again.
        bool fixedCaption = fixedCaptionReadied || CountFixedCaption();
        fixedCaptionReadied = false;
        playButtonText.text = fixedCaption ? GameTexts.Get("briefing-play-button") : GameTexts.GetRandom("briefing-play-button-random");
    }

    // While the first briefings show the fixed caption, counts this showing and says so; later ones count nothing.
    private bool CountFixedCaption()
    {
        int seen = PlayerData.GetInt(PlayerData.Keys.HAS_SEEN_PLAY_BUTTON, 0);
        if (seen >= amountBeforeRandomPlayButton) return false;
        PlayerData.SetInt(PlayerData.Keys.HAS_SEEN_PLAY_BUTTON, seen + 1);
        return true;
    }

    // The next set-up shows the fixed caption, already counted.
    private bool fixedCaptionReadied;

    /// <summary>
    /// Called behind the loading overlay before the briefing shows: while the first briefings show the fixed caption,
    /// the showing is counted now, so the save that stores the count (a disk write) is made behind the loader and not in
    /// the frame the briefing comes up in. Later briefings draw their variant at the set-up, as before; a count made
    /// here serves the next set-up only, and is not made twice.
    /// </summary>
    public void ReadyPlayCaption()
    {
        if (fixedCaptionReadied || playButton is null || playButtonText is null) return;
        fixedCaptionReadied = CountFixedCaption();
    }

    /// <summary>The run's briefing screen: the timed one with its challenge cards, or the free-roam one.</summary>
    public static BaseBriefingUI Build(Transform canvas, string name, string titleKey, bool listChallenges)
        => listChallenges ? TimedBriefingUI.Build(canvas, name) : FreeroamBriefingUI.Build(canvas, name);

    /// <summary>A centred bottom button with its caption.</summary>
    protected static (Button button, Text caption) BottomButton(Transform parent, string name, float x, Color color)
    {
        var rt = GuiKit.PlaceOnScreen(parent, name, x, 612, 300, GuiStyle.ButtonHeight + 6);
        var button = GuiKit.Button(rt, "", color, GuiStyle.HeadingSize);
        return (button, rt.transform.Find("Caption")!.GetComponent<Text>()!);
    }

    /// <summary>The prompt line under the bottom button; its text follows the input device in use.</summary>
    protected static LocalizedTextView Prompts(Transform parent)
    {
        var rt = GuiKit.PlaceOnScreen(parent, "Prompts", GuiStyle.Margin, 682, 1280 - 2 * GuiStyle.Margin, 30);
        // Straight over the world with the keys in red, as the run's own prompts are: outlined, or a red key over the
        // dark road is lost.
        var label = GuiKit.Label(rt.transform, "Text", "", GuiStyle.SmallSize, GuiStyle.Ink, TextAnchor.MiddleCenter, bold: true, shadow: true, outline: true);
        var view = label.sceneObject.AddComponent<LocalizedTextView>();
        view.key = "briefing-prompts";
        view.replaceActionsWithButtons = true;
        label.sceneObject.AddComponent<LocalizedFontLabel>();
        return view;
    }
}
