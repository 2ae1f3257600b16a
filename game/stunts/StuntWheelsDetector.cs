using Game.Core;

namespace Game.Stunts;

/// <summary>
/// Driving on two wheels: exactly two wheels grounded, and they are the first and fourth of the car's wheel list or the
/// second and third (the car template orders its wheels so that these pairs are its two sides). It keeps the streak
/// alive from the first step and scores once the car has stayed up longer than <see cref="wheelStuntStartTime"/>.
/// </summary>
public sealed class StuntWheelsDetector : BaseStuntDetector
{
    public bool OnTwoWheels;
    public readonly ShownLine WheelCurrentLine = new();
    public readonly ShownLine WheelStreakLine = new();
    public float wheelStuntStartTime = 0.3f;
    public float wheelTime;
    public string twoWheelsText = "{0}";

    protected override void OnInit()
    {
        twoWheelsText = StuntTexts.Get("two-wheels");
        ReadyFormats();
    }

    // Both lines' formats are read as the car comes in, not on its first ride on two wheels. One that does not read is
    // left for the line to show as written.
    private void ReadyFormats()
    {
        ShownText.Ready(ref currentFormat, SpacedText());
        ShownText.Ready(ref streakFormat, twoWheelsText);
    }

    /// <summary>Seconds on two wheels times the rate, rounded half to even.</summary>
    public float TwoWheelScore => MathF.Round(wheelTime * StuntManager.WheelScoreRateStatic, MidpointRounding.ToEven);

    public bool IsOnTwoWheels()
    {
        if (vp.groundedWheels != 2 || vp.WheelCount < 4) return false;
        return (vp.IsWheelGrounded(0) && vp.IsWheelGrounded(3)) || (vp.IsWheelGrounded(1) && vp.IsWheelGrounded(2));
    }

    public void DetectWheels()
    {
        if (IsOnTwoWheels())
        {
            wheelTime += StepLength;
            if (wheelTime > wheelStuntStartTime && makeStrings)
            {
                ShownText.Format(WheelCurrentLine, ref currentFormat, SpacedText(), wheelTime);
            }
            OnTwoWheels = true;
            return;
        }
        if (wheelTime > wheelStuntStartTime)
        {
            if (makeStrings) ShownText.Format(WheelStreakLine, ref streakFormat, twoWheelsText, wheelTime);
            parent.StreakScore += TwoWheelScore;
        }
        wheelTime = 0f;
        WheelCurrentLine.Set("");
        OnTwoWheels = false;
    }

    public void EndStreak()
    {
        WheelCurrentLine.Set("");
        WheelStreakLine.Set("");
    }

    // The line while on two wheels is the translated text with a space after it; both formats are parsed once.
    private string? spacedFor, spacedText;
    private OneValueFormat? currentFormat, streakFormat;

    // Made again only once the translated text is another one.
    private string SpacedText()
    {
        if (!ReferenceEquals(spacedFor, twoWheelsText) || spacedText is null) (spacedFor, spacedText) = (twoWheelsText, twoWheelsText + " ");
        return spacedText;
    }
}
