namespace Game.Stunts;

/// <summary>
/// The stunt tuning as data (content/Resources/StuntSettings.json): the detection switches, the score rates, the
/// modifier factors, the boost gains and the stunt table. The file is an object whose members are these fields by name;
/// <c>stunts</c> is an array of <see cref="Stunt"/> objects (type by name, rotationAxis as [x, y, z]). The first-launch
/// introduction takes table entries 0, 1, 4 and 5 as front flip, back flip, right spin and left spin, so keep that order.
/// A new record detects nothing, which is also what a missing or broken file leaves.
/// </summary>
public sealed class StuntSettings
{
    public bool detectDrift;
    public float driftScoreRate;
    public float bigAirMultiplier;
    public float invertedMultiplier;
    public float fakieMultiplier;
    public bool detectGrind;
    public float grindScoreRate;
    public float driftConnectDelay;
    public float driftBoostAdd;
    public bool detectJump;
    public float jumpScoreRate;
    public bool detectFlips;
    public float flipScoreRate;
    public bool detectWheels;
    public float wheelScoreRate;
    public float jumpBoostAdd;
    public Stunt[] stunts = Array.Empty<Stunt>();
}
