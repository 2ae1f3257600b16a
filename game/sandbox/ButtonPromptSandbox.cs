using System.Numerics;
using Game.Core;
using Platform.Hosting;
using Platform.Input;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// A text with a [Boost] token as the player sees it: unchanged before any input, with the key's name once a key is
/// pressed, with the pad's button once a pad button is pressed, and the face-button diagram lighting the boost button.
/// "buttonprompt" waits for real input; "buttonprompt-demo" presses a key and then a fake pad by itself.
/// </summary>
public static class ButtonPromptSandbox
{
    public const string PromptKey = "introduction-welcome";
    public const string PanelKey = "buttonprompt";

    [SandboxScene("buttonprompt")]
    public static void Build(Scene scene) => BuildScene(scripted: false);

    [SandboxScene("buttonprompt-demo")]
    public static void BuildDemo(Scene scene) => BuildScene(scripted: true);

    private static void BuildScene(bool scripted)
    {
        var services = new SceneObject("Main");
        var detect = services.AddComponent<DetectInput>();
        var localization = services.AddComponent<Localization>();
        detect.Initialize();
        localization.Initialize();

        var widget = new SceneObject("Face Buttons").AddComponent<FaceButtonWidget>();
        widget.action = InputAction.Default_Boost;
        // Left, top, right, bottom, as a diamond facing the preview camera.
        var spots = new[] { new Vector3(-2.2f, 1f, 4f), new Vector3(0f, 3.2f, 4f), new Vector3(2.2f, 1f, 4f), new Vector3(0f, -1.2f, 4f) };
        widget.faceButtons = spots.Select((p, i) =>
        {
            return PrimitiveGeometry.Create("Face Button " + i, PrimitiveShape.Sphere, p, new Vector3(1.6f), widget.disabledColor);
        }).ToArray();

        var probe = new SceneObject("Prompt").AddComponent<PromptProbe>();
        probe.widget = widget;
        if (scripted) probe.Script();
    }

    public sealed class PromptProbe : Component
    {
        public FaceButtonWidget? widget;
        private string withKeyboard = "(press a key)";
        private string withPad = "(press a pad button)";
        private Controller? shownFor;

        public void Script()
        {
            var input = InputSystem.scripted;
            input.At(15, s => s.Tap(InputSystem.keyboard, "Space"));
            input.At(45, s =>
            {
                var pad = s.ConnectJoystick(3, "Demo Pad");
                s.At(5, t => t.Tap(pad, "A"));
            });
        }

        protected override void Update()
        {
            var service = Localization.Instance;
            if (service?.LocalizationModel is not { } library) return;
            string raw = library.GetText(PromptKey);
            // The debug panel draws plain text, so the replaced name is marked by hand instead of in colour.
            string shown = Plain(service.ReplaceActionsWithButtons(raw, colorize: true)).Replace(ColorOpen, "»").Replace(ColorClose, "«");
            var current = DetectInput.CurrentController;
            if (current != shownFor)
            {
                shownFor = current;
                if (current?.type == ControllerType.Keyboard) withKeyboard = shown;
                if (current?.type == ControllerType.Joystick) withPad = shown;
                widget?.DisplayButton();
                Log.Info("ButtonPrompt - " + (current?.ToString() ?? "no controller") + ": " + shown);
            }
            string device = current is null ? "none yet" : current.type == ControllerType.Keyboard ? "keyboard" : "pad " + current.name;
            DebugTextOverlay.Set(PanelKey, string.Join("\n", new[]
            {
                "BUTTON PROMPTS   device: " + device + "   text platform: " + service.CurrentPlatform,
                "Now:       " + shown,
                "Keyboard:  " + withKeyboard,
                "Pad:       " + withPad,
                "Raw text:  " + raw,
            }));
        }

        private const string ColorOpen = "\u0001", ColorClose = "\u0002";

        private static string Plain(string text)
            => System.Text.RegularExpressions.Regex.Replace(text, "<color=[^>]*>", ColorOpen).Replace("</color>", ColorClose);
    }
}
