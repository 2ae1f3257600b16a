namespace Game.Stunts;

/// <summary>
/// What a stunt measured along the ground (a drift, a grind) has run up: the distance and score of the one running now,
/// and the distance banked earlier in the streak. Ending a run hands its score to the hub's streak; a reset drops it.
/// Serializable so that every copy of a template car runs up its own.
/// </summary>
[Serializable]
public sealed class GroundStuntTally
{
    /// <summary>Distance of the running stunt, metres.</summary>
    public float Distance;
    /// <summary>Distance of the finished ones of this streak, metres.</summary>
    public float StreakDistance;
    /// <summary>Score of the running stunt, not yet in the streak.</summary>
    public float Score;

    public bool HasRun => Distance > 0f || Score > 0f;

    /// <summary>Ends the running stunt: its distance joins the streak's and its score the hub's streak score.</summary>
    public void Bank(StuntDetect hub)
    {
        StreakDistance += Distance;
        hub.StreakScore += Score;
        Drop();
    }

    /// <summary>Forgets the running stunt without scoring it.</summary>
    public void Drop()
    {
        Distance = 0f;
        Score = 0f;
    }

    /// <summary>Forgets everything, as a new streak starts.</summary>
    public void Clear()
    {
        Drop();
        StreakDistance = 0f;
    }
}
