/*
 * Checks the switch for recording replays: toggling changes the saved setting, opens a permission
 * request and raises the status event, which `changes` counts. A test plays the permission dialog
 * itself by calling HandlePermissionGiven.
 */
using Game.Core;
using Game.Flow;
using Game.Tests.Core;
using Platform.Scenes;

namespace Game.Tests.Flow;

public sealed class ReplayTests : IDisposable
{
    private readonly CoreWorld world = new();
    private readonly Replay replay = new SceneObject("Replay").AddComponent<Replay>();
    private int changes;

    public ReplayTests() => replay.OnUseReplayStatusChanged += () => changes++;

    public void Dispose() => world.Dispose();

    [Fact]
    public void Toggling_twice_returns_the_setting_and_tells_twice_while_setting_the_same_value_tells_nothing()
    {
        bool before = PlayerData.UseReplayRecording;
        replay.ToggleRecording();
        Assert.True(replay.CheckingPermission);
        Assert.True(replay.Initializing);
        replay.ToggleRecording();
        Assert.Equal(before, PlayerData.UseReplayRecording);
        Assert.Equal(2, changes);
        // The setting already has this value, so the count has to stay at the two from the
        // toggles.
        replay.SetUseReplayRecording(before);
        Assert.Equal(2, changes);
        Assert.False(replay.canRecord);
    }

    [Fact]
    public void A_refused_permission_switches_recording_off_and_an_unasked_answer_is_ignored()
    {
        // Nothing has been asked yet, so even a yes must not be stored.
        replay.HandlePermissionGiven(true);
        Assert.False(PlayerData.HasReplayPermission);
        replay.ToggleRecording();
        // The toggle opened a request, so this answer is taken, and it closes the request.
        replay.HandlePermissionGiven(false);
        Assert.False(PlayerData.HasReplayPermission);
        Assert.False(PlayerData.UseReplayRecording);
        Assert.False(replay.CheckingPermission);
        Assert.False(replay.ShowPreviewWindow());
    }
}
