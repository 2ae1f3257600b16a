namespace Game.World;

/// <summary>The city: a level reset also starts its gate sequence over.</summary>
public sealed class CityLevel : Level
{
    public GateUnlockChecker? gateUnlockChecker;

    public override void ResetLevel()
    {
        base.ResetLevel();
        gateUnlockChecker?.ResetCurrentGate();
    }
}
