using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// The root of an interface tree. It lays its tree out at <see cref="referenceResolution"/> and scales it to the window,
/// so a screen authored at 1280x720 fills 1920x1080 at 1.5 times the size. The canvas's own transform is driven:
/// it sits at the centre of the screen with a uniform scale of <see cref="scaleFactor"/>, which makes interface world
/// space equal to screen pixels (y up). Canvases draw in <see cref="sortingOrder"/>, higher on top; a canvas nested in
/// another is drawn as part of its parent.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    /// <summary>Size in units the layout is authored at. Default 1280x720.</summary>
    public Vector2 referenceResolution = new(1280, 720);

    /// <summary>How far a new canvas's scale follows the screen's height rather than its width.</summary>
    public const float DefaultMatch = 0.5f;

    /// <summary>0 scales by width, 1 by height, values between blend the two (logarithmically). Default 0.5.</summary>
    public float matchWidthOrHeight = DefaultMatch;

    /// <summary>How units map to pixels. Default <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>Draw and hit-test order among root canvases: higher is drawn later and hit first. Default 0.</summary>
    public int sortingOrder;

    /// <summary>Pixels per unit for the current screen (1 before the first refresh).</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool isRootCanvas => transform.parent?.sceneObject.GetComponentInParent<Canvas>(includeInactive: true) is null;

    /// <summary>Size of the canvas in units (the screen divided by <see cref="scaleFactor"/>).</summary>
    public Vector2 size => rectTransform.sizeDelta;

    /// <summary>The scale that maps <paramref name="reference"/> onto <paramref name="screen"/> for a width/height blend.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / reference.X), lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => UiSystem.Register(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => UiSystem.Unregister(this);

    /// <summary>Fits a root canvas to the current screen; nested canvases are left to their parent's layout.</summary>
    public void Refresh()
    {
        if (!isRootCanvas) return;
        var screen = UiScreen.Size;
        scaleFactor = scaleMode == CanvasScaleMode.ConstantPixelSize ? 1f : ComputeScale(screen, referenceResolution, matchWidthOrHeight);
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = screen / scaleFactor;
        // Set only when the screen or the scale changed: each set marks the whole interface below as moved.
        var centre = new Vector3(screen.X / 2f, screen.Y / 2f, 0f);
        var scale = new Vector3(scaleFactor, scaleFactor, 1f);
        if (transform.localPosition != centre) transform.localPosition = centre;
        if (transform.localRotation != Quaternion.Identity) transform.localRotation = Quaternion.Identity;
        if (transform.localScale != scale) transform.localScale = scale;
    }
}
