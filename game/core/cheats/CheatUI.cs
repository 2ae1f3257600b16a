/*
 * Turns the listed entries of the cheat table into tappable rows and reports the player's choices
 * through three events, without switching any cheat itself. OnInitialize clones the rows from a
 * template, OnActivate hooks up the buttons and shows the list, and OnDeactivate unhooks them. The
 * rows and the notice do not follow Cheat by themselves: whoever handles OnCheatEntered or
 * OnResetCheats has to call UpdateCheats and UpdateHighscoreInfo afterwards.
 */
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// The cheats screen: a scrolling list with a row per offered cheat, a reset and a back button, a confirmation label
/// that flashes the chosen cheat's name, and a notice that scores are not posted while cheats are on. The cheats
/// state listens to its events and tells it what changed.
/// </summary>
public sealed class CheatUI : GuiState
{
    public const float ConfirmHoldSeconds = 3f;
    public const float ConfirmFadeSeconds = 1f;
    public const float BackgroundFlashSeconds = 0.3f;

    public event Action? OnBackTapped;
    public event Action<CheatType>? OnCheatEntered;
    public event Action? OnResetCheats;

    public Button? backButton;
    public Button? resetButton;
    public Image? buttonBackground;
    public Text? confirmLabel;
    public CanvasGroup? confirmLabelCanvasgroup;
    public SceneObject? cheatListContainer;
    public SceneObject? noHighscoresInfo;
    public CodeItemUI? codeItemTemplate;
    public ScrollRect? codesScrollView;

    private readonly List<CodeItemUI> cheatItems = new();

    public IReadOnlyList<CodeItemUI> CheatItems => cheatItems;

    protected override void OnInitialize()
    {
        if (codeItemTemplate is not null)
        {
            foreach (var code in Cheat.AllCodes)
            {
                // AllCodes has already applied the platform limits; this is a second, separate
                // filter, so Xmas, for example, gets no row on any platform.
                if (!code.ShowInList) continue;
                var row = UiObjects.CloneBeside(codeItemTemplate);
                // Clones line up after the template in reverse; keep the table's order on screen.
                row.transform.SetSiblingIndex(codeItemTemplate.transform.GetSiblingIndex() + 1 + cheatItems.Count);
                row.Setup(code.Type, RowTapped, RowSelected);
                row.SetActive(Cheat.IsActive(code.Type));
                cheatItems.Add(row);
            }
            codeItemTemplate.sceneObject.SetActive(false);
        }
        cheatListContainer?.SetActive(false);
        if (confirmLabelCanvasgroup is not null) confirmLabelCanvasgroup.alpha = 0f;
        if (selectOnControllerInput is null && cheatItems.Count > 0) selectOnControllerInput = cheatItems[0].button?.sceneObject;
    }

    protected override void OnActivate()
    {
        backButton?.onClick.AddListener(BackTapped);
        resetButton?.onClick.AddListener(ResetTapped);
        UpdateCheatList();
        UpdateHighscoreInfo();
        if (PlatformDependent.FreeToPlay) PlayerData.HasSeenCheats = true;
    }

    protected override void OnDeactivate()
    {
        if (buttonBackground is not null)
        {
            // Killing the fade leaves the colour wherever it had got to, so it is put back to
            // black for the next showing.
            Tween.Kill(buttonBackground);
            buttonBackground.color = Color.black;
        }
        backButton?.onClick.RemoveListener(BackTapped);
        resetButton?.onClick.RemoveListener(ResetTapped);
    }

    protected override void OnCancelInput() => BackTapped();

    private void BackTapped()
    {
        GuiSounds.PlayButtonSound();
        OnBackTapped?.Invoke();
    }

    private void ResetTapped()
    {
        GuiSounds.PlayButtonSound();
        OnResetCheats?.Invoke();
    }

    private void RowTapped(CheatType cheat)
    {
        GuiSounds.PlayButtonSound();
        OnCheatEntered?.Invoke(cheat);
    }

    /// <summary>
    /// Scrolls in proportion to the row's place in the list. With rows 50 high and content 550
    /// high, room is 500; a row at Y -275 gives (275 - 25) / 500 = 0.5, so the position is 0.5. A
    /// first row at Y -25 gives p = 0 and position 1. Content no taller than one row also gives 1,
    /// which avoids dividing by zero.
    /// </summary>
    private void RowSelected(RectTransform row)
    {
        if (GuiInput.Current.IsTouchInput || codesScrollView?.content is not { } content) return;
        float rowHeight = row.rect.height;
        float room = content.rect.height - rowHeight;
        float p = room > 0f ? Math.Clamp((MathF.Abs(row.anchoredPosition.Y) - rowHeight * 0.5f) / room, 0f, 1f) : 0f;
        codesScrollView.verticalNormalizedPosition = 1f - p;
    }

    public void UpdateCheats()
    {
        foreach (var row in cheatItems) row.SetActive(Cheat.IsActive(row.Cheat));
    }

    /// <summary>
    /// ShowCheatMenu alone does not bring up the notice, but ShowCheatMenu together with Night
    /// does.
    /// </summary>
    public void UpdateHighscoreInfo()
        => noHighscoresInfo?.SetActive(Cheat.AnyCheatActive() && !Cheat.IsOnlyCheatMenuActive() && !QuoltBuildParameters.VESTRAN_BUILD);

    public void UpdateCheatList() => cheatListContainer?.SetActive(true);

    public void FlashCheatName(string name)
    {
        // An earlier fade is finished before the alpha is raised; the other way round, its
        // completion would set the new name's alpha to 0. The name then holds for 3 seconds and
        // fades over 1.
        if (confirmLabelCanvasgroup is not null) Tween.Kill(confirmLabelCanvasgroup, complete: true);
        if (confirmLabel is not null) confirmLabel.text = name;
        if (confirmLabelCanvasgroup is null) return;
        confirmLabelCanvasgroup.alpha = 1f;
        confirmLabelCanvasgroup.TweenFade(0f, ConfirmFadeSeconds).SetDelay(ConfirmHoldSeconds).SetUpdate(true);
    }

    public void FlashButtonBackground()
    {
        if (buttonBackground is null) return;
        Tween.Kill(buttonBackground);
        buttonBackground.color = Color.white;
        buttonBackground.TweenColor(Color.black, BackgroundFlashSeconds).SetUpdate(true);
    }

    /// <summary>
    /// The tweens target objects of this screen, so they are ended with it.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (confirmLabelCanvasgroup is not null) Tween.Kill(confirmLabelCanvasgroup);
        if (buttonBackground is not null) Tween.Kill(buttonBackground);
    }
}
