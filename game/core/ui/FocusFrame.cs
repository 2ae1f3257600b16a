using System.Numerics;
using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// An accent outline around a button or row while it holds the controller selection. A screen's main button can
/// instead be filled in the accent colour while it is chosen (with an ink outline) and look like the other rows
/// otherwise, so only one element on the screen ever looks chosen.
/// </summary>
public sealed class FocusFrame : UiBehaviour
{
    private Selectable? target;
    private Image? frame;
    private Image? face;
    private Color restFace;

    public static FocusFrame AddTo(Selectable target, float radius)
    {
        var rt = UiObjects.CreateElement("Focus", target.transform);
        rt.Stretch();
        rt.offsetMin = new Vector2(-4, -4);
        rt.offsetMax = new Vector2(4, 4);
        var img = rt.sceneObject.AddComponent<Image>();
        img.sprite = SpriteFactory.RoundedOutline(radius + 4, 2.5f);
        img.type = ImageType.Sliced;
        img.color = GuiStyle.Accent;
        img.raycastTarget = false;
        img.enabled = false;
        var f = rt.sceneObject.AddComponent<FocusFrame>();
        f.target = target;
        f.frame = img;
        return f;
    }

    /// <summary>
    /// The frame of a main button: its face is the accent colour while it is chosen, or while nothing holds the
    /// selection (touch), and <paramref name="rest"/> while another element is chosen. The outline is drawn in ink
    /// against the accent.
    /// </summary>
    public static FocusFrame AddToMain(Selectable target, float radius, Color rest)
    {
        var f = AddTo(target, radius);
        f.frame!.color = GuiStyle.Ink;
        f.face = target.GetComponent<Image>();
        f.restFace = rest;
        f.Show(false);
        return f;
    }

    /// <summary>Whether the element this frame belongs to shows as chosen now.</summary>
    public bool Lit => frame is not null && frame.enabled;

    private void Show(bool on)
    {
        if (frame is not null && frame.enabled != on) frame.enabled = on;
        if (face is not null)
        {
            bool none = EventSystem.current?.currentSelectedGameObject is null;
            var c = on || none ? GuiStyle.Accent : restFace;
            if (face.color != c) face.color = c;
        }
    }

    protected override void LateUpdate()
    {
        if (frame is null) return;
        Show(target is not null && target.IsAlive && target.isSelected);
    }

    // A copied row points at its own button, not the template's.
    protected override void Awake()
    {
        base.Awake();
        target = transform.parent?.sceneObject.GetComponent<Selectable>() ?? target;
        frame = GetComponent<Image>() ?? frame;
        if (face is not null) face = target?.GetComponent<Image>() ?? face;
    }
}
