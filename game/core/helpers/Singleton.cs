using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// Base of the scene's manager components: <see cref="Instance"/> gives every caller the one manager of type T without
/// any registration. Managers never register themselves; the first lookup finds them and the cache is refreshed
/// whenever the cached one has been destroyed (a level's manager after the level is unloaded).
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? instance;

    /// <summary>
    /// The cached manager, or the first enabled T (subclasses count) on an active object of the loaded scenes. Null when
    /// there is none; an empty result is not remembered, so every call while none exists searches again.
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (instance.Exists()) return instance;
            instance = SceneObject.FindFirstOfType<T>();
            return instance;
        }
    }

    /// <summary>
    /// Whether the cache holds a live manager, without searching. Use it where a search must not happen, such as
    /// unsubscribing while the scene is being torn down.
    /// </summary>
    public static bool Exists => instance.Exists();
}
