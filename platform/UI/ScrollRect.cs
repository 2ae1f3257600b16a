using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Scrolls a <see cref="content"/> rectangle inside a <see cref="viewport"/> (a direct parent of the content) by
/// dragging, the wheel, or the event system's selection moving out of view. The content is kept inside the viewport
/// (no overscroll). Clipping comes from a <see cref="RectMask"/> on the viewport, added when missing.
/// Runs on real time, so it scrolls while the game is paused.
/// </summary>
public sealed class ScrollRect : UiBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 velocity;
    private bool dragging;
    private Vector2 lastPosition;

    /// <summary>The scrolled rectangle.</summary>
    public RectTransform? content;
    /// <summary>The visible window; null uses this element's own rectangle.</summary>
    public RectTransform? viewport;
    /// <summary>Scrolls along x. Default false.</summary>
    public bool horizontal;
    /// <summary>Scrolls along y. Default true.</summary>
    public bool vertical = true;
    /// <summary>Keeps moving after a drag. Default true.</summary>
    public bool inertia = true;
    /// <summary>Fraction of speed kept per second of coasting. Default 0.135.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Units moved per wheel notch. Default 60.</summary>
    public float scrollSensitivity = 60f;
    /// <summary>Brings the selected element into view when it lies in the content. Default true.</summary>
    public bool keepSelectionVisible = true;

    /// <summary>Raised with <see cref="normalizedPosition"/> when it changes.</summary>
    public UiEvent<Vector2> onValueChanged { get; private set; } = new();

    /// <summary>True while the pointer drags the content.</summary>
    public bool isDragging => dragging;

    /// <summary>Coasting speed in units per second.</summary>
    public Vector2 velocityUnits { get => velocity; set => velocity = value; }

    private RectTransform View => viewport ?? rectTransform;

    /// <inheritdoc />
    protected internal override void Awake()
    {
        base.Awake();
        EnsureMask();
    }

    // The viewport may be assigned after the component wakes, so the mask is checked again every frame.
    private void EnsureMask()
    {
        if (View.sceneObject.GetComponent<RectMask>() is null) View.sceneObject.AddComponent<RectMask>();
    }

    // Content rectangle in the viewport's local units.
    private Scenes.Rect ContentInView()
    {
        var c = content!;
        var lp = c.transform.localPosition;
        var s = c.transform.localScale;
        var r = c.rect;
        return new Scenes.Rect(lp.X + r.x * s.X, lp.Y + r.y * s.Y, r.width * s.X, r.height * s.Y);
    }

    /// <summary>Scroll position: x 0 = left edge shown, 1 = right edge; y 0 = bottom shown, 1 = top. 0 on an axis with nothing hidden.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    /// <summary>Horizontal scroll position, 0..1.</summary>
    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>Vertical scroll position, 0 (bottom) .. 1 (top).</summary>
    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    private float Normalized(int axis)
    {
        if (content is null) return 0f;
        content.SyncChain();
        var c = ContentInView(); var v = View.rect;
        float hidden = c.size[axis] - v.size[axis];
        if (hidden <= 1e-4f) return 0f;
        return Math.Clamp((v.min[axis] - c.min[axis]) / hidden, 0f, 1f);
    }

    private void SetNormalized(int axis, float n)
    {
        if (content is null || !float.IsFinite(n)) return;
        content.SyncChain();
        var c = ContentInView(); var v = View.rect;
        float hidden = c.size[axis] - v.size[axis];
        if (hidden <= 0) return;
        float wantMin = v.min[axis] - Math.Clamp(n, 0f, 1f) * hidden;
        var delta = Vector2.Zero;
        delta[axis] = wantMin - c.min[axis];
        MoveContent(delta);
    }

    /// <summary>Moves the content by a local offset, then keeps it inside the viewport.</summary>
    public void MoveContent(Vector2 delta)
    {
        if (content is null) return;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        var before = normalizedPosition;
        content.anchoredPosition += delta;
        Clamp();
        if (normalizedPosition != before) onValueChanged.Invoke(normalizedPosition);
    }

    private void Clamp()
    {
        if (content is null) return;
        var c = ContentInView(); var v = View.rect;
        var fix = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (c.size[axis] <= v.size[axis])
            {
                // Content smaller than the view: pin its top (y) or left (x) edge.
                fix[axis] = axis == 0 ? v.min[0] - c.min[0] : v.max[1] - c.max[1];
            }
            else if (c.min[axis] > v.min[axis]) fix[axis] = v.min[axis] - c.min[axis];
            else if (c.max[axis] < v.max[axis]) fix[axis] = v.max[axis] - c.max[axis];
        }
        if (fix != Vector2.Zero)
        {
            content.anchoredPosition += fix;
            if (fix.X != 0) velocity.X = 0;
            if (fix.Y != 0) velocity.Y = 0;
        }
    }

    private float Scale => rootCanvas?.scaleFactor ?? 1f;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = Vector2.Zero;
        lastPosition = e.position;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        var d = e.position - lastPosition;
        lastPosition = e.position;
        var units = new Vector2(d.X, -d.Y) / Scale;
        MoveContent(units);
        float dt = Time.unscaledDeltaTime;
        if (dt > 0) velocity = Vector2.Lerp(velocity, units / dt, 0.5f);
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData e) => dragging = false;

    /// <inheritdoc />
    public void OnScroll(PointerEventData e)
    {
        if (vertical) MoveContent(new Vector2(0, -e.scrollDelta * scrollSensitivity));
        else MoveContent(new Vector2(-e.scrollDelta * scrollSensitivity, 0));
    }

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        EnsureMask();
        if (content is null) return;
        float dt = Time.unscaledDeltaTime;
        if (!dragging && inertia && velocity.LengthSquared() > 1f && dt > 0)
        {
            MoveContent(velocity * dt);
            velocity *= MathF.Pow(decelerationRate, dt);
        }
        else if (!dragging) velocity = Vector2.Zero;
        Clamp();
        if (keepSelectionVisible && !dragging) RevealSelection(dt);
    }

    private void RevealSelection(float dt)
    {
        var sel = EventSystem.current?.selected;
        if (sel is null || content is null || !sel.transform.IsChildOf(content.transform)) return;
        var vb = View.GetWorldBounds();
        var sb = sel.rectTransform.GetWorldBounds();
        float margin = 8f * Scale;
        var shift = Vector2.Zero;
        if (vertical)
        {
            if (sb.yMax + margin > vb.yMax) shift.Y = vb.yMax - (sb.yMax + margin);
            else if (sb.y - margin < vb.y) shift.Y = vb.y - (sb.y - margin);
        }
        if (horizontal)
        {
            if (sb.xMax + margin > vb.xMax) shift.X = vb.xMax - (sb.xMax + margin);
            else if (sb.x - margin < vb.x) shift.X = vb.x - (sb.x - margin);
        }
        if (shift == Vector2.Zero) return;
        float k = dt > 0 ? 1f - MathF.Exp(-dt * 14f) : 1f;
        var units = shift / Scale * k;
        if (units.LengthSquared() < 0.25f) units = shift / Scale;
        MoveContent(units);
    }

    /// <inheritdoc />
    protected internal override Component CloneForInstantiate()
    {
        var c = (ScrollRect)base.CloneForInstantiate();
        c.onValueChanged = new UiEvent<Vector2>();
        return c;
    }
}
