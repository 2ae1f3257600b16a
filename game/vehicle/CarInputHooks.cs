using System.Numerics;
using Game.Core;
using Platform.Audio;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Where the car controls reach the rest of the game: the car manager's respawn and boost rule, the horn, the
/// gameplay camera, the debug options and the device detection. Each hook has a working default so a car can be
/// driven in a bare scene; the owning systems replace them when they start.
/// </summary>
public static class CarInputHooks
{
    static CarInputHooks()
    {
        Runtime.ResetHooks += Reset;
    }

    /// <summary>Puts the player's car back on the track. Default: the car's own fallback (its first pose, at rest).</summary>
    public static Action<int, CarInput>? RespawnCar;

    /// <summary>Whether this car may boost (false only in a multiplayer match with boost switched off). Default true.</summary>
    public static Func<bool> AllowBoost = () => true;

    /// <summary>Plays a car sound event by path without the "event:/" prefix. Default: the audio service.</summary>
    public static Action<string> PlayEvent = DefaultPlayEvent;

    /// <summary>The gameplay camera's stick input (the look-around stick while the car cannot rotate).</summary>
    public static Action<CarInput, Vector3>? SetCameraStickInput;

    /// <summary>Toggles the gameplay camera's fixed cinematic camera at the given height above the car.</summary>
    public static Action<CarInput, float>? ToggleManualStaticCam;

    /// <summary>Rebuilds the car as a random roster car (the developer car switch).</summary>
    public static Action<CarInput>? RandomCarDebug;

    /// <summary>Debug option: show each car's debug text. Default: the developer options.</summary>
    public static Func<bool> ShowCarDebugText = () => DebugOptions.Current.ShowCarDebugText;

    /// <summary>Debug option: the horn toggles the fixed cinematic camera instead of honking. Default: the developer options.</summary>
    public static Func<bool> ManualStaticCam = () => DebugOptions.Current.ManualStaticCam;

    /// <summary>Whether the TV remote is the current controller. Default: the input-device detection.</summary>
    public static Func<bool> UsingAppleTVRemote = () => DetectInput.UsingAppleTVRemote;

    /// <summary>Whether the player's controller counts as a single half-controller. Default: the input-device detection.</summary>
    public static Func<ICarInputSource?, bool> SingleJoystickController = DefaultSingleJoystick;

    private static void DefaultPlayEvent(string path)
    {
        if (Audio.Instance is { } audio) audio.PlayEvent(path);
        else AudioEngine.PlayOneShot(AudioEngine.EventPrefix + path);
    }

    private static bool DefaultSingleJoystick(ICarInputSource? source)
        => DetectInput.SingleJoystickController((source as InputPlayerSource)?.Player.lastActiveController);

    /// <summary>Puts every hook back to its default (a fresh runtime).</summary>
    public static void Reset()
    {
        RespawnCar = null;
        AllowBoost = () => true;
        PlayEvent = DefaultPlayEvent;
        SetCameraStickInput = null;
        ToggleManualStaticCam = null;
        RandomCarDebug = null;
        ShowCarDebugText = () => DebugOptions.Current.ShowCarDebugText;
        ManualStaticCam = () => DebugOptions.Current.ManualStaticCam;
        UsingAppleTVRemote = () => DetectInput.UsingAppleTVRemote;
        SingleJoystickController = DefaultSingleJoystick;
    }
}
