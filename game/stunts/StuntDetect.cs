using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// A car's stunt hub, as far as the car itself needs it: the wreck flag the car reports as its quolt state, and the
/// end-of-combo event the car turns into its crash event. Detection and scoring come with the stunt subsystem.
/// </summary>
public sealed class StuntDetect : Component
{
    public delegate void ComboEndedDelegate(int player, bool success);

    public event ComboEndedDelegate? OnComboEnded;

    public bool HasReset;
    public int PlayerIndex;

    public void EndStreak(bool success, bool showEffects)
    {
        if (!success) HasReset = true;
        OnComboEnded?.Invoke(PlayerIndex, success);
    }
}
