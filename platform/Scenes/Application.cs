namespace Platform.Scenes;

/// <summary>Application-wide settings that the game chooses and the host applies.</summary>
public static class Application
{
    private static int frameRate = -1;

    /// <summary>
    /// Frames per second the window host aims for; 0 means no cap, a negative value leaves the host's own cap. Default -1.
    /// Headless hosts run at their fixed frame time and ignore it.
    /// </summary>
    public static int targetFrameRate
    {
        get => frameRate;
        set
        {
            if (frameRate == value) return;
            frameRate = value;
            TargetFrameRateChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new value whenever <see cref="targetFrameRate"/> changes.</summary>
    public static event Action<int>? TargetFrameRateChanged;

    internal static void Reset() => frameRate = -1;
}
