using System.Globalization;
using Platform.Scenes;
using Platform.Services;
using static Game.Core.PlayerData.Keys;

namespace Game.Core;

/// <summary>
/// Mirrors the player data into the cloud key/value store as three dictionaries ("floats", "ints", "strings"), so progress
/// follows the player between machines. Every write of the player data uploads them. Values coming from the cloud, at
/// start-up, after a synchronisation or when another machine changed them, are merged key by key by the rules of
/// <see cref="PlayerData.Keys"/>: a key this machine has never held takes the cloud's value, any other key keeps, takes,
/// or picks the better of the two. Nothing is loaded, uploaded or merged while the player has cloud saving off.
/// </summary>
public sealed class CloudSyncService
{
    public const string FLOAT_DICTIONARY_KEY = "floats";
    public const string INT_DICTIONARY_KEY = "ints";
    public const string STRING_DICTIONARY_KEY = "strings";

    private static CloudSyncService? instance;

    private Action<bool>? onInitialisedCallback;
    public bool showLogs;
    private bool callbacksAssigned;

    // Uploading replaces the cloud copy, so nothing is uploaded until the cloud's values have been merged in since cloud
    // saving was last seen on; otherwise switching it on (which writes at once in the menu) would overwrite the other
    // machine's progress before it could be merged.
    private bool cloudValuesMerged;

    static CloudSyncService() => Runtime.ResetHooks += () => instance = null;

    public static CloudSyncService Instance => instance ??= new CloudSyncService();

    public bool Initialized => CloudStore.IsInitialised;

    /// <summary>The player's cloud-save setting, read without storing its default (so erasing all data leaves nothing behind).</summary>
    public bool Enabled => PlayerData.PeekBool(CLOUD_SERVICE_ENABLED, true);

    public void Initialise(Action<bool>? callback)
    {
        if (Initialized)
        {
            callback?.Invoke(true);
            return;
        }
        if (!callbacksAssigned)
        {
            callbacksAssigned = true;
            CloudStore.DidInitialise += OnInitialised;
            CloudStore.DidSynchronise += OnSynchronised;
            CloudStore.DidChangeExternally += OnChangeExternally;
        }
        onInitialisedCallback = callback;
        Print("Initialise!");
        CloudStore.Initialise();
    }

    public void OnInitialised(bool success)
    {
        Print("OnInitialised: " + success);
        LoadFromCloud();
        var callback = onInitialisedCallback;
        ServiceCalls.PostAfterRealtime(0.1f, () => callback?.Invoke(success));
    }

    /// <summary>
    /// Brings the cloud's values in, merged by each key's rule so an older cloud copy never undoes local progress; they reach
    /// storage with the next write (at once while automatic writing is on).
    /// </summary>
    public void LoadFromCloud()
    {
        if (!IsEnabledNow()) return;
        Print("LoadFromCloud");
        cloudValuesMerged = Initialized;
        if (MergeWithoutAutomaticWrites(new[] { FLOAT_DICTIONARY_KEY, INT_DICTIONARY_KEY, STRING_DICTIONARY_KEY }))
            PlayerData.TryWrite();
    }

    public void SaveToCloud(Dictionary<string, float> floats, Dictionary<string, string> strings, Dictionary<string, int> ints)
    {
        if (!IsEnabledNow() || !cloudValuesMerged) return;
        Print("SaveToCloud");
        CloudStore.SetDictionary(FLOAT_DICTIONARY_KEY, floats);
        CloudStore.SetDictionary(INT_DICTIONARY_KEY, ints);
        CloudStore.SetDictionary(STRING_DICTIONARY_KEY, strings);
    }

    public void ForceSync()
    {
        if (!IsEnabledNow()) return;
        Print("ForceSync");
        CloudStore.Synchronise();
    }

    /// <summary>
    /// A synchronisation may bring values from elsewhere (switching cloud saving on asks for one), so they are merged too;
    /// the result reaches storage with the next write, at once when automatic writing is on.
    /// </summary>
    public void OnSynchronised(bool success)
    {
        Print("OnSynchronised: " + success);
        if (!success || !IsEnabledNow()) return;
        cloudValuesMerged = true;
        if (MergeWithoutAutomaticWrites(new[] { FLOAT_DICTIONARY_KEY, INT_DICTIONARY_KEY, STRING_DICTIONARY_KEY }))
            PlayerData.TryWrite();
    }

    public void OnChangeExternally(CloudChangeReason reason, string[]? changedKeys)
    {
        Print("OnChangeExternally: " + reason);
        if (changedKeys is not null) HandleCloudServiceConflict(changedKeys);
    }

    public void HandleCloudServiceConflict(string[] changedKeys)
    {
        if (!IsEnabledNow()) return;
        cloudValuesMerged = true;
        bool allow = PlayerData.AllowAutomaticWrite;
        PlayerData.AllowAutomaticWrite = false;
        try
        {
            foreach (string name in changedKeys) Merge(name);
            PlayerData.ForceWrite();
        }
        finally
        {
            PlayerData.AllowAutomaticWrite = allow;
        }
    }

    public void HandleConflictOnInts()
    {
        var cloud = CloudStore.GetDictionary(INT_DICTIONARY_KEY);
        if (cloud is null) return;
        foreach (var (key, raw) in cloud)
        {
            if (!TryInt(raw, out int remote))
            {
                Log.Warning($"CloudSyncService - cloud int '{key}' holds '{raw}'; skipped.");
                continue;
            }
            if (!PlayerData.TryGetLocalInt(key, out int local))
            {
                PlayerData.SetInt(key, remote);
                continue;
            }
            PlayerData.SetInt(key, MergeByRule(key, local, remote));
        }
    }

    // Numbers merge by the key's rule; strings have no order, so only KEEP_CLOUD replaces them.
    private static T MergeByRule<T>(string key, T local, T remote) where T : System.Numerics.INumber<T> => GetConflictResolution(key) switch
    {
        ConflictResolution.KEEP_CLOUD => remote,
        ConflictResolution.HIGHER_IS_BETTER => T.Max(local, remote),
        ConflictResolution.LOWER_IS_BETTER => T.Min(local, remote),
        _ => local,
    };

    public void HandleConflictsOnFloats()
    {
        var cloud = CloudStore.GetDictionary(FLOAT_DICTIONARY_KEY);
        if (cloud is null) return;
        foreach (var (key, raw) in cloud)
        {
            if (raw is not double d || !float.IsFinite((float)d))
            {
                Log.Warning($"CloudSyncService - cloud float '{key}' holds '{raw}'; skipped.");
                continue;
            }
            float remote = (float)d;
            if (!PlayerData.TryGetLocalFloat(key, out float local))
            {
                PlayerData.SetFloat(key, remote);
                continue;
            }
            PlayerData.SetFloat(key, MergeByRule(key, local, remote));
        }
    }

    public void HandleConflictsOnStrings()
    {
        var cloud = CloudStore.GetDictionary(STRING_DICTIONARY_KEY);
        if (cloud is null) return;
        foreach (var (key, raw) in cloud)
        {
            string remote = raw is double d ? d.ToString(CultureInfo.InvariantCulture) : raw as string ?? "";
            if (!PlayerData.TryGetLocalString(key, out string local))
            {
                PlayerData.SetString(key, remote);
                continue;
            }
            PlayerData.SetString(key, GetConflictResolution(key) == ConflictResolution.KEEP_CLOUD ? remote : local);
        }
    }

    private void Merge(string dictionary)
    {
        switch (dictionary)
        {
            case INT_DICTIONARY_KEY: HandleConflictOnInts(); break;
            case STRING_DICTIONARY_KEY: HandleConflictsOnStrings(); break;
            case FLOAT_DICTIONARY_KEY: HandleConflictsOnFloats(); break;
        }
    }

    // Merges with automatic writing held off, so the many sets cost no write each; true when there was anything to merge.
    private bool MergeWithoutAutomaticWrites(string[] dictionaries)
    {
        if (!dictionaries.Any(d => CloudStore.GetDictionary(d) is not null)) return false;
        bool allow = PlayerData.AllowAutomaticWrite;
        PlayerData.AllowAutomaticWrite = false;
        try
        {
            foreach (string d in dictionaries) Merge(d);
        }
        finally
        {
            PlayerData.AllowAutomaticWrite = allow;
        }
        return true;
    }

    private bool IsEnabledNow()
    {
        bool enabled = Enabled;
        if (!enabled) cloudValuesMerged = false;
        return enabled;
    }

    private static bool TryInt(object raw, out int value)
    {
        value = 0;
        if (raw is not double d || !double.IsFinite(d)) return false;
        value = (int)Math.Clamp(Math.Round(d), int.MinValue, int.MaxValue);
        return true;
    }

    private void Print(string message)
    {
        if (showLogs) Log.Info("CloudSyncService - " + message);
    }
}
