namespace Game.Stunts;

/// <summary>One step of the first-launch introduction: a text, and what ends it.</summary>
public sealed class IntroductionItem
{
    /// <summary>Game text key shown during the step.</summary>
    public string Text;

    /// <summary>Least real-time seconds before a text or stunt step may end.</summary>
    public float ShowTime;

    /// <summary>A stunt step ends once one of these was done; none for other steps.</summary>
    public List<Stunt>? Stunts;

    /// <summary>A straighten step ends once the car is held still and upright enough.</summary>
    public bool CheckStraighten;

    /// <summary>How far the car's up direction may fall short of world up (1 − the dot product).</summary>
    public float StraightenMargin = 0.1f;

    public IntroductionItem(string text, List<Stunt>? stunts = null, bool checkStraighten = false, float straightenMargin = 0.1f, float showTime = 0f)
    {
        Text = text;
        Stunts = stunts;
        CheckStraighten = checkStraighten;
        StraightenMargin = straightenMargin;
        ShowTime = showTime;
    }

    public bool IsStuntStep => Stunts is { Count: > 0 };
}
