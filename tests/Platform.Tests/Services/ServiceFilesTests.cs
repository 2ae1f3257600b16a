using Platform.Services;

namespace Platform.Tests.Services;

public sealed class ServiceFilesTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    // A file with a repeated key parses, but walking it fails later; every service must treat it as corrupt instead.
    [Theory]
    [InlineData(CloudStore.FileName, "{\"dictionaries\":{\"ints\":{\"k\":1,\"k\":2}}}")]
    [InlineData(CloudStore.FileName, "{\"dictionaries\":{},\"dictionaries\":{}}")]
    [InlineData(GameServicesStore.FileName, "{\"leaderboards\":{\"board\":{\"Player\":1,\"Player\":2}}}")]
    [InlineData(LocalNotifications.FileName, "{\"pending\":[],\"pending\":[]}")]
    [InlineData(AnalyticsLog.SettingsFileName, "{\"limitUserTracking\":true,\"limitUserTracking\":true}")]
    public void A_file_with_a_repeated_key_is_kept_aside_and_the_service_starts_empty(string fileName, string text)
    {
        File.WriteAllText(Path.Combine(world.DataFolder, fileName), text);

        bool? started = null;
        CloudStore.DidInitialise += ok => started = ok;
        CloudStore.Initialise();
        world.Host.Step();
        Assert.True(started);
        Assert.Null(CloudStore.GetDictionary("ints"));
        Assert.Empty(GameServicesStore.Scores("board"));
        Assert.Empty(LocalNotifications.Pending);
        Assert.False(AnalyticsLog.LimitUserTracking);

        Assert.Single(Directory.GetFiles(world.DataFolder, fileName + ".corrupt-*"));
    }
}
