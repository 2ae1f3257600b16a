using Platform.Input;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// A small diagram of the four face buttons (left, top, right, bottom) that lights the one bound to
/// <see cref="action"/> on player 0's last used gamepad.
/// </summary>
public class FaceButtonWidget : Component
{
    public int action;
    public Color activeColor = new(1f, 0.85f, 0.2f);
    public Color disabledColor = new(0.35f, 0.35f, 0.4f);
    public PrimitiveGeometry[] faceButtons = Array.Empty<PrimitiveGeometry>();

    protected override void Start() => DisplayButton();

    public void DisplayButton()
    {
        var player = InputSystem.GetPlayer(0);
        var controller = player?.GetLastActiveController(ControllerType.Joystick);
        if (player is null || controller is null) return;
        var map = player.GetElementMapsWithAction(action).FirstOrDefault(m => m.controllerType == ControllerType.Joystick);
        if (map is null) return;

        var helper = FaceButtonHelper.Instance;
        if (!helper.TryGetLayout(controller.hardwareTypeGuid, out var layout)) layout = helper.GetDefaultLayout();
        int position = Array.LastIndexOf(layout, map.elementIdentifierName);
        if (position < 0) return;
        for (int i = 0; i < faceButtons.Length; i++)
            if (faceButtons[i] is { } button) button.color = i == position ? activeColor : disabledColor;
    }
}
