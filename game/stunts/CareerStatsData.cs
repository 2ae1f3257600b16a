using System.Globalization;
using Game.Core;
using Platform.Hosting;

namespace Game.Stunts;

/// <summary>A career statistic: a running total, shown out of <see cref="maxScore"/> when it has one (cars unlocked of all cars).</summary>
public class CareerStatsData : ScoreData
{
    public CareerStats myType;
    public int maxScore = -1;

    public void SetMaxScore(int max) => maxScore = max;

    public override string? ScoreToString()
        => maxScore == -1 ? base.ScoreToString() : string.Format(DisplayCulture.Current, "{0:00}/{1:00}", score, maxScore);
}
