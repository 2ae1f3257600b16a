using Game.Core;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// Makes the arena react to stunting: its colour theme follows the highest current multiplier of all players, and its
/// animated spots hop on jumps, throb while anyone holds a multiplier and shudder when a combo is lost. Also holds the
/// dark-mode switch of the world colours.
/// </summary>
public sealed class ArenaEffectsManager : Singleton<ArenaEffectsManager>
{
    public const string AnimatedSpotTag = "AnimatedSpot";

    public ShaderColorController? ColorController;

    private List<SpotAnimator> animatedSpots = new();
    private int[] multiplier = new int[4];
    private int highestMultiplier;
    private bool darkMode;
    private int debugMultiplier;

    public int HighestMultiplier => highestMultiplier;
    public IReadOnlyList<SpotAnimator> AnimatedSpots => animatedSpots;

    public bool Darkmode
    {
        get => darkMode;
        set
        {
            ColorController?.SetDarkMode(value);
            darkMode = value;
        }
    }

    public void ReportJump()
    {
        foreach (var spot in LiveSpots()) spot.SetTrigger(SpotAnimator.Jump);
    }

    public void ReportMultiplier(int player, int newMultiplier)
    {
        if (!ValidPlayer(player)) return;
        multiplier[player] = newMultiplier;
        if (newMultiplier > highestMultiplier) highestMultiplier = newMultiplier;
        if (highestMultiplier > 0)
            foreach (var spot in LiveSpots()) spot.SetBool(SpotAnimator.Combo, true);
        SetArenaColorBasedOnMultiplier(highestMultiplier, false);
    }

    public void ResetMultiplier(int player, bool success)
    {
        if (!ValidPlayer(player)) return;
        multiplier[player] = 0;
        highestMultiplier = multiplier.Max();
        if (highestMultiplier == 0)
            foreach (var spot in LiveSpots()) spot.SetBool(SpotAnimator.Combo, false);
        if (!success)
            foreach (var spot in LiveSpots()) spot.SetTrigger(SpotAnimator.Quolt);
        SetArenaColorBasedOnMultiplier(highestMultiplier, false);
    }

    public void ResetMultiplier()
    {
        multiplier = new int[4];
        highestMultiplier = 0;
        ColorController?.ResetColors();
    }

    /// <summary>The level reset: fog on, spots found again and calmed, dark mode from the night cheat, colours back.</summary>
    public void ResetVisuals()
    {
        RenderSettings.fog = true;
        ColorController ??= GetComponent<ShaderColorController>();
        var spots = new List<SpotAnimator>();
        foreach (var o in SceneObject.FindGameObjectsWithTag(AnimatedSpotTag))
        {
            var animator = o.GetComponent<SpotAnimator>();
            if (animator is null) continue;
            animator.ResetTrigger(SpotAnimator.Quolt);
            animator.ResetTrigger(SpotAnimator.Jump);
            animator.SetBool(SpotAnimator.Combo, false);
            spots.Add(animator);
        }
        animatedSpots = spots;
        Darkmode = Cheat.IsActive(CheatType.Night);
        ResetMultiplier();
    }

    public void SetArenaColorBasedOnMultiplier(int multiplier, bool instant)
        => ColorController?.ChangeColors(Math.Max(multiplier - 1, 0), instant);

    public void DebugMultiplierUp()
    {
        debugMultiplier++;
        Log.Info("Multiplier " + debugMultiplier);
        SetArenaColorBasedOnMultiplier(debugMultiplier, true);
    }

    public void DebugMultiplierDown()
    {
        debugMultiplier = 0;
        Log.Info("Multiplier Reset " + debugMultiplier);
        SetArenaColorBasedOnMultiplier(debugMultiplier, true);
    }

    // Spots of an unloaded level are gone until the next reset finds the new ones.
    private IEnumerable<SpotAnimator> LiveSpots() => animatedSpots.Where(s => s.Exists());

    private static bool ValidPlayer(int player)
    {
        if (player is >= 0 and < 4) return true;
        Log.Warning("ArenaEffectsManager - no player " + player);
        return false;
    }
}
