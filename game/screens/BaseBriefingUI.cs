using Game.Core;
using Game.Stunts;
using Game.Stunts.Challenges;
using Platform.Scenes;
using Platform.UI;

namespace Game.Screens;

/// <summary>
/// The briefing before a run, in its least form until the briefing screens with their challenge cards arrive: a
/// title, what the run asks for and a play button (Enter or a click).
/// </summary>
public class BaseBriefingUI : GuiState
{
    public event Action? OnPlayClicked;

    public Text? titleLabel;
    public Text? bodyLabel;
    public Button? playButton;
    public string titleKey = "briefing-timed-title";
    public bool listChallenges = true;

    public virtual void SetupBriefing()
    {
        if (titleLabel is not null) titleLabel.text = GameTexts.Get(titleKey);
        if (bodyLabel is null) return;
        if (listChallenges && ChallengeManager.Instance is { } manager)
            bodyLabel.text = string.Join("\n", (manager.ActiveChallenges ?? Array.Empty<ChallengeInstance?>()).Where(c => c is not null).Select(c => "• " + c!.FormattedTitle));
        else bodyLabel.text = GameTexts.Get("briefing-free-description");
    }

    protected override void OnSubmitInput() => Play();

    public void Play() => OnPlayClicked?.Invoke();

    public static BaseBriefingUI Build(Transform canvas, string name, string titleKey, bool listChallenges)
    {
        var root = GuiKit.Fill(canvas, name);
        var ui = root.sceneObject.AddComponent<BaseBriefingUI>();
        ui.titleKey = titleKey;
        ui.listChallenges = listChallenges;
        var card = GuiKit.Place(root.transform, "Card", 340, 150, 600, 420);
        GuiKit.Panel(card, GuiStyle.Panel.WithAlpha(0.92f), GuiStyle.PanelRadius, shadow: true);
        ui.titleLabel = GuiKit.Label(GuiKit.Place(card.transform, "Title", 30, 24, 540, 56).transform, "Text", "", GuiStyle.TitleSize, GuiStyle.Ink, TextAnchor.MiddleCenter, bold: true);
        ui.bodyLabel = GuiKit.Label(GuiKit.Place(card.transform, "Body", 40, 100, 520, 200).transform, "Text", "", GuiStyle.BodySize, GuiStyle.Ink, TextAnchor.UpperLeft);
        ui.playButton = GuiKit.Button(GuiKit.Place(card.transform, "Play", 180, 330, 240, GuiStyle.ButtonHeight), GameTexts.Get("briefing-play"), GuiStyle.Accent);
        ui.playButton.onClick.AddListener(ui.Play);
        ui.selectOnControllerInput = ui.playButton.sceneObject;
        root.sceneObject.SetActive(false);
        return ui;
    }
}
