using System.Numerics;

namespace Game.Vehicle;

/// <summary>
/// What the car controls read of one player's input actions, by action id. The live game reads an input player
/// (<see cref="InputPlayerSource"/>); tests drive a scripted stand-in.
/// </summary>
public interface ICarInputSource
{
    /// <summary>The player's name as shown in debug texts.</summary>
    string descriptiveName { get; }

    /// <summary>The name of the controller the player used last, or null when none was used yet.</summary>
    string? lastActiveControllerName { get; }

    /// <summary>Raised with the new controller's name when the player switches controllers.</summary>
    event Action<string?>? LastActiveControllerChanged;

    float GetAxis(int actionId);

    /// <summary>The axis value of the previous frame.</summary>
    float GetAxisPrev(int actionId);

    /// <summary>Two axes as one stick value, limited to the unit circle.</summary>
    Vector2 GetAxis2D(int xActionId, int yActionId);

    Vector2 GetAxis2DPrev(int xActionId, int yActionId);

    /// <summary>Seconds the axis has been away from zero; 0 while it rests.</summary>
    float GetAxisTimeActive(int actionId);

    bool GetButton(int actionId);

    /// <summary>True only in the frame the button went down.</summary>
    bool GetButtonDown(int actionId);
}
