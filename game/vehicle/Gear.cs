namespace Game.Vehicle;

/// <summary>One gear: its ratio (0 neutral, negative reverse) and the wheel-side rpm range it covers.</summary>
[Serializable]
public sealed class Gear
{
    public float ratio;
    public float minRPM;
    public float maxRPM;

    public Gear() { }

    public Gear(float ratio, float minRPM = 0f, float maxRPM = 0f)
    {
        this.ratio = ratio;
        this.minRPM = minRPM;
        this.maxRPM = maxRPM;
    }
}
