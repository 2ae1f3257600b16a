using Platform.Scenes;

namespace Platform.UI;

/// <summary>Base of interface components: gives them their <see cref="RectTransform"/>, adding one when the object has none.</summary>
public abstract class UiBehaviour : Component
{
    private RectTransform? rt;

    /// <summary>The object's rectangle (added on first use when missing).</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (rt is not null && rt.IsAlive && rt.sceneObject == sceneObject) return rt;
            rt = sceneObject.GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();
            return rt;
        }
    }

    /// <inheritdoc />
    protected internal override void Awake() => _ = rectTransform;

    /// <inheritdoc />
    protected internal override Component CloneForInstantiate()
    {
        var c = (UiBehaviour)base.CloneForInstantiate();
        c.rt = null;
        return c;
    }

    /// <summary>The root canvas above this element, or null.</summary>
    public Canvas? rootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t is not null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }
}
