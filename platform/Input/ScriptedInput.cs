using System.Numerics;

namespace Platform.Input;

/// <summary>
/// The scripted back end, for tests and headless bots. Calls made between frames take effect at the next input poll;
/// <see cref="At"/> schedules steps a number of frames ahead. Values stay as set until changed (a pressed element stays
/// held until released). Scripted input adds to the window's real input rather than replacing it.
/// </summary>
public sealed class ScriptedInput
{
    private readonly Dictionary<Controller, Dictionary<int, float>> values = new();
    private readonly List<(int frame, Action<ScriptedInput> step)> schedule = new();
    private readonly List<Controller> toConnect = new();
    private readonly List<Controller> toDisconnect = new();
    private readonly SortedDictionary<int, Vector2> fingers = new();
    private readonly object owner = new();
    private Vector2? mousePosition;
    private Vector2 mouseMove;
    private float wheel;

    internal ScriptedInput() { }

    /// <summary>Input polls this back end has seen; the next poll is frame <see cref="frame"/>.</summary>
    public int frame { get; private set; }

    /// <summary>
    /// Connects a gamepad with a chosen id at the next poll (a connect event follows, and automatic assignment applies).
    /// The returned controller can be pressed and moved at once.
    /// </summary>
    /// <exception cref="ArgumentException">The id is negative or already taken by a connected or connecting joystick.</exception>
    public Controller ConnectJoystick(int id, string name = "Scripted Gamepad", Guid? hardwareTypeGuid = null)
    {
        if (id < 0) throw new ArgumentException("joystick ids are 0 or more", nameof(id));
        if (InputSystem.JoystickIdInUse(id) || toConnect.Any(c => c.id == id))
            throw new ArgumentException($"joystick id {id} is already connected", nameof(id));
        var c = InputSystem.NewJoystick(id, name, $"scripted:{id}:{name}", hardwareTypeGuid, owner);
        toConnect.Add(c);
        values[c] = new Dictionary<int, float>();
        return c;
    }

    /// <summary>Disconnects a scripted gamepad at the next poll (events follow). Unknown ids are ignored.</summary>
    public void DisconnectJoystick(int id)
    {
        var c = InputSystem.joysticks.FirstOrDefault(j => j.id == id && j.owner == owner)
                ?? toConnect.FirstOrDefault(j => j.id == id);
        if (c is null) return;
        if (toConnect.Remove(c)) { values.Remove(c); return; }
        toDisconnect.Add(c);
    }

    /// <summary>Holds an element (a button, or an axis at 1) from the next poll until released.</summary>
    /// <exception cref="ArgumentException">The controller has no element with that name.</exception>
    public void Press(Controller controller, string element) => SetAxis(controller, element, 1f);

    /// <summary>Releases an element (an axis returns to 0).</summary>
    /// <exception cref="ArgumentException">The controller has no element with that name.</exception>
    public void Release(Controller controller, string element) => SetAxis(controller, element, 0f);

    /// <summary>Sets an element's raw value from the next poll on (dead zones apply as to real devices).</summary>
    /// <exception cref="ArgumentException">The controller has no element with that name.</exception>
    public void SetAxis(Controller controller, string element, float value)
    {
        int i = controller.IndexOf(element);
        if (i < 0) throw new ArgumentException($"{controller.type} has no element '{element}'", nameof(element));
        if (!values.TryGetValue(controller, out var map)) values[controller] = map = new Dictionary<int, float>();
        if (value == 0f) map.Remove(i);
        else map[i] = value;
    }

    /// <summary>Holds an element for exactly <paramref name="frames"/> polls, starting with the next.</summary>
    /// <exception cref="ArgumentException">The controller has no element with that name.</exception>
    public void Hold(Controller controller, string element, int frames)
    {
        Press(controller, element);
        At(Math.Max(1, frames), s => s.Release(controller, element));
    }

    /// <summary>Presses an element for the next poll only.</summary>
    /// <exception cref="ArgumentException">The controller has no element with that name.</exception>
    public void Tap(Controller controller, string element) => Hold(controller, element, 1);

    /// <summary>Holds a keyboard key ("Space", "Left Shift", "Up Arrow", "W"...).</summary>
    /// <exception cref="ArgumentException">No such key.</exception>
    public void PressKey(string key) => Press(InputSystem.keyboard, key);

    /// <summary>Releases a keyboard key.</summary>
    /// <exception cref="ArgumentException">No such key.</exception>
    public void ReleaseKey(string key) => Release(InputSystem.keyboard, key);

    /// <summary>Holds a key for exactly <paramref name="frames"/> polls.</summary>
    /// <exception cref="ArgumentException">No such key.</exception>
    public void HoldKey(string key, int frames) => Hold(InputSystem.keyboard, key, frames);

    /// <summary>Runs a step at the poll <paramref name="framesFromNow"/> frames after the next (0: the next poll), before values are read.</summary>
    public void At(int framesFromNow, Action<ScriptedInput> step)
        => schedule.Add((frame + Math.Max(0, framesFromNow), step));

    /// <summary>Puts the mouse at a window position (pixels, origin top left) from the next poll on; the move counts as mouse movement.</summary>
    public void SetMousePosition(Vector2 position)
    {
        mouseMove += position - (mousePosition ?? InputSystem.mousePosition);
        mousePosition = position;
    }

    /// <summary>Turns the mouse wheel by notches (positive up) in the next poll.</summary>
    public void ScrollWheel(float notches) => wheel += notches;

    /// <summary>Puts a finger down (or moves it) at a window position from the next poll on. Gestures must be enabled to see it.</summary>
    public void FingerDown(int finger, Vector2 position) => fingers[finger] = position;

    /// <summary>Moves a finger that is down; ignored for a finger that is not.</summary>
    public void MoveFinger(int finger, Vector2 position)
    {
        if (fingers.ContainsKey(finger)) fingers[finger] = position;
    }

    /// <summary>Lifts a finger at the next poll.</summary>
    public void FingerUp(int finger) => fingers.Remove(finger);

    /// <summary>
    /// A whole swipe: the finger goes down at <paramref name="from"/> in the next poll, moves in equal steps to
    /// <paramref name="to"/> over <paramref name="frames"/> polls, and lifts in the poll after.
    /// </summary>
    public void Swipe(int finger, Vector2 from, Vector2 to, int frames)
    {
        frames = Math.Max(1, frames);
        FingerDown(finger, from);
        for (int k = 1; k <= frames; k++)
        {
            var p = Vector2.Lerp(from, to, k / (float)frames);
            At(k, s => s.MoveFinger(finger, p));
        }
        At(frames + 1, s => s.FingerUp(finger));
    }

    /// <summary>Releases every element, lifts every finger and drops scheduled steps (connected gamepads stay).</summary>
    public void ReleaseAll()
    {
        foreach (var m in values.Values) m.Clear();
        fingers.Clear();
        schedule.Clear();
    }

    internal void Poll(InputSettings settings)
    {
        for (int i = 0; i < schedule.Count; i++)
        {
            if (schedule[i].frame > frame) continue;
            var step = schedule[i].step;
            schedule.RemoveAt(i--);
            step(this);
        }
        foreach (var c in toConnect) InputSystem.Attach(c);
        toConnect.Clear();
        foreach (var c in toDisconnect)
        {
            InputSystem.Detach(c);
            values.Remove(c);
        }
        toDisconnect.Clear();

        foreach (var (c, map) in values)
        {
            if (!c.isConnected) continue;
            foreach (var (i, v) in map) c.Feed(i, v);
        }
        if (mousePosition is { } mp) InputSystem.mousePosition = mp;
        if (mouseMove != Vector2.Zero)
        {
            InputSystem.mouseDelta += mouseMove;
            var m = InputSystem.mouse;
            m.Feed(5, mouseMove.X / settings.mousePixelsForFullAxis);
            m.Feed(6, -mouseMove.Y / settings.mousePixelsForFullAxis);
        }
        if (wheel != 0f)
        {
            InputSystem.mouseWheel += wheel;
            InputSystem.mouse.Feed(7, wheel);
        }
        mouseMove = Vector2.Zero;
        wheel = 0f;
        // A sorted dictionary's enumerator makes garbage even when empty, and most frames touch nothing.
        if (fingers.Count > 0)
            foreach (var (f, p) in fingers) Gestures.Feed(f, p);
        frame++;
    }
}
