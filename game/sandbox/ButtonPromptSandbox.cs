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
            var o = new SceneObject("Face Button " + i);
            o.transform.position = p;
            var g = o.AddComponent<PrimitiveGeometry>();
            g.shape = PrimitiveShape.Sphere;
            g.size = new Vector3(1.6f);
            g.color = widget.disabledColor;
            return g;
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
            string shown = service.ReplaceActionsWithButtons(raw, colorize: true);
            var current = DetectInput.CurrentController;
            if (current != shownFor)
            {
                shownFor = current;
                if (current?.type == ControllerType.Keyboard) withKeyboard = shown;
                if (current?.type == ControllerType.Joystick) withPad = shown;
                widget?.DisplayButton();
                Log.Info("ButtonPrompt - " + (current?.ToString() ?? "no controller") + ": " + DebugTextOverlay.PlainText(shown));
            }
            string device = current is null ? "none yet" : current.type == ControllerType.Keyboard ? "keyboard" : "pad " + current.name;
            DebugTextOverlay.Show(new[]
            {
                "<color=yellow>Button prompts</color>   device: " + device + "   text platform: " + service.CurrentPlatform,
                "Now:       " + shown,
                "Keyboard:  " + withKeyboard,
                "Pad:       " + withPad,
                "<color=grey>Raw text:  " + raw + "</color>",
            });
        }
    }
}
