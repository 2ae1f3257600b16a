using Platform.Scenes;

namespace Platform.Storage;

/// <summary>
/// The process's preference store, opened on first use in <see cref="DataFolder"/>.
/// The folder is, in order: what a host or test sets, the environment variable <c>QUOLT_DATA_DIR</c>,
/// <c>$XDG_DATA_HOME/Quolt</c>, or <c>~/.local/share/Quolt</c> (the platform's application-data folder elsewhere).
/// </summary>
public static class Prefs
{
    private static PreferenceStore? store;
    private static string? folder;

    /// <summary>The folder the store lives in.</summary>
    public static string DataFolder
    {
        get => folder ??= DefaultFolder();
        set
        {
            folder = Path.GetFullPath(value);
            store = null;
        }
    }

    /// <summary>The open store.</summary>
    public static PreferenceStore Store => store ??= new PreferenceStore(DataFolder);

    /// <summary>Replaces the store (tests hand in a store over a temporary folder).</summary>
    public static void Use(PreferenceStore s)
    {
        store = s;
        folder = s.Folder;
    }

    /// <summary>The default data folder for this user.</summary>
    public static string DefaultFolder()
    {
        string? env = EnvironmentFolder.Get("QUOLT_DATA_DIR");
        if (env is not null) return env;
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Quolt");
        if (OperatingSystem.IsLinux())
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "Quolt");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quolt");
    }

    /// <summary>Shortcut for <see cref="PreferenceStore.GetInt"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    /// <summary>Shortcut for <see cref="PreferenceStore.GetFloat"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    /// <summary>Shortcut for <see cref="PreferenceStore.GetString"/>.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <summary>Shortcut for <see cref="PreferenceStore.SetInt"/>.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>Shortcut for <see cref="PreferenceStore.SetFloat"/>.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    /// <summary>Shortcut for <see cref="PreferenceStore.SetString"/>.</summary>
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    /// <summary>Shortcut for <see cref="PreferenceStore.HasKey"/>.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>Shortcut for <see cref="PreferenceStore.DeleteKey"/>.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Shortcut for <see cref="PreferenceStore.DeleteAll"/>.</summary>
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Shortcut for <see cref="PreferenceStore.Save"/>.</summary>
    public static bool Save() => Store.Save();

    internal static void Reset()
    {
        store = null;
        folder = null;
    }
}
