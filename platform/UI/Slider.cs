using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// A value in a range, set by dragging across the element or by navigation moves along its direction (moves across it
/// navigate away as usual). It stretches <see cref="fillRect"/> up to the value and places <see cref="handleRect"/> at it.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler, IMoveHandler, IBeginDragHandler
{
    private float current;

    /// <summary>Lowest value. Default 0.</summary>
    public float minValue;
    /// <summary>Highest value. Default 1.</summary>
    public float maxValue = 1f;
    /// <summary>Rounds the value to whole numbers. Default false.</summary>
    public bool wholeNumbers;
    /// <summary>Direction the value grows. Default left to right.</summary>
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Rectangle stretched from the minimum to the value (its anchors are driven), or null.</summary>
    public RectTransform? fillRect;
    /// <summary>Rectangle placed at the value (its anchors are driven), or null.</summary>
    public RectTransform? handleRect;
    /// <summary>Change per navigation move as a fraction of the range (one step for whole numbers). Default 0.1.</summary>
    public float moveStep = 0.1f;

    /// <summary>Raised with the new value whenever it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public UiEvent<float> onValueChanged { get; private set; } = new();

    /// <summary>The value, clamped to the range (and rounded for whole numbers).</summary>
    public float value
    {
        get => current;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (current - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != current;
        current = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private bool horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Brings the fill and handle in line with the value.</summary>
    public void UpdateVisuals()
    {
        float n = Math.Clamp(normalizedValue, 0f, 1f);
        int axis = horizontal ? 0 : 1;
        if (fillRect is not null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            if (reversed) amin[axis] = 1 - n; else amax[axis] = n;
            fillRect.anchorMin = amin; fillRect.anchorMax = amax;
        }
        if (handleRect is not null)
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            float p = reversed ? 1 - n : n;
            amin[axis] = p; amax[axis] = p;
            handleRect.anchorMin = amin; handleRect.anchorMax = amax;
        }
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        base.Awake();
        Set(current, notify: false);
    }

    private void SetFromPointer(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (!rectTransform.WorldToLocal(UiScreen.ToWorld(e.position), out var local)) return;
        var r = rectTransform.rect;
        float t = horizontal ? (local.X - r.x) / MathF.Max(1e-4f, r.width) : (local.Y - r.y) / MathF.Max(1e-4f, r.height);
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = reversed ? 1 - t : t;
    }

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e);
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData e) => SetFromPointer(e);

    /// <inheritdoc />
    public void OnDrag(PointerEventData e) => SetFromPointer(e);

    /// <inheritdoc />
    public bool OnMove(MoveDirection dir)
    {
        if (!IsInteractable()) return false;
        int sign;
        if (horizontal) sign = dir == MoveDirection.Right ? 1 : dir == MoveDirection.Left ? -1 : 0;
        else sign = dir == MoveDirection.Up ? 1 : dir == MoveDirection.Down ? -1 : 0;
        if (sign == 0) return false;
        if (reversed) sign = -sign;
        float step = wholeNumbers ? 1f : (maxValue - minValue) * moveStep;
        value = current + sign * step;
        return true;
    }

    /// <inheritdoc />
    protected internal override Component CloneForInstantiate()
    {
        var c = (Slider)base.CloneForInstantiate();
        c.onValueChanged = new UiEvent<float>();
        return c;
    }
}
