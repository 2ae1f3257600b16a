using Game.Core;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// The city's gate quest: in a timed run, passing every gate in its order wins the gold car; a wrong gate starts the
/// sequence over. The quest is on only if the city was loaded in timed mode, for as long as that scene stays loaded.
/// </summary>
public sealed class GateUnlockChecker : Component
{
    public const string CarId = "goldrush";

    public CheckBreakables[] gates = Array.Empty<CheckBreakables>();
    public int currentGate;
    private bool listening;
    // The "n of m gates" line for each gate, made as the quest starts listening, so a gate passed in play builds no text.
    private readonly CountLines gateLines = new("hud-message-gates-collected");

    protected override void Awake()
    {
        if (PlayerData.SelectedMode != (int)ModeName.Time) return;
        currentGate = 0;
        foreach (var g in gates)
            if (g is not null) g.OnHit += GateHit;
        listening = true;
        gateLines.Ready(gates.Length);
    }

    protected override void OnDestroy()
    {
        if (!listening) return;
        foreach (var g in gates)
            if (g.Exists()) g.OnHit -= GateHit;
    }

    public void GateHit(CheckBreakables gate)
    {
        if (currentGate < gates.Length && gates[currentGate] == gate)
        {
            if (currentGate == gates.Length - 1)
            {
                WorldCars.ShowHudMessage(WorldCars.Text("hud-message-all-gates-collected"));
                WorldCars.WinCar(CarId);
            }
            else
            {
                // Made again only if the language changed since.
                gateLines.Ready(gates.Length);
                WorldCars.ShowHudMessage(gateLines.For(currentGate + 1, gates.Length));
            }
            currentGate++;
        }
        else if (currentGate != 0)
        {
            WorldCars.ShowHudMessage(WorldCars.Text("hud-message-gates-reset"));
            currentGate = 0;
        }
    }

    /// <summary>Starts the sequence over.</summary>
    public void ResetCurrentGate() => currentGate = 0;
}
