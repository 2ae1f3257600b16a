using Platform.Scenes;
using Platform.Storage;

namespace Game.Core;

/// <summary>
/// The player's persisted data: settings, progress, unlocks, scores and flags, over the preference store with one
/// in-memory cache per value type. Every getter stores its default on first read, so a key once read exists in the store,
/// in its cache and in the next cloud upload. A write pushes the caches into the store, uploads them to the cloud mirror,
/// saves the store and raises <see cref="OnWritingSave"/>.
/// </summary>
public static partial class PlayerData
{
    /// <summary>While true every set ends with a write. Off from launch until the main menu turns it on.</summary>
    public static bool AllowAutomaticWrite;

    /// <summary>Raised at the end of every write.</summary>
    public static event Action? OnWritingSave;

    internal static Dictionary<string, float> cachedFloatProps = new(StringComparer.Ordinal);
    internal static Dictionary<string, string> cachedStringProps = new(StringComparer.Ordinal);
    internal static Dictionary<string, int> cachedIntProps = new(StringComparer.Ordinal);

    // A throttle the write path does not consult; kept because UnlockLevel resets it.
    internal static float lastSaveTime;
    internal static int preferenceStoreCalls;
    internal const float saveTimeout = 60f;
    internal const int minCallsBeforeSave = 50;

    static PlayerData()
    {
        Runtime.ResetHooks += ResetState;
        // Quitting, by closing the window or otherwise, writes at once so nothing since the last write is lost.
        Runtime.Quitting += ForceWrite;
    }

    private static PreferenceStore Store => Prefs.Store;

    public static int GetInt(string key, int defaultValue)
    {
        if (cachedIntProps.TryGetValue(key, out int cached)) return cached;
        int value = Store.GetInt(key, defaultValue);
        cachedIntProps[key] = value;
        Store.SetInt(key, value);
        return value;
    }

    public static void SetInt(string key, int value)
    {
        Store.SetInt(key, value);
        cachedIntProps[key] = value;
        TryWrite();
    }

    public static float GetFloat(string key, float defaultValue)
    {
        if (cachedFloatProps.TryGetValue(key, out float cached)) return cached;
        float value = Store.GetFloat(key, defaultValue);
        cachedFloatProps[key] = value;
        Store.SetFloat(key, value);
        return value;
    }

    public static void SetFloat(string key, float value)
    {
        Store.SetFloat(key, value);
        cachedFloatProps[key] = value;
        TryWrite();
    }

    public static string GetString(string key, string? defaultValue)
    {
        defaultValue ??= "";
        if (cachedStringProps.TryGetValue(key, out var cached)) return cached;
        string value = Store.GetString(key, defaultValue);
        cachedStringProps[key] = value;
        Store.SetString(key, value);
        return value;
    }

    public static void SetString(string key, string? value)
    {
        value ??= "";
        Store.SetString(key, value);
        cachedStringProps[key] = value;
        TryWrite();
    }

    public static bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? 1 : 0) != 0;

    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    /// <summary>True when a cache holds the key (the store is not asked).</summary>
    public static bool HasKey(string key)
        => cachedFloatProps.ContainsKey(key) || cachedStringProps.ContainsKey(key) || cachedIntProps.ContainsKey(key);

    /// <summary>Removes a key from the store and from every cache. Does not write.</summary>
    public static void DeleteKey(string key)
    {
        Store.DeleteKey(key);
        // Every cache, not just the first holding it: a copy left behind would be pushed back at the next write.
        cachedFloatProps.Remove(key);
        cachedStringProps.Remove(key);
        cachedIntProps.Remove(key);
    }

    public static void TryWrite()
    {
        if (AllowAutomaticWrite) Write();
    }

    public static void Write()
    {
        lastSaveTime = Time.realtimeSinceStartup;
        preferenceStoreCalls = 0;
        SaveCachedValues(true);
        // A failed save is logged by the store and the previous file stays as it was.
        Store.Save();
        OnWritingSave?.Invoke();
    }

    public static void ForceWrite() => Write();

    /// <summary>Pushes the caches into the store without saving it; uploads them to the cloud mirror when asked.</summary>
    public static void SaveCachedValues(bool uploadToCloud)
    {
        foreach (var (k, v) in cachedFloatProps) Store.SetFloat(k, v);
        foreach (var (k, v) in cachedIntProps) Store.SetInt(k, v);
        foreach (var (k, v) in cachedStringProps) Store.SetString(k, v);
        if (uploadToCloud) CloudSyncService.Instance.SaveToCloud(cachedFloatProps, cachedStringProps, cachedIntProps);
    }

    /// <summary>Takes three dictionaries as the new caches and pushes them into the store; keys only in the store keep their values.</summary>
    public static void SetCachedValuesFromCloud(Dictionary<string, float> floats, Dictionary<string, string> strings, Dictionary<string, int> ints)
    {
        cachedFloatProps = new Dictionary<string, float>(floats, StringComparer.Ordinal);
        cachedStringProps = new Dictionary<string, string>(strings, StringComparer.Ordinal);
        cachedIntProps = new Dictionary<string, int>(ints, StringComparer.Ordinal);
        SaveCachedValues(false);
    }

    /// <summary>Erases all player data, here and in the cloud copy, and writes at once.</summary>
    public static void DeleteAllStats()
    {
        Store.DeleteAll();
        cachedFloatProps = new Dictionary<string, float>(StringComparer.Ordinal);
        cachedStringProps = new Dictionary<string, string>(StringComparer.Ordinal);
        cachedIntProps = new Dictionary<string, int>(StringComparer.Ordinal);
        ForceWrite();
    }

    public static void ResetWriteTimeOut()
    {
        lastSaveTime = 0f;
        preferenceStoreCalls = minCallsBeforeSave;
    }

    // The cloud merge needs to know whether this machine has a value at all, without storing a default as getters do.
    internal static bool TryGetLocalInt(string key, out int value)
    {
        if (cachedIntProps.TryGetValue(key, out value)) return true;
        int a = Store.GetInt(key, int.MinValue);
        if (a != int.MinValue || Store.GetInt(key, int.MaxValue) == int.MinValue)
        {
            value = a;
            return true;
        }
        return false;
    }

    internal static bool TryGetLocalFloat(string key, out float value)
    {
        if (cachedFloatProps.TryGetValue(key, out value)) return true;
        value = Store.GetFloat(key, float.NaN); // the store never holds NaN
        return !float.IsNaN(value);
    }

    internal static bool TryGetLocalString(string key, out string value)
    {
        if (cachedStringProps.TryGetValue(key, out var cached))
        {
            value = cached;
            return true;
        }
        string missing = new('\0', 1);
        value = Store.GetString(key, missing);
        return !ReferenceEquals(value, missing);
    }

    /// <summary>A bool as a getter would read it, without storing the default.</summary>
    internal static bool PeekBool(string key, bool defaultValue) => TryGetLocalInt(key, out int v) ? v != 0 : defaultValue;

    private static void ResetState()
    {
        AllowAutomaticWrite = false;
        OnWritingSave = null;
        cachedFloatProps = new Dictionary<string, float>(StringComparer.Ordinal);
        cachedStringProps = new Dictionary<string, string>(StringComparer.Ordinal);
        cachedIntProps = new Dictionary<string, int>(StringComparer.Ordinal);
        lastSaveTime = 0f;
        preferenceStoreCalls = 0;
    }
}
