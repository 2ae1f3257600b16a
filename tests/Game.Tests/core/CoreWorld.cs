using Game.Core;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Services;
using Platform.Storage;

namespace Game.Tests.Core;

/// <summary>A fresh headless runtime over a temporary data folder, with the edition put back to free-to-play afterwards.</summary>
public sealed class CoreWorld : IDisposable
{
    private readonly HeadlessWorld world = new(folderPrefix: "quolt-core");

    public HeadlessHost Host => world.Host;
    public string DataFolder => world.DataFolder;

    public static PreferenceStore Store => Prefs.Store;

    /// <summary>Starts the runtime again over the same folder, as a restart of the game would.</summary>
    public void Restart() => world.Restart();

    /// <summary>Leaves these dictionaries in the cloud file, as another machine would have, then restarts.</summary>
    public void SeedCloud(Dictionary<string, int>? ints = null, Dictionary<string, float>? floats = null, Dictionary<string, string>? strings = null)
    {
        CloudStore.Initialise();
        Host.Step();
        if (ints is not null) CloudStore.SetDictionary(CloudSyncService.INT_DICTIONARY_KEY, ints);
        if (floats is not null) CloudStore.SetDictionary(CloudSyncService.FLOAT_DICTIONARY_KEY, floats);
        if (strings is not null) CloudStore.SetDictionary(CloudSyncService.STRING_DICTIONARY_KEY, strings);
        Restart();
    }

    /// <summary>Starts the cloud mirror as start-up does and waits for its answer.</summary>
    public void StartCloud()
    {
        CloudSyncService.Instance.Initialise(null);
        Host.StepFrames(8);
    }

    public static void Edition(bool freeToPlay) => BuildOverrides.PartnerEdition = !freeToPlay;

    public void Dispose()
    {
        BuildOverrides.PartnerEdition = null;
        world.Dispose();
    }
}
