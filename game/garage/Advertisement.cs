using Game.Core;
using Platform.Scenes;

namespace Game.Garage;

/// <summary>
/// The gate through which the game offers a reward for supporting it. Start-up initialises it; the store and the main
/// menu ask it whether it can run.
/// </summary>
public sealed class Advertisement : Singleton<Advertisement>
{
    public float adTimeout = 90f;
    public bool showLogs = true;
    public bool inititialized;
    public bool ShowingAd { get; private set; }

    // Clock value of the last popup; the lowest float until the first one.
    private float previousShowTime = float.MinValue;

    public void Initialize()
    {
        inititialized = true;
        if (!QuoltBuildParameters.DEBUG_BUILD) showLogs = false;
        Print("Initialize");
    }

    /// <summary>Initialised, and the cool-down since the last popup has passed.</summary>
    public bool CanShow => inititialized && Time.time - previousShowTime > adTimeout;

    private void Print(string message)
    {
        if (showLogs) Log.Info("Advertisement - " + message);
    }
}
