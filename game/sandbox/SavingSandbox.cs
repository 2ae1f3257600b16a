using System.Collections;
using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Sandbox;

/// <summary>
/// The saving notice as consoles show it: the player data is written every few seconds and the notice blinks in the
/// corner each time. The desktop does not ask for the notice, so this scene switches it on for itself.
/// </summary>
public static class SavingSandbox
{
    [SandboxScene("saving")]
    public static void Build(Scene scene)
    {
        PlatformDependent.SetCurrentPlatform();
        SavingWidgetUI.WarningWanted = () => true;
        var canvas = GuiKit.Canvas("Canvas");
        GuiKit.Backdrop(canvas.transform);
        var title = GuiKit.Place(canvas.transform, "Title", GuiStyle.Margin, 36, 900, 56);
        GuiKit.Label(title.transform, "Text", "SAVING NOTICE", GuiStyle.TitleSize, GuiStyle.Ink, bold: true, shadow: true);
        var sub = GuiKit.Place(canvas.transform, "Subtitle", GuiStyle.Margin + 2, 94, 900, 26);
        GuiKit.Label(sub.transform, "Text", "The game writes its save every three seconds; watch the lower right corner.", GuiStyle.SmallSize, GuiStyle.Muted);
        var widget = SavingWidgetLayout.Create(canvas.transform);
        new SceneObject("Writer").AddComponent<Writer>().widget = widget;
    }

    public sealed class Writer : Component
    {
        public SavingWidgetUI? widget;

        protected override void Start()
        {
            widget?.SetActive(true);
            StartCoroutine(WriteEveryFewSeconds());
        }

        private static IEnumerator WriteEveryFewSeconds()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.5f);
                PlayerData.SetInt("sandbox-saves", PlayerData.GetInt("sandbox-saves", 0) + 1);
                PlayerData.ForceWrite();
                yield return new WaitForSeconds(2.5f);
            }
        }
    }
}
