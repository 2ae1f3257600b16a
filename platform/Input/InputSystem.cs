using System.Numerics;
using Platform.Scenes;

namespace Platform.Input;

/// <summary>
/// The input layer: players, controllers, actions from the bindings file, and the per-frame poll. Everything is read
/// in the frame's first phase, so a whole frame (its fixed steps included) sees one consistent state; pressed and
/// released are edges of that frame. The first use loads <see cref="InputBindings.DefaultPath"/> and registers the
/// poll with the frame loop (or call <see cref="Install"/>). Two back ends feed it: the window's keyboard, mouse and
/// gamepads (only while a window is open) and <see cref="scripted"/> for tests and bots. A runtime reset forgets
/// everything; the next use starts afresh.
/// </summary>
public static class InputSystem
{
    private static readonly List<InputPlayer> Players = new();
    private static readonly List<Controller> Joysticks = new();
    private static readonly List<(bool connected, Controller c)> Pending = new();
    private static readonly HashSet<Controller> ActiveNow = new();
    private static readonly Driver TheDriver = new();
    private static InputPlayer? system;
    private static Controller? keyboardController, mouseController;
    private static InputBindings? current;
    private static ScriptedInput? fake;
    private static RaylibInputBackend? window;
    private static Controller? lastActive;
    private static bool registered;

    static InputSystem()
    {
        Runtime.ResetHooks += ResetState;
    }

    /// <summary>The window the host handed over as it opened; closed in headless runs.</summary>
    internal static IHostWindow HostWindow { get; set; } = IHostWindow.Closed;

    /// <summary>Loads the bindings (if not yet) and registers the poll with the frame loop.</summary>
    public static void Install() => Ready();

    /// <summary>Bindings used when the shipped file is missing or invalid; null means <see cref="InputBindings.Empty"/>.</summary>
    public static InputBindings? fallbackBindings { get; set; }

    /// <summary>The bindings in use.</summary>
    public static InputBindings bindings => Ready().bindings!;

    /// <summary>Loads a bindings file (errors are logged and the fallback used) and rebuilds players' maps and states.</summary>
    public static void LoadBindings(string path) => UseBindings(InputBindings.Load(path, fallbackBindings));

    /// <summary>
    /// Switches to other bindings: players are recreated with the new count, map switches return to their start
    /// values, states clear, the keyboard and mouse go to the configured player and joysticks are assigned again.
    /// </summary>
    public static void UseBindings(InputBindings b)
    {
        EnsureRegistered();
        Build(b);
    }

    /// <summary>
    /// Goes up each time the bindings in use change (another bindings file, bindings handed over in code, a reset), so
    /// anything worked out from the maps (a hint's button names) can be kept until it does.
    /// </summary>
    public static int bindingsVersion { get; private set; }

    /// <summary>Ordinary players 0.. (the system player excluded); a <c>foreach</c> over it allocates nothing.</summary>
    public static InputPlayers players => new(Ready().list, null);

    /// <summary>The system player: holds no controller unless given one; its maps switch like everyone's.</summary>
    public static InputPlayer systemPlayer => Ready().sys;

    /// <summary>The player with this id (<see cref="InputPlayer.SystemId"/> for the system player), or null.</summary>
    public static InputPlayer? GetPlayer(int id)
    {
        var r = Ready();
        if (id == InputPlayer.SystemId) return r.sys;
        return id >= 0 && id < r.list.Count ? r.list[id] : null;
    }

    /// <summary>Every player, in id order, the system player last when <paramref name="includeSystem"/>; a <c>foreach</c>
    /// over it allocates nothing.</summary>
    public static InputPlayers GetPlayers(bool includeSystem)
    {
        var r = Ready();
        return new InputPlayers(r.list, includeSystem ? r.sys : null);
    }

    /// <summary>The keyboard (always connected).</summary>
    public static Controller keyboard => Ready().kb;

    /// <summary>The mouse (always connected).</summary>
    public static Controller mouse => Ready().ms;

    /// <summary>Connected joysticks, in connection order.</summary>
    public static IReadOnlyList<Controller> joysticks
    {
        get
        {
            Ready();
            return Joysticks;
        }
    }

    /// <summary>The connected controller of a type with an id, or null.</summary>
    public static Controller? GetController(ControllerType type, int id) => type switch
    {
        ControllerType.Keyboard => id == 0 ? keyboard : null,
        ControllerType.Mouse => id == 0 ? mouse : null,
        _ => joysticks.FirstOrDefault(j => j.id == id),
    };

    /// <summary>Every action of the bindings.</summary>
    public static IReadOnlyList<InputActionInfo> actions => bindings.actions;

    /// <summary>The action with this id, or null.</summary>
    public static InputActionInfo? GetAction(int id) => bindings.GetAction(id);

    /// <summary>The action with this full name, or null.</summary>
    public static InputActionInfo? GetAction(string name) => bindings.GetAction(name);

    /// <summary>The scripted back end: connect gamepads, press and hold elements, move axes, swipe, over frames.</summary>
    public static ScriptedInput scripted
    {
        get
        {
            Ready();
            return fake!;
        }
    }

    /// <summary>The controller used last by anyone, or null before any use.</summary>
    public static Controller? lastActiveController
    {
        get
        {
            Ready();
            return lastActive;
        }
    }

    /// <summary>Raised in the poll when <see cref="lastActiveController"/> changes.</summary>
    public static event Action<Controller>? LastActiveControllerChanged;

    /// <summary>Raised in the poll after a joystick connected (and was assigned, when automatic assignment is on).</summary>
    public static event Action<Controller>? ControllerConnected;

    /// <summary>Raised in the poll when a joystick is about to go: it is still held by its player.</summary>
    public static event Action<Controller>? ControllerPreDisconnect;

    /// <summary>Raised in the poll after a joystick went and was taken from its player.</summary>
    public static event Action<Controller>? ControllerDisconnected;

    /// <summary>Most joysticks automatic assignment gives one player. Default 1.</summary>
    public static int maxJoysticksPerPlayer { get; set; } = 1;

    /// <summary>Whether a joystick that connects goes to the first player with room for it. Default true.</summary>
    public static bool autoAssignJoysticks { get; set; } = true;

    /// <summary>Gives every joystick nobody holds to the first ordinary player, in id order, holding fewer than <see cref="maxJoysticksPerPlayer"/>.</summary>
    public static void AutoAssignJoysticks()
    {
        Ready();
        foreach (var j in Joysticks)
            if (!GetPlayers(includeSystem: true).Any(p => p.ContainsController(j))) AssignToOpenPlayer(j);
    }

    /// <summary>
    /// Gives one joystick to the first ordinary player, in id order, holding fewer than <see cref="maxJoysticksPerPlayer"/>;
    /// returns that player, or null when nobody has room (the joystick is then held by nobody). A joystick someone
    /// already holds is taken from them first.
    /// </summary>
    public static InputPlayer? AutoAssignJoystick(Controller joystick)
    {
        Ready();
        if (joystick.type != ControllerType.Joystick) return null;
        foreach (var p in GetPlayers(includeSystem: true)) p.RemoveController(joystick);
        return AssignToOpenPlayer(joystick);
    }

    /// <summary>The player holding a controller (ordinary players first), or null.</summary>
    public static InputPlayer? GetPlayerOf(Controller c) => GetPlayers(includeSystem: true).FirstOrDefault(p => p.ContainsController(c));

    /// <summary>Mouse position in window pixels (origin top left, y down).</summary>
    public static Vector2 mousePosition { get; internal set; }

    /// <summary>Mouse movement this frame, in pixels.</summary>
    public static Vector2 mouseDelta { get; internal set; }

    /// <summary>Mouse wheel notches this frame (positive up).</summary>
    public static float mouseWheel { get; internal set; }

    /// <summary>
    /// Names of the keys pressed since the last frame, in order (from the window's key queue, which this layer empties;
    /// a key tapped between two frames appears here even though it was never seen held). Keys are listed whether or not
    /// the keyboard is enabled as a controller.
    /// </summary>
    public static IReadOnlyList<string> keyPresses => KeyPresses;
    internal static readonly List<string> KeyPresses = new();

    // ---- back-end side

    internal static Controller NewJoystick(int? id, string name, string hardwareId, Guid? guid, object owner)
    {
        int use = id ?? NextFreeJoystickId();
        return new Controller(ControllerType.Joystick, use, name, hardwareId, guid, owner);
    }

    internal static bool JoystickIdInUse(int id) => Joysticks.Any(j => j.id == id) || Pending.Any(p => p.connected && p.c.id == id);

    internal static void Attach(Controller c)
    {
        c.isConnected = true;
        c.ClearAll();
        Joysticks.Add(c);
        if (autoAssignJoysticks && GetPlayerOf(c) is null) AssignToOpenPlayer(c);
        Pending.Add((true, c));
    }

    internal static void Detach(Controller c)
    {
        if (!Joysticks.Remove(c)) return;
        c.isConnected = false;
        c.ClearAll();
        Pending.Add((false, c));
    }

    private static int NextFreeJoystickId()
    {
        int id = 0;
        while (JoystickIdInUse(id)) id++;
        return id;
    }

    private static InputPlayer? AssignToOpenPlayer(Controller j)
    {
        foreach (var p in Players)
        {
            if (p.joystickCount >= maxJoysticksPerPlayer) continue;
            p.AddController(j);
            return p;
        }
        return null;
    }

    // ---- frame

    private static void Poll()
    {
        if (current is null) return;
        double now = Time.unscaledTimeAsDouble;
        keyboardController!.BeginFrame();
        mouseController!.BeginFrame();
        foreach (var j in Joysticks) j.BeginFrame();
        mouseDelta = Vector2.Zero;
        mouseWheel = 0f;
        KeyPresses.Clear();
        Gestures.BeginFrame();

        if (HostWindow.IsOpen)
        {
            window ??= new RaylibInputBackend();
            window.Poll(current.settings);
        }
        fake!.Poll(current.settings);

        FillControllers();
        var ready = Ready();
        ActiveNow.Clear();
        foreach (var c in FrameControllers)
        {
            if (!c.Resolve(current.settings)) continue;
            ActiveNow.Add(c);
            c.lastActiveTime = now;
        }
        for (int i = 0; i < keyboardController.elements.Count; i++)
        {
            // Key codes are reported even while the keyboard is switched off as a controller (the phone's back key).
            if (!keyboardController.RawButtonDown(i)) continue;
            string key = keyboardController.elements[i].name;
            if (!KeyPresses.Contains(key)) KeyPresses.Add(key);
        }
        // The players walked in place each frame (the list and the system player), not through an iterator.
        foreach (var p in ready.list) p.Advance(now);
        ready.sys.Advance(now);

        RaiseConnectionEvents();

        foreach (var p in ready.list)
            if (p.UpdateLastActive(ActiveNow)) p.RaiseLastActiveChanged();
        if (ready.sys.UpdateLastActive(ActiveNow)) ready.sys.RaiseLastActiveChanged();
        if (PickGlobalLastActive() is { } changed) InputEvents.Raise(LastActiveControllerChanged, changed, nameof(LastActiveControllerChanged));

        Gestures.Update(now);
        foreach (var p in ready.list) p.rumble.Tick(now);
        ready.sys.rumble.Tick(now);
        foreach (var c in Joysticks) c.rumble.Tick(now);
    }

    private static void RaiseConnectionEvents()
    {
        if (Pending.Count == 0) return;
        var events = Pending.ToArray();
        Pending.Clear();
        foreach (var (connected, c) in events)
        {
            if (connected)
            {
                Log.Info($"Input - controller connected: {c.name} (joystick {c.id})");
                InputEvents.Raise(ControllerConnected, c, nameof(ControllerConnected));
                continue;
            }
            InputEvents.Raise(ControllerPreDisconnect, c, nameof(ControllerPreDisconnect));
            foreach (var p in GetPlayers(includeSystem: true)) p.RemoveController(c);
            if (lastActive == c) lastActive = null;
            Log.Info($"Input - controller disconnected: {c.name} (joystick {c.id})");
            InputEvents.Raise(ControllerDisconnected, c, nameof(ControllerDisconnected));
        }
    }

    private static Controller? PickGlobalLastActive()
    {
        Controller? pick = null;
        foreach (var c in FrameControllers)
        {
            if (!ActiveNow.Contains(c)) continue;
            if (c.GetAnyButtonDown()) { pick = c; break; }
            if (pick is null || c == lastActive) pick = c;
        }
        if (pick is null || pick == lastActive) return null;
        lastActive = pick;
        return pick;
    }

    // The keyboard, the mouse and the joysticks, refilled each poll into one list.
    private static readonly List<Controller> FrameControllers = new();

    private static void FillControllers()
    {
        FrameControllers.Clear();
        FrameControllers.Add(keyboardController!);
        FrameControllers.Add(mouseController!);
        FrameControllers.AddRange(Joysticks);
    }

    // ---- set-up

    private readonly record struct ReadyState(InputBindings bindings, List<InputPlayer> list, InputPlayer sys, Controller kb, Controller ms);

    private static ReadyState Ready()
    {
        EnsureRegistered();
        if (current is null) Build(InputBindings.Load(InputBindings.DefaultPath, fallbackBindings));
        return new ReadyState(current!, Players, system!, keyboardController!, mouseController!);
    }

    private static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        FrameSystems.Add(TheDriver);
    }

    private static void Build(InputBindings b)
    {
        current = b;
        bindingsVersion++;
        keyboardController ??= new Controller(ControllerType.Keyboard, 0, "Keyboard", "keyboard", null, null) { isConnected = true };
        mouseController ??= new Controller(ControllerType.Mouse, 0, "Mouse", "mouse", null, null) { isConnected = true };
        fake ??= new ScriptedInput();
        Players.Clear();
        for (int i = 0; i < b.playerCount; i++) Players.Add(new InputPlayer(i, "Player" + i, "Player " + (i + 1)));
        system = new InputPlayer(InputPlayer.SystemId, "System", "System");
        foreach (var p in GetPlayers(includeSystem: true)) p.Configure(b);
        if (b.keyboardPlayer >= 0 && b.keyboardPlayer < Players.Count)
        {
            Players[b.keyboardPlayer].AddController(keyboardController);
            Players[b.keyboardPlayer].AddController(mouseController);
        }
        lastActive = null;
        if (autoAssignJoysticks) AutoAssignJoysticks();
    }

    private static void ResetState()
    {
        bindingsVersion++;
        Players.Clear();
        Joysticks.Clear();
        Pending.Clear();
        ActiveNow.Clear();
        system = null;
        keyboardController = mouseController = null;
        current = null;
        fake = null;
        window = null;
        lastActive = null;
        registered = false;
        maxJoysticksPerPlayer = 1;
        autoAssignJoysticks = true;
        fallbackBindings = null;
        mousePosition = mouseDelta = Vector2.Zero;
        mouseWheel = 0f;
        KeyPresses.Clear();
        LastActiveControllerChanged = null;
        ControllerConnected = null;
        ControllerPreDisconnect = null;
        ControllerDisconnected = null;
        Gestures.Reset();
    }

    private sealed class Driver : IFrameSystem
    {
        public int Order => -100;

        public void Poll() => InputSystem.Poll();

        public void Reset() => ResetState();
    }
}
