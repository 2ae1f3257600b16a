using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// What the car's tuning files share: reading one from its resource (the built-in defaults, said once in the log, when
/// it is missing or unreadable) and putting a value that cannot work back to its default with a line naming it.
/// </summary>
internal static class TuningFile
{
    /// <summary>The resource <paramref name="resourceName"/> read as <typeparamref name="T"/>, or its defaults.</summary>
    public static T Load<T>(string resourceName, string what) where T : class, new()
    {
        if (Resources.Load<T>(resourceName) is { } t) return t;
        Log.Once(typeof(T).Name + ".missing", LogLevel.Warning, $"{typeof(T).Name} - no readable '{resourceName}'; the built-in {what} is used.");
        return new T();
    }

    /// <summary><paramref name="v"/> when it is a number of 0 or more, else <paramref name="fallback"/> with a warning.</summary>
    public static float NonNegative(string owner, float v, float fallback, string name)
    {
        if (float.IsFinite(v) && v >= 0f) return v;
        Log.Warning($"{owner} - {name} must be 0 or more (was {v}); {fallback} used.");
        return fallback;
    }
}
