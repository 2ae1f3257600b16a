using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Base of the elements that can hold the event system's selection (buttons, sliders). It tints its target graphic by
/// state (normal, highlighted, pressed, selected, disabled) on real time, and finds its neighbours for navigation.
/// An element is interactable when <see cref="interactable"/> is set, it is enabled and no canvas group above forbids it.
/// </summary>
public abstract class Selectable : UiBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private static readonly List<Selectable> All = new();

    static Selectable() => Runtime.ResetHooks += ResetAll;
    private bool pointerInside, pointerDown;
    private Color currentTint = Color.white;
    private float pressFlash;

    /// <summary>Whether the element reacts. Default true.</summary>
    public bool interactable = true;

    /// <summary>How neighbours are found. Default automatic.</summary>
    public Navigation navigation = Navigation.defaultNavigation;

    /// <summary>Tints per state.</summary>
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>The graphic tinted by state; defaults to the first graphic on the object.</summary>
    public Graphic? targetGraphic;

    /// <summary>Every enabled selectable on an active object.</summary>
    public static IReadOnlyList<Selectable> allSelectables => All;

    /// <summary>True when the element can be used now.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.InteractableAt(transform);

    /// <summary>True while the event system's selection is this element.</summary>
    public bool isSelected => EventSystem.current is { } es && es.selected == this;

    /// <summary>Makes this element the event system's selection.</summary>
    public void Select() => EventSystem.current?.SetSelected(this);

    /// <inheritdoc />
    protected internal override void Awake()
    {
        base.Awake();
        targetGraphic ??= GetComponent<Graphic>();
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (!All.Contains(this)) All.Add(this);
        ApplyTint(instant: true);
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        All.Remove(this);
        pointerInside = pointerDown = false;
        // The element is already inactive here, so ask for the held selection rather than the visible one.
        if (EventSystem.current is { } es && es.Holds(this)) es.SetSelected(null);
        if (targetGraphic is not null) targetGraphic.stateTint = Color.white;
    }

    /// <inheritdoc />
    protected internal override void Update() => ApplyTint(instant: false);

    /// <summary>Briefly shows the pressed tint (a submit from the keyboard or a pad).</summary>
    protected void FlashPressed() => pressFlash = 0.12f;

    private Color TargetTint()
    {
        Color c;
        if (!IsInteractable()) c = colors.disabledColor;
        else if (pointerDown || pressFlash > 0) c = colors.pressedColor;
        else if (isSelected) c = colors.selectedColor;
        else if (pointerInside) c = colors.highlightedColor;
        else c = colors.normalColor;
        return c * colors.colorMultiplier;
    }

    private void ApplyTint(bool instant)
    {
        if (pressFlash > 0) pressFlash -= Time.unscaledDeltaTime;
        var target = TargetTint();
        if (instant || colors.fadeDuration <= 0) currentTint = target;
        else
        {
            float t = Math.Clamp(Time.unscaledDeltaTime / colors.fadeDuration, 0f, 1f);
            currentTint = Color.Lerp(currentTint, target, t);
        }
        if (targetGraphic is not null) targetGraphic.stateTint = currentTint;
    }

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEventData e) => pointerInside = true;
    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEventData e) => pointerInside = false;
    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) pointerDown = true; }
    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData e) => pointerDown = false;

    /// <summary>The neighbour above, or null.</summary>
    public Selectable? FindSelectableOnUp() => FindSelectable(MoveDirection.Up);
    /// <summary>The neighbour below, or null.</summary>
    public Selectable? FindSelectableOnDown() => FindSelectable(MoveDirection.Down);
    /// <summary>The neighbour to the left, or null.</summary>
    public Selectable? FindSelectableOnLeft() => FindSelectable(MoveDirection.Left);
    /// <summary>The neighbour to the right, or null.</summary>
    public Selectable? FindSelectableOnRight() => FindSelectable(MoveDirection.Right);

    /// <summary>
    /// The neighbour in a direction: the explicit target in explicit mode; otherwise, among the interactable
    /// selectables whose centres lie ahead of the element's edge, the one whose nearest point is closest and most
    /// nearly straight ahead; wrapping round to the farthest one behind when <see cref="Navigation.wrapAround"/> is
    /// set and nothing lies ahead.
    /// </summary>
    public Selectable? FindSelectable(MoveDirection dir)
    {
        var nav = navigation;
        switch (nav.mode)
        {
            case NavigationMode.None:
                return null;
            case NavigationMode.Explicit:
            {
                var t = dir switch
                {
                    MoveDirection.Up => nav.selectOnUp, MoveDirection.Down => nav.selectOnDown,
                    MoveDirection.Left => nav.selectOnLeft, MoveDirection.Right => nav.selectOnRight, _ => null,
                };
                return t is not null && t.IsAlive && t.IsInteractable() ? t : null;
            }
            case NavigationMode.Horizontal when dir is MoveDirection.Up or MoveDirection.Down:
            case NavigationMode.Vertical when dir is MoveDirection.Left or MoveDirection.Right:
                return null;
        }
        var d = dir switch
        {
            MoveDirection.Up => Vector2.UnitY, MoveDirection.Down => -Vector2.UnitY,
            MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, _ => Vector2.Zero,
        };
        if (d == Vector2.Zero) return null;
        var me = rectTransform.GetWorldBounds();
        var centre = me.center;
        var edge = centre + d * new Vector2(me.width / 2f, me.height / 2f);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in All)
        {
            if (s == this || !s.IsInteractable() || s.navigation.mode == NavigationMode.None) continue;
            var b = s.rectTransform.GetWorldBounds();
            if (Vector2.Dot(d, b.center - edge) <= 0) continue;
            // Measured to the nearest point of the candidate, so the first row under a tab that sits off to one
            // side wins over a later row that happens to be better centred.
            var near = new Vector2(Math.Clamp(edge.X, b.x, b.xMax), Math.Clamp(edge.Y, b.y, b.yMax));
            var v = near - edge;
            float along = MathF.Max(Vector2.Dot(d, v), 1f);
            float perp = d.X * v.Y - d.Y * v.X;
            float score = along / (along * along + perp * perp);
            if (score > bestScore) { bestScore = score; best = s; }
        }
        if (best is not null || !nav.wrapAround) return best;
        foreach (var s in All)
        {
            if (s == this || !s.IsInteractable() || s.navigation.mode == NavigationMode.None) continue;
            var v = s.rectTransform.GetWorldBounds().center - centre;
            float along = Vector2.Dot(d, v);
            if (along >= 0) continue;
            float perp = MathF.Abs(d.X * v.Y - d.Y * v.X);
            float score = -along - perp * 2f;
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <inheritdoc />
    protected internal override Component CloneForInstantiate()
    {
        var c = (Selectable)base.CloneForInstantiate();
        c.pointerInside = c.pointerDown = false;
        return c;
    }

    internal static void ResetAll() => All.Clear();
}
