using Game.Core;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// The city's gate sequence: in a timed run the gates count only when passed in their order, and a wrong gate starts
/// the sequence over. The car it wins and the HUD messages come with the car-winning quests; this keeps the order.
/// </summary>
public sealed class GateUnlockChecker : Component
{
    public CheckBreakables[] gates = Array.Empty<CheckBreakables>();
    public int currentGate;
    private bool listening;

    protected override void Awake()
    {
        if (PlayerData.SelectedMode != (int)ModeName.Time) return;
        currentGate = 0;
        foreach (var g in gates)
            if (g is not null) g.OnHit += GateHit;
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (!listening) return;
        foreach (var g in gates)
            if (g.Exists()) g.OnHit -= GateHit;
    }

    private void GateHit(CheckBreakables gate)
    {
        if (currentGate < gates.Length && gates[currentGate] == gate) currentGate++;
        else if (currentGate != 0) currentGate = 0;
    }

    /// <summary>Starts the sequence over.</summary>
    public void ResetCurrentGate() => currentGate = 0;
}
