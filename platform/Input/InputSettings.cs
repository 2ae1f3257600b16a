namespace Platform.Input;

/// <summary>Tuning of the input layer, read from the bindings file's "settings" object.</summary>
public sealed class InputSettings
{
    /// <summary>Radial dead zone of each gamepad stick, 0..0.95. Default 0.2: a stick pushed less reads 0; beyond it the value is rescaled to reach 1 at the edge.</summary>
    public float stickDeadZone { get; set; } = 0.2f;

    /// <summary>Dead zone of each trigger, 0..0.95. Default 0.05.</summary>
    public float triggerDeadZone { get; set; } = 0.05f;

    /// <summary>Largest gap between two presses of an action that counts as a double press, seconds (unscaled). Default 0.3.</summary>
    public float doublePressSeconds { get; set; } = 0.3f;

    /// <summary>Mouse movement in pixels per frame that reads as a full axis value of 1 on "Mouse Horizontal"/"Mouse Vertical". Default 20.</summary>
    public float mousePixelsForFullAxis { get; set; } = 20f;
}
