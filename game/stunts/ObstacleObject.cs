namespace Game.Stunts;

/// <summary>One obstacle in a streak's hit list: its key and how often it was hit in the streak.</summary>
public sealed class ObstacleObject
{
    public string subject;
    public int amountHit = 1;

    public ObstacleObject(string subject) { this.subject = subject; }

    public void OnHit() => amountHit++;
}
