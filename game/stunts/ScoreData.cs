using System.Globalization;
using Game.Core;
using Platform.Hosting;

namespace Game.Stunts;

/// <summary>
/// One line of the score book: the value reached in the current session, the best (or, for a career statistic, the
/// running total), how both are shown, and the online rank data the level select fills in.
/// </summary>
public class ScoreData
{
    public enum Format
    {
        INT = 0,
        TIME = 1,
        SECONDS = 2,
        TWODECIMALS = 3,
    }

    public Format FormatType;
    public string LocalisationKey = "";
    public float currentSessionScore;
    public float score;
    public string PlayerName = "";
    public uint Rank;
    public bool PlayerOwned;

    public float SessionScore => currentSessionScore;
    public float Score => score;
    public bool NewHighscore => currentSessionScore > score;

    /// <summary>Stores the session value, or with <paramref name="onlyIfHigher"/> only a value above the current one.</summary>
    public void SetSessionScore(float value, bool onlyIfHigher)
    {
        if (!onlyIfHigher || value > currentSessionScore) currentSessionScore = value;
    }

    public void SetScore(float value) => score = value;

    public void AddScore(float amount) => score += amount;

    public void AddSessionScore(float amount) => currentSessionScore += amount;

    public void SetRankData(string playerName, uint rank, bool playerOwned)
    {
        PlayerName = playerName;
        Rank = rank;
        PlayerOwned = playerOwned;
    }

    /// <summary>A value in this entry's format; null for a format this game does not know.</summary>
    public string? FormatScore(float value) => FormatType switch
    {
        Format.INT => NumberFormat.ScoreToString(value),
        Format.TIME => string.Format(DisplayCulture.Current, "{0:00}:{1:00}", (int)(value / 60f), (int)(value % 60f)),
        Format.SECONDS => string.Format(DisplayCulture.Current, "{0:00.000}", value),
        Format.TWODECIMALS => string.Format(DisplayCulture.Current, "{0:00.00}", value),
        _ => null,
    };

    public string? CurrentSessionToString() => FormatScore(currentSessionScore);

    public virtual string? ScoreToString() => FormatScore(score);

    /// <summary>The session value times <paramref name="fraction"/> (held to 0..1), formatted: the score screen counts up with it.</summary>
    public string? GetScoreAtPercentage(float fraction)
        => FormatScore(currentSessionScore * (float.IsFinite(fraction) ? Math.Clamp(fraction, 0f, 1f) : 0f));
}
