using Platform.Scenes;

namespace Platform.Services;

/// <summary>
/// The advert back end. No network is used and nothing is shown: a request ends at the next delivery point of
/// <see cref="ServiceCalls"/> with <see cref="AdvertResult.Finished"/> (or the result a test chose), and its callback
/// always runs exactly once, also when the request fails (before <see cref="Initialize"/>, or while another runs).
/// </summary>
public static class Adverts
{
    // Each runtime reset (every test) starts the service from scratch.
    static Adverts() => Runtime.ResetHooks += ResetState;

    /// <summary>True after <see cref="Initialize"/>.</summary>
    public static bool IsInitialised { get; private set; }

    /// <summary>True while a request is waiting for its result.</summary>
    public static bool IsShowing { get; private set; }

    /// <summary>The result the next request ends with; null (the default) means <see cref="AdvertResult.Finished"/>. Cleared after use.</summary>
    public static AdvertResult? NextResult { get; set; }

    /// <summary>Requests answered so far.</summary>
    public static int ShowCount { get; private set; }

    /// <summary>Starts the back end.</summary>
    public static void Initialize()
    {
        ServiceCalls.Install();
        IsInitialised = true;
    }

    /// <summary>True when a request would be shown.</summary>
    public static bool IsReady => IsInitialised && !IsShowing;

    /// <summary>Requests an advert; <paramref name="onResult"/> runs once with the outcome.</summary>
    public static void Show(Action<AdvertResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        ServiceCalls.Install();
        if (!IsReady)
        {
            Log.Info("Adverts - request refused: " + (IsInitialised ? "another is showing" : "not initialised"));
            ServiceCalls.Post(() => onResult(AdvertResult.Failed));
            return;
        }
        IsShowing = true;
        AdvertResult result = NextResult ?? AdvertResult.Finished;
        NextResult = null;
        ServiceCalls.Post(() =>
        {
            IsShowing = false;
            ShowCount++;
            onResult(result);
        });
    }

    internal static void ResetState()
    {
        IsInitialised = false;
        IsShowing = false;
        NextResult = null;
        ShowCount = 0;
    }
}
