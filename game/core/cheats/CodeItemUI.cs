/*
 * Setup binds the row to one cheat and two callbacks, through which taps and selection changes are
 * reported. A tap leaves the row's look alone: only SetActive changes it, and Setup doesn't call
 * that, so the caller must.
 */
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Game.Core;

/// <summary>One row of the cheats screen: the cheat's name, lit while the cheat is on.</summary>
public sealed class CodeItemUI : UiBehaviour
{
    public CheatType Cheat;
    public Color ActiveColor = GuiStyle.Positive;
    public Color DisabledColor = GuiStyle.Muted;
    public Image? background;
    public Text? label;
    public Button? button;
    private Action<RectTransform>? onSelect;
    private Action<CheatType>? onTap;

    public void Setup(CheatType cheat, Action<CheatType>? onTap, Action<RectTransform>? onSelect)
    {
        Cheat = cheat;
        if (label is not null) label.text = cheat.ToString();
        this.onTap = onTap;
        this.onSelect = onSelect;
        if (button is not null)
        {
            // Removing first keeps a single subscription when Setup runs again on the same row;
            // otherwise one tap would invoke onTap twice.
            button.onClick.RemoveListener(Tapped);
            button.onClick.AddListener(Tapped);
        }
    }

    private void Tapped() => onTap?.Invoke(Cheat);

    public void SetActive(bool active)
    {
        if (label is not null) label.color = active ? ActiveColor : DisabledColor;
        if (background is not null)
        {
            // A tween still running on the background could overwrite the alpha set next.
            Tween.Kill(background);
            background.alpha = active ? 1f : 0.5f;
        }
    }

    protected override void OnEnable() => EventSystem.SelectionChanged += SelectionChanged;

    protected override void OnDisable() => EventSystem.SelectionChanged -= SelectionChanged;

    private void SelectionChanged(Selectable? before, Selectable? now)
    {
        // Without the null checks, a cleared selection would equal a missing button and report
        // this row.
        if (now is not null && button is not null && now == button) OnSelect();
    }

    public void OnSelect() => onSelect?.Invoke(rectTransform);
}
