using System.Numerics;

namespace Platform.Input;

/// <summary>
/// One player of the input layer: the controllers it holds, which map categories it has enabled, and every action's
/// state for the current frame. Ordinary players have ids 0 and up; the system player has id <see cref="SystemId"/>.
/// Pressed and released are edges of the current frame; times are unscaled seconds.
/// </summary>
public sealed class InputPlayer
{
    /// <summary>Id of the system player.</summary>
    public const int SystemId = 9999;

    private readonly List<Controller> held = new();
    private ActionState[] states = Array.Empty<ActionState>();
    private bool[] mapEnabled = Array.Empty<bool>();
    private InputBindings bindings = InputBindings.Empty;
    private float[] best = Array.Empty<float>();
    private float[] sum = Array.Empty<float>();
    private double now;

    internal InputPlayer(int id, string name, string descriptiveName)
    {
        this.id = id;
        this.name = name;
        this.descriptiveName = descriptiveName;
        rumble = new RumbleOutput(canRumble: false);
    }

    /// <summary>0, 1, 2... or <see cref="SystemId"/>.</summary>
    public int id { get; }

    /// <summary>Short name ("Player0", "System").</summary>
    public string name { get; }

    /// <summary>Name for people ("Player 1", "System").</summary>
    public string descriptiveName { get; }

    /// <summary>True for the system player.</summary>
    public bool isSystem => id == SystemId;

    /// <summary>Whether the player takes part in the current game. Default true. Purely informative for the layer.</summary>
    public bool isPlaying { get; set; } = true;

    /// <summary>Controllers held by the player: keyboard, mouse, then joysticks in the order they were given.</summary>
    public IReadOnlyList<Controller> controllers => held;

    /// <summary>The joysticks the player holds.</summary>
    public IEnumerable<Controller> joysticks => held.Where(c => c.type == ControllerType.Joystick);

    /// <summary>Number of joysticks the player holds.</summary>
    public int joystickCount => held.Count(c => c.type == ControllerType.Joystick);

    /// <summary>True while the player holds the keyboard.</summary>
    public bool hasKeyboard => held.Any(c => c.type == ControllerType.Keyboard);

    /// <summary>True while the player holds the mouse.</summary>
    public bool hasMouse => held.Any(c => c.type == ControllerType.Mouse);

    /// <summary>The controller this player used last, or null before any use.</summary>
    public Controller? lastActiveController { get; private set; }

    /// <summary>Raised in the input poll when <see cref="lastActiveController"/> changes.</summary>
    public event Action<InputPlayer, Controller>? LastActiveControllerChanged;

    /// <summary>Records every rumble request made through this player (see <see cref="SetVibration"/>).</summary>
    public RumbleOutput rumble { get; }

    /// <summary>The last active controller of one type among those the player holds (most recently active first), or null.</summary>
    public Controller? GetLastActiveController(ControllerType type)
    {
        if (lastActiveController is { } c && c.type == type && held.Contains(c)) return c;
        Controller? found = null;
        foreach (var h in held)
            if (h.type == type && (found is null || h.lastActiveTime > found.lastActiveTime)) found = h;
        return found;
    }

    // ---- actions

    /// <summary>This frame's value of an action, -1..1 (0 for an unknown id).</summary>
    public float GetAxis(int actionId) => State(actionId)?.value ?? 0f;

    /// <summary>This frame's value of an action by full name.</summary>
    public float GetAxis(string actionName) => GetAxis(IdOf(actionName));

    /// <summary>Last frame's value of an action.</summary>
    public float GetAxisPrev(int actionId) => State(actionId)?.previous ?? 0f;

    /// <summary>Two actions as one vector (x, y), its length limited to 1.</summary>
    public Vector2 GetAxis2D(int xActionId, int yActionId) => Limit(new Vector2(GetAxis(xActionId), GetAxis(yActionId)));

    /// <summary>Last frame's value of two actions as one vector, its length limited to 1.</summary>
    public Vector2 GetAxis2DPrev(int xActionId, int yActionId) => Limit(new Vector2(GetAxisPrev(xActionId), GetAxisPrev(yActionId)));

    /// <summary>Seconds the action has been away from 0 (0 while it is at 0).</summary>
    public float GetAxisTimeActive(int actionId) => State(actionId) is { } s && s.value != 0f ? (float)(now - s.activeStart) : 0f;

    /// <summary>True while the action is held (its value at least halfway either way).</summary>
    public bool GetButton(int actionId) => State(actionId)?.held ?? false;

    /// <summary>True while the action with this full name is held.</summary>
    public bool GetButton(string actionName) => GetButton(IdOf(actionName));

    /// <summary>True in the frame the action became held.</summary>
    public bool GetButtonDown(int actionId) => State(actionId) is { } s && s.held && !s.heldBefore;

    /// <summary>True in the frame the action with this full name became held.</summary>
    public bool GetButtonDown(string actionName) => GetButtonDown(IdOf(actionName));

    /// <summary>True in the frame the action stopped being held.</summary>
    public bool GetButtonUp(int actionId) => State(actionId) is { } s && !s.held && s.heldBefore;

    /// <summary>True while the action is held in the positive direction.</summary>
    public bool GetPositiveButton(int actionId) => State(actionId)?.positive ?? false;

    /// <summary>True in the frame the action became held in the positive direction.</summary>
    public bool GetPositiveButtonDown(int actionId) => State(actionId) is { } s && s.positive && !s.positiveBefore;

    /// <summary>True in the frame the action stopped being held in the positive direction.</summary>
    public bool GetPositiveButtonUp(int actionId) => State(actionId) is { } s && !s.positive && s.positiveBefore;

    /// <summary>True while the action is held in the negative direction.</summary>
    public bool GetNegativeButton(int actionId) => State(actionId)?.negative ?? false;

    /// <summary>True in the frame the action became held in the negative direction.</summary>
    public bool GetNegativeButtonDown(int actionId) => State(actionId) is { } s && s.negative && !s.negativeBefore;

    /// <summary>True in the frame the action stopped being held in the negative direction.</summary>
    public bool GetNegativeButtonUp(int actionId) => State(actionId) is { } s && !s.negative && s.negativeBefore;

    /// <summary>Seconds the action has been held, counted from the frame it went down (0 while not held).</summary>
    public float GetButtonTimePressed(int actionId) => State(actionId) is { } s && s.held ? (float)(now - s.pressStart) : 0f;

    /// <summary>
    /// True in the frame the action went down for the second time within <see cref="InputSettings.doublePressSeconds"/>
    /// of the previous press. A third quick press starts a new pair.
    /// </summary>
    public bool GetButtonDoublePressDown(int actionId) => State(actionId)?.doublePressed ?? false;

    /// <summary>True while any button of any enabled controller the player holds is down.</summary>
    public bool GetAnyButton() => held.Any(c => c.enabled && c.GetAnyButton());

    /// <summary>True when any button of any enabled controller the player holds went down this frame.</summary>
    public bool GetAnyButtonDown() => held.Any(c => c.enabled && c.GetAnyButtonDown());

    // ---- maps

    /// <summary>The distinct map categories of the loaded bindings.</summary>
    public IEnumerable<string> mapCategories => bindings.maps.Select(m => m.category).Distinct();

    /// <summary>Enables or disables every map of a category for this player. Returns how many maps changed.</summary>
    public int SetMapsEnabled(bool enabled, string category)
    {
        int changed = 0;
        for (int i = 0; i < bindings.maps.Count; i++)
        {
            if (bindings.maps[i].category != category || mapEnabled[i] == enabled) continue;
            mapEnabled[i] = enabled;
            changed++;
        }
        return changed;
    }

    /// <summary>True when the player has at least one map of this category and every one of them is enabled.</summary>
    public bool AreMapsEnabled(string category)
    {
        bool any = false;
        for (int i = 0; i < bindings.maps.Count; i++)
        {
            if (bindings.maps[i].category != category) continue;
            if (!mapEnabled[i]) return false;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// The bindings of an action in this player's maps, for every controller type, in file order; disabled maps only when
    /// <paramref name="includeDisabled"/>.
    /// </summary>
    public IReadOnlyList<ElementMap> GetElementMapsWithAction(int actionId, bool includeDisabled = false)
    {
        var r = new List<ElementMap>();
        for (int i = 0; i < bindings.maps.Count; i++)
        {
            if (!includeDisabled && !mapEnabled[i]) continue;
            foreach (var b in bindings.maps[i].bindings)
                if (b.action.id == actionId) r.Add(b);
        }
        return r;
    }

    /// <summary>The bindings of the action with this full name (see the id overload); empty for an unknown name.</summary>
    public IReadOnlyList<ElementMap> GetElementMapsWithAction(string actionName, bool includeDisabled = false)
        => bindings.GetAction(actionName) is { } a ? GetElementMapsWithAction(a.id, includeDisabled) : Array.Empty<ElementMap>();

    // ---- controllers

    /// <summary>
    /// Gives a controller to the player. With <paramref name="removeFromOtherPlayers"/> (default) it is first taken from
    /// every other player. Adding one it already holds does nothing.
    /// </summary>
    public void AddController(Controller controller, bool removeFromOtherPlayers = true)
    {
        if (removeFromOtherPlayers)
            foreach (var p in InputSystem.GetPlayers(includeSystem: true))
                if (p != this) p.RemoveController(controller);
        if (held.Contains(controller)) return;
        held.Add(controller);
        held.Sort((a, b) => a.type.CompareTo(b.type));
    }

    /// <summary>Takes a controller from the player; returns whether it held it.</summary>
    public bool RemoveController(Controller controller)
    {
        bool removed = held.Remove(controller);
        if (removed && lastActiveController == controller) lastActiveController = null;
        return removed;
    }

    /// <summary>True while the player holds this controller.</summary>
    public bool ContainsController(Controller controller) => held.Contains(controller);

    /// <summary>Takes every controller (keyboard and mouse included) from the player.</summary>
    public void ClearAllControllers()
    {
        held.Clear();
        lastActiveController = null;
    }

    // ---- rumble

    /// <summary>
    /// Sets both motors of every joystick the player holds (0..1; a positive duration in unscaled seconds ends the request)
    /// and records the request in <see cref="rumble"/>, also when the player holds no joystick.
    /// </summary>
    public void SetVibration(float left, float right, float duration = 0f)
    {
        rumble.Set(left, right, duration);
        foreach (var j in joysticks) j.SetVibration(left, right, duration);
    }

    /// <summary>Stops the motors of every joystick the player holds (recorded like any request).</summary>
    public void StopVibration()
    {
        rumble.Stop();
        foreach (var j in joysticks) j.StopVibration();
    }

    /// <inheritdoc />
    public override string ToString() => descriptiveName;

    // ---- frame

    internal void Configure(InputBindings b)
    {
        bindings = b;
        states = new ActionState[b.actions.Count];
        for (int i = 0; i < states.Length; i++) states[i] = new ActionState();
        mapEnabled = b.maps.Select(m => m.enabledAtStart).ToArray();
        best = new float[states.Length];
        sum = new float[states.Length];
    }

    internal void Advance(double time)
    {
        now = time;
        Array.Clear(best);
        foreach (var c in held)
        {
            if (!c.enabled || !c.isConnected) continue;
            Array.Clear(sum);
            for (int m = 0; m < bindings.maps.Count; m++)
            {
                if (!mapEnabled[m]) continue;
                // Indexed: the map's list is an interface, and a foreach over it would box an enumerator every frame.
                var mapBindings = bindings.maps[m].bindings;
                for (int i = 0; i < mapBindings.Count; i++)
                {
                    var b = mapBindings[i];
                    if (b.controllerType != c.type) continue;
                    sum[b.action.slot] += b.Evaluate(c.GetAxis(b.element.index));
                }
            }
            for (int a = 0; a < sum.Length; a++)
            {
                float v = Math.Clamp(sum[a], -1f, 1f);
                if (MathF.Abs(v) > MathF.Abs(best[a])) best[a] = v;
            }
        }
        for (int a = 0; a < states.Length; a++) states[a].Advance(best[a], now, bindings.settings.doublePressSeconds);
    }

    /// <summary>Picks the last active controller from this frame's activity; true when it changed.</summary>
    internal bool UpdateLastActive(IReadOnlyCollection<Controller> activeThisFrame)
    {
        Controller? pick = null;
        foreach (var c in held)
        {
            if (!activeThisFrame.Contains(c)) continue;
            if (c.GetAnyButtonDown()) { pick = c; break; }
            if (pick is null || c == lastActiveController) pick = c;
        }
        if (pick is null || pick == lastActiveController) return false;
        lastActiveController = pick;
        return true;
    }

    internal void RaiseLastActiveChanged()
    {
        if (lastActiveController is { } c) InputEvents.Raise(LastActiveControllerChanged, this, c, nameof(LastActiveControllerChanged));
    }

    internal void ClearStates()
    {
        foreach (var s in states) s.Clear();
    }

    private ActionState? State(int actionId)
        => bindings.GetAction(actionId) is { } a && a.slot < states.Length ? states[a.slot] : null;

    private int IdOf(string actionName) => bindings.GetAction(actionName)?.id ?? int.MinValue;

    private static Vector2 Limit(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
}
