using System.Numerics;
using Platform.UI;

namespace Game.Core;

/// <summary>An accent outline around a button or row while it holds the controller selection.</summary>
public sealed class FocusFrame : UiBehaviour
{
    private Selectable? target;
    private Image? frame;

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

    protected override void LateUpdate()
    {
        if (frame is null) return;
        bool on = target is not null && target.IsAlive && target.isSelected;
        if (frame.enabled != on) frame.enabled = on;
    }

    // A copied row points at its own button, not the template's.
    protected override void Awake()
    {
        base.Awake();
        target = transform.parent?.sceneObject.GetComponent<Selectable>() ?? target;
        frame = GetComponent<Image>() ?? frame;
    }
}
