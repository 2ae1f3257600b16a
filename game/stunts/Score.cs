using Game.Core;

namespace Game.Stunts;

/// <summary>
/// The score book as far as the stunt hub and its detectors report to it: the run's banked total and the session bests
/// of the current run. The full book (saved bests, leaderboards, final score) builds on this surface.
/// </summary>
public static class Score
{
    /// <summary>Banked total of the current run; every hub that detects stunts copies its total here each physics step.</summary>
    public static float TotalScore;

    public static float SessionAirtime { get; private set; }
    public static float SessionHeight { get; private set; }
    public static int SessionFlips { get; private set; }
    public static int SessionSpins { get; private set; }
    public static float SessionCombo { get; private set; }

    public static void ReportJumpHeightAndDuration(float height, float seconds)
    {
        if (seconds > SessionAirtime) SessionAirtime = seconds;
        if (height > SessionHeight) SessionHeight = height;
        AddCareerStat(CareerStats.TotalJumps, 1);
    }

    public static void ReportComboFlipsAndSpins(int flips, int spins)
    {
        if (flips > SessionFlips) SessionFlips = flips;
        if (spins > SessionSpins) SessionSpins = spins;
    }

    public static void ReportComboEnded(float score)
    {
        if (score > SessionCombo) SessionCombo = score;
    }

    public static void AddCareerStat(CareerStats stat, int amount)
        => PlayerData.SetCareerStatScore(stat, PlayerData.GetCareerStatScore(stat) + amount);

    /// <summary>Starts a new run's figures.</summary>
    public static void ResetSession()
    {
        TotalScore = 0f;
        SessionAirtime = SessionHeight = SessionCombo = 0f;
        SessionFlips = SessionSpins = 0;
    }
}
