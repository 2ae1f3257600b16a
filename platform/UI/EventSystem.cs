using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Turns input into interface events, once per frame on real time: navigation moves (with key-repeat) for the one
/// selected element, submit and cancel to it, and pointer hover, press, click, drag and wheel to the topmost element
/// under the pointer (full-screen transparent blockers included). The most recently enabled event system is
/// <see cref="current"/>. Input comes from <see cref="input"/>: by default the devices in a window, nothing headless.
/// </summary>
public sealed class EventSystem : Component
{
    private Selectable? selection;
    private SceneObject? selectedObject;
    private MoveDirection heldDirection = MoveDirection.None;
    private float repeatTimer;
    private bool wasPointerDown;
    private Vector2 lastPointer;
    private readonly PointerEventData pointer = new();
    private SceneObject? pressTarget, clickTarget, dragTarget;
    private readonly List<SceneObject> hoverChain = new();
    private readonly List<SceneObject> hoverScratch = new();
    private readonly List<SceneObject> hoverBefore = new();
    private bool pointerOver;

    /// <summary>The event system in use, or null.</summary>
    public static EventSystem? current { get; private set; }

    /// <summary>Raised after each navigation move delivered to a selected element: the direction and the element it started from.</summary>
    public static event Action<MoveDirection, Selectable?>? MoveSent;

    /// <summary>Raised when the selection changes (old, new).</summary>
    public static event Action<Selectable?, Selectable?>? SelectionChanged;

    /// <summary>Where input comes from; null uses the devices in a window and nothing headless.</summary>
    public IUiInput? input;

    /// <summary>Element selected at start and when a move arrives with nothing selected, or null.</summary>
    public Selectable? firstSelected;

    /// <summary>Seconds a direction must be held before it repeats. Default 0.5.</summary>
    public float repeatDelay = 0.5f;

    /// <summary>Seconds between repeated moves. Default 0.1.</summary>
    public float repeatInterval = 0.1f;

    /// <summary>Pixels the pointer must travel with the button held before a drag starts. Default 8.</summary>
    public float dragThreshold = 8f;

    /// <summary>Set false to ignore navigation, submit and cancel (pointer events still run). Default true.</summary>
    public bool sendNavigationEvents = true;

    /// <summary>The selected element, or null.</summary>
    public Selectable? selected => selection is not null && selection.IsAlive && selection.isActiveAndEnabled ? selection : null;

    /// <summary>The selected object (an element that is not a selectable may be selected too), or null.</summary>
    public SceneObject? currentSelectedGameObject => selectedObject is not null && selectedObject.IsAlive ? selectedObject : null;

    /// <summary>True when the pointer was over an element that catches it, as of the last processed frame.</summary>
    public bool IsPointerOverUI() => pointerOver;

    private static readonly RaylibUiInput DeviceInput = new();

    /// <summary>
    /// Input used by every event system whose <see cref="input"/> is null. Null (the default) reads the devices directly in a
    /// window and nothing headless; the game sets an <see cref="ActionUiInput"/> so menus follow the player's bindings.
    /// </summary>
    public static IUiInput? defaultInput { get; set; }

    // Enabled event systems in the order they were enabled, so the previous one takes over when the newest goes.
    private static readonly List<EventSystem> Enabled = new();

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        Enabled.Remove(this);
        Enabled.Add(this);
        current = this;
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Enabled.Remove(this);
        if (current == this) current = Enabled.Count > 0 ? Enabled[^1] : null;
    }

    /// <inheritdoc />
    protected internal override void Start()
    {
        if (selected is null && firstSelected is not null && firstSelected.IsAlive && firstSelected.IsInteractable()) SetSelected(firstSelected);
    }

    internal bool Holds(Selectable s) => selection == s;

    /// <summary>Selects an element (null clears the selection).</summary>
    public void SetSelected(Selectable? s)
    {
        if (s is not null && !s.IsAlive) s = null;
        if (s == selection && (s?.sceneObject ?? null) == selectedObject) return;
        var old = selection;
        selection = s;
        selectedObject = s?.sceneObject;
        if (old != s) SelectionChanged?.Invoke(old, s);
    }

    /// <summary>Selects an object: its selectable when it has one (null clears the selection).</summary>
    public void SetSelectedGameObject(SceneObject? o)
    {
        if (o is null || !o.IsAlive) { SetSelected(null); return; }
        var s = o.GetComponent<Selectable>();
        if (s is not null) SetSelected(s);
        else
        {
            var old = selection;
            selection = null;
            selectedObject = o;
            if (old is not null) SelectionChanged?.Invoke(old, null);
        }
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (current != this) return;
        var src = input ?? defaultInput ?? (UiSystem.HostWindow.IsOpen ? DeviceInput : null);
        if (src is null) return;
        Process(src.Read(), Time.unscaledDeltaTime);
    }

    /// <summary>Handles one frame of input (the frame calls this from Update; tests may call it directly).</summary>
    public void Process(UiInputState s, float dt)
    {
        ProcessPointer(s);
        if (!sendNavigationEvents) return;
        ProcessNavigation(s.navigate, dt);
        if (s.submit && selected is { } sub && sub.IsInteractable())
            foreach (var h in sub.sceneObject.GetComponents<ISubmitHandler>()) h.OnSubmit();
        if (s.cancel && selected is { } can)
            foreach (var h in can.sceneObject.GetComponents<ICancelHandler>()) h.OnCancel();
    }

    /// <summary>The move a held direction stands for: the larger axis past 0.5, or none.</summary>
    public static MoveDirection DirectionOf(Vector2 v)
    {
        if (MathF.Abs(v.X) < 0.5f && MathF.Abs(v.Y) < 0.5f) return MoveDirection.None;
        if (MathF.Abs(v.X) >= MathF.Abs(v.Y)) return v.X > 0 ? MoveDirection.Right : MoveDirection.Left;
        return v.Y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>
    /// A direction already held now (a driving key, say, as a screen opens over the game) moves nothing, not even after
    /// the repeat delay, until it is let go; the next press after that moves as usual.
    /// </summary>
    public void IgnoreHeldNavigation() => ignoringHeld = true;

    private bool ignoringHeld;

    private void ProcessNavigation(Vector2 axis, float dt)
    {
        var dir = DirectionOf(axis);
        if (dir == MoveDirection.None) { heldDirection = dir; ignoringHeld = false; return; }
        if (ignoringHeld) { heldDirection = dir; return; }
        bool fire;
        if (dir != heldDirection)
        {
            heldDirection = dir;
            repeatTimer = repeatDelay;
            fire = true;
        }
        else
        {
            repeatTimer -= dt;
            fire = repeatTimer <= 0;
            if (fire) repeatTimer += repeatInterval;
        }
        if (fire) Move(dir);
    }

    /// <summary>Sends one navigation move to the selection (or selects <see cref="firstSelected"/> when nothing is selected).</summary>
    public void Move(MoveDirection dir)
    {
        var from = selected;
        if (from is null)
        {
            if (firstSelected is not null && firstSelected.IsAlive && firstSelected.IsInteractable()) SetSelected(firstSelected);
            return;
        }
        bool used = false;
        foreach (var h in from.sceneObject.GetComponents<IMoveHandler>())
            used |= h.OnMove(dir);
        if (!used && from.FindSelectable(dir) is { } next) SetSelected(next);
        MoveSent?.Invoke(dir, from);
    }

    private static SceneObject? HandlerObject<T>(SceneObject? start) where T : class
    {
        for (var t = start?.transform; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<T>() is not null) return t.sceneObject;
        return null;
    }

    private static void Send<T>(SceneObject? o, Action<T> call) where T : class
    {
        if (o is null || !o.IsAlive) return;
        foreach (var h in o.GetComponents<T>())
        {
            try { call(h); }
            catch (Exception e) { Log.Exception(e, "UI pointer handler on " + o.name); }
        }
    }

    private void ProcessPointer(UiInputState s)
    {
        if (!s.pointerPresent)
        {
            pointerOver = false;
            return;
        }
        var pos = s.pointerPosition;
        pointer.delta = pos - lastPointer;
        lastPointer = pos;
        pointer.position = pos;
        pointer.scrollDelta = s.scroll;
        pointer.used = false;
        var hit = UiSystem.Raycast(pos);
        pointer.hovered = hit;
        pointerOver = hit is not null;

        UpdateHover(hit?.sceneObject);

        bool down = s.pointerDown;
        if (down && !wasPointerDown)
        {
            pointer.pressPosition = pos;
            pressTarget = HandlerObject<IPointerDownHandler>(hit?.sceneObject);
            clickTarget = HandlerObject<IPointerClickHandler>(hit?.sceneObject);
            dragTarget = HandlerObject<IDragHandler>(hit?.sceneObject) ?? HandlerObject<IBeginDragHandler>(hit?.sceneObject);
            pointer.pressed = pressTarget ?? clickTarget;
            Send<IPointerDownHandler>(pressTarget, h => h.OnPointerDown(pointer));
            var sel = (pressTarget ?? clickTarget)?.GetComponent<Selectable>();
            if (sel is not null && sel.IsInteractable()) SetSelected(sel);
            else if (hit is not null && sel is null) SetSelected(null);
        }
        else if (down && wasPointerDown)
        {
            if (!pointer.dragging && dragTarget is not null && Vector2.Distance(pos, pointer.pressPosition) >= dragThreshold)
            {
                pointer.dragging = true;
                Send<IBeginDragHandler>(dragTarget, h => h.OnBeginDrag(pointer));
            }
            if (pointer.dragging) Send<IDragHandler>(dragTarget, h => h.OnDrag(pointer));
        }
        else if (!down && wasPointerDown)
        {
            Send<IPointerUpHandler>(pressTarget, h => h.OnPointerUp(pointer));
            var releaseClick = HandlerObject<IPointerClickHandler>(hit?.sceneObject);
            if (!pointer.dragging && clickTarget is not null && releaseClick == clickTarget)
                Send<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(pointer));
            if (pointer.dragging) Send<IEndDragHandler>(dragTarget, h => h.OnEndDrag(pointer));
            pointer.dragging = false;
            pressTarget = clickTarget = dragTarget = null;
            pointer.pressed = null;
        }
        wasPointerDown = down;

        if (s.scroll != 0 && HandlerObject<IScrollHandler>(hit?.sceneObject) is { } scrollTarget)
            Send<IScrollHandler>(scrollTarget, h => h.OnScroll(pointer));
    }

    private void UpdateHover(SceneObject? hit)
    {
        var chain = hoverScratch;
        chain.Clear();
        for (var t = hit?.transform; t is not null; t = t.parent) chain.Add(t.sceneObject);
        // The pointer over what it was over last frame (or over nothing again): the usual frame, which needs no messages.
        if (SameObjects(chain, hoverChain)) return;
        // A handler may move the pointer's hover on, so exits walk a copy of last frame's chain.
        var before = hoverBefore;
        before.Clear();
        before.AddRange(hoverChain);
        foreach (var o in before)
            if (!chain.Contains(o)) Send<IPointerExitHandler>(o, h => h.OnPointerExit(pointer));
        foreach (var o in chain)
            if (!hoverChain.Contains(o)) Send<IPointerEnterHandler>(o, h => h.OnPointerEnter(pointer));
        hoverChain.Clear();
        hoverChain.AddRange(chain);
    }

    private static bool SameObjects(List<SceneObject> a, List<SceneObject> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    internal static void ResetStatics()
    {
        current = null;
        Enabled.Clear();
        // Listeners belong to the runtime that is going away.
        MoveSent = null;
        SelectionChanged = null;
        Selectable.ResetAll();
    }
}
