namespace Platform.Services;

/// <summary>How an advert request ended.</summary>
public enum AdvertResult
{
    /// <summary>Watched to the end: the reward is due.</summary>
    Finished = 0,
    /// <summary>Closed early: no reward.</summary>
    Skipped = 1,
    /// <summary>Could not be shown (not initialised, busy, or the back end failed).</summary>
    Failed = 2,
}
