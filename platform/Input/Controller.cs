using System.Security.Cryptography;
using System.Text;

namespace Platform.Input;

/// <summary>
/// One input device: the keyboard, the mouse or a gamepad. Element values are read once per frame in the input poll;
/// queries by element name or index answer for the current frame. A gamepad carries a <see cref="RumbleOutput"/>.
/// </summary>
public sealed class Controller
{
    private readonly float[] raw;
    private readonly float[] value;
    private readonly float[] previous;

    internal Controller(ControllerType type, int id, string name, string hardwareIdentifier, Guid? hardwareTypeGuid, object? owner)
    {
        this.type = type;
        this.id = id;
        this.name = name;
        hardwareName = name;
        this.hardwareIdentifier = hardwareIdentifier;
        this.hardwareTypeGuid = hardwareTypeGuid ?? GuidFromText(type + ":" + name);
        this.owner = owner;
        elements = ControllerElements.For(type);
        raw = new float[elements.Count];
        value = new float[elements.Count];
        previous = new float[elements.Count];
        rumble = new RumbleOutput(canRumble: false);
    }

    /// <summary>Keyboard, mouse or joystick.</summary>
    public ControllerType type { get; }

    /// <summary>Id of the controller, unique among controllers of its type (the keyboard and the mouse are 0).</summary>
    public int id { get; }

    /// <summary>The name shown to players.</summary>
    public string name { get; }

    /// <summary>The device's own name as the system reports it.</summary>
    public string hardwareName { get; }

    /// <summary>A text that identifies this physical device for the session (for example "raylib:0:Pad Name").</summary>
    public string hardwareIdentifier { get; }

    /// <summary>
    /// Identifies the kind of device (model), stable across runs: given by the back end, or derived from the device name.
    /// Button-name tables are keyed by it.
    /// </summary>
    public Guid hardwareTypeGuid { get; }

    /// <summary>The element list of this controller's type.</summary>
    public IReadOnlyList<ControllerElement> elements { get; }

    /// <summary>False while switched off: a disabled controller reads as idle to every player. Default true.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>True while the device is present. The keyboard and the mouse are always connected.</summary>
    public bool isConnected { get; internal set; }

    /// <summary>Unscaled time (seconds) at which any element was last active; negative before the first use.</summary>
    public double lastActiveTime { get; internal set; } = -1;

    /// <summary>True for a gamepad: it has two motors. Whether they really turn is <see cref="RumbleOutput.canRumble"/>.</summary>
    public bool supportsVibration => type == ControllerType.Joystick;

    /// <summary>Motors of the device: 2 for a gamepad, 0 otherwise.</summary>
    public int vibrationMotorCount => supportsVibration ? 2 : 0;

    /// <summary>The rumble output of the device (requests are recorded even where nothing can rumble).</summary>
    public RumbleOutput rumble { get; }

    internal object? owner { get; }

    /// <summary>The element with this name (any case), or null.</summary>
    public ControllerElement? GetElement(string name) => ControllerElements.Find(type, name);

    /// <summary>This frame's value of an element after dead zones: 0/1 for buttons, -1..1 for axes, 0..1 for triggers.</summary>
    public float GetAxis(int element) => Valid(element) && enabled ? value[element] : 0f;

    /// <summary>This frame's value of an element by name; 0 for an unknown name.</summary>
    public float GetAxis(string element) => GetAxis(IndexOf(element));

    /// <summary>Last frame's value of an element after dead zones.</summary>
    public float GetAxisPrev(int element) => Valid(element) && enabled ? previous[element] : 0f;

    /// <summary>True while the element is held (a button down, or an axis at least halfway).</summary>
    public bool GetButton(int element) => Held(GetAxis(element));

    /// <summary>True while the named element is held.</summary>
    public bool GetButton(string element) => GetButton(IndexOf(element));

    /// <summary>True in the frame the element became held.</summary>
    public bool GetButtonDown(int element) => Held(GetAxis(element)) && !Held(GetAxisPrev(element));

    /// <summary>True in the frame the named element became held.</summary>
    public bool GetButtonDown(string element) => GetButtonDown(IndexOf(element));

    // Pressed this frame by the device itself, whether or not the controller is enabled.
    internal bool RawButtonDown(int element) => Valid(element) && Held(value[element]) && !Held(previous[element]);

    /// <summary>True in the frame the element stopped being held.</summary>
    public bool GetButtonUp(int element) => !Held(GetAxis(element)) && Held(GetAxisPrev(element));

    /// <summary>True in the frame the named element stopped being held.</summary>
    public bool GetButtonUp(string element) => GetButtonUp(IndexOf(element));

    /// <summary>True while any button element is down.</summary>
    public bool GetAnyButton()
    {
        for (int i = 0; i < elements.Count; i++) if (elements[i].isButton && GetButton(i)) return true;
        return false;
    }

    /// <summary>True when any button element went down this frame.</summary>
    public bool GetAnyButtonDown()
    {
        for (int i = 0; i < elements.Count; i++) if (elements[i].isButton && GetButtonDown(i)) return true;
        return false;
    }

    /// <summary>True when any button element was released this frame.</summary>
    public bool GetAnyButtonUp()
    {
        for (int i = 0; i < elements.Count; i++) if (elements[i].isButton && GetButtonUp(i)) return true;
        return false;
    }

    /// <summary>Sets one motor (0 left, 1 right) of a gamepad; other controllers ignore it. See <see cref="RumbleOutput.SetMotor"/>.</summary>
    public void SetVibration(int motor, float level, float duration = 0f)
    {
        if (supportsVibration) rumble.SetMotor(motor, level, duration);
    }

    /// <summary>Sets both motors of a gamepad; other controllers ignore it.</summary>
    public void SetVibration(float left, float right, float duration = 0f)
    {
        if (supportsVibration) rumble.Set(left, right, duration);
    }

    /// <summary>Level of a motor, 0..1.</summary>
    public float GetVibration(int motor) => rumble.GetMotor(motor);

    /// <summary>Stops both motors of a gamepad.</summary>
    public void StopVibration()
    {
        if (supportsVibration) rumble.Stop();
    }

    /// <summary>Index of the named element, or -1.</summary>
    public int IndexOf(string element) => ControllerElements.Find(type, element)?.index ?? -1;

    /// <inheritdoc />
    public override string ToString() => $"{name} ({type} {id})";

    internal void BeginFrame()
    {
        Array.Copy(value, previous, value.Length);
        Array.Clear(raw);
    }

    /// <summary>Back ends report a raw element value; several reports in one frame keep the one of largest magnitude.</summary>
    internal void Feed(int element, float v)
    {
        if (!Valid(element) || !float.IsFinite(v)) return;
        if (MathF.Abs(v) > MathF.Abs(raw[element])) raw[element] = v;
    }

    internal void ClearAll()
    {
        Array.Clear(raw);
        Array.Clear(value);
        Array.Clear(previous);
    }

    /// <summary>Turns this frame's raw values into values: clamps, dead zones, and reports whether anything is active.</summary>
    internal bool Resolve(InputSettings s)
    {
        bool active = false;
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            float v = raw[i];
            switch (e.kind)
            {
                case ElementKind.Button:
                    v = MathF.Abs(v) >= 0.5f ? 1f : 0f;
                    break;
                case ElementKind.Trigger:
                    v = DeadZone(Math.Clamp(v, 0f, 1f), s.triggerDeadZone);
                    break;
                case ElementKind.StickAxis:
                {
                    float x = Math.Clamp(v, -1f, 1f);
                    float y = e.pairIndex >= 0 ? Math.Clamp(raw[e.pairIndex], -1f, 1f) : 0f;
                    float len = MathF.Sqrt(x * x + y * y);
                    if (len <= s.stickDeadZone || len <= 0f) v = 0f;
                    else
                    {
                        float scaled = Math.Min(1f, (len - s.stickDeadZone) / (1f - s.stickDeadZone));
                        v = x / len * scaled;
                    }
                    break;
                }
                default:
                    v = Math.Clamp(v, -1f, 1f);
                    break;
            }
            value[i] = v;
            if (v != 0f) active = true;
        }
        return active && enabled;
    }

    internal static float DeadZone(float v, float zone)
    {
        float a = MathF.Abs(v);
        if (a <= zone) return 0f;
        return MathF.Sign(v) * Math.Min(1f, (a - zone) / (1f - zone));
    }

    internal static bool Held(float v) => MathF.Abs(v) >= 0.5f;

    internal static Guid GuidFromText(string text) => new(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private bool Valid(int element) => element >= 0 && element < value.Length;
}
