using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Screens;

/// <summary>The big "3", "2", "1" before a drive, with the next score target above it.</summary>
public sealed class CountdownUI : GuiState
{
    public SceneObject? targetContainer;
    public Text? targetLabel;
    public Text? timerLabel;

    public void SetTargetVisible(bool visible) => targetContainer?.SetActive(visible);

    public void SetTarget(string text)
    {
        if (targetLabel is not null) targetLabel.text = text;
    }

    public void SetTimer(string text)
    {
        if (timerLabel is not null) timerLabel.text = text;
    }

    /// <summary>
    /// Writes and lays out, while the screen is hidden, the target and the first number it will show, so the frame
    /// the countdown comes up in draws them without laying them out. What it shows is set again as it starts.
    /// </summary>
    public void ReadyAhead(string target, string firstNumber)
    {
        SetTarget(target);
        SetTimer(firstNumber);
        Text.LayOutAllAhead(transform);
    }

    /// <summary>The countdown laid out for the 1280 × 720 reference screen, hidden.</summary>
    public static CountdownUI Build(Transform canvas)
    {
        var root = GuiKit.Fill(canvas, "CountdownUI");
        var ui = root.sceneObject.AddComponent<CountdownUI>();
        var box = GuiKit.PlaceOnScreen(root.transform, "Target", 390, 150, 500, 64, bottomFrom: GuiKit.NoBottomRow);
        GuiKit.Panel(box, GuiStyle.Panel.WithAlpha(0.88f), GuiStyle.RowRadius, shadow: true);
        ui.targetContainer = box.sceneObject;
        ui.targetLabel = GuiKit.Label(box.transform, "Text", "", GuiStyle.HeadingSize, GuiStyle.Ink, TextAnchor.MiddleCenter, bold: true);
        ui.timerLabel = GuiKit.Label(GuiKit.PlaceOnScreen(root.transform, "Number", 440, 230, 400, 260, bottomFrom: GuiKit.NoBottomRow).transform, "Text", "3", 200,
            GuiStyle.Accent, TextAnchor.MiddleCenter, bold: true, shadow: true);
        root.sceneObject.SetActive(false);
        return ui;
    }
}
