using Game.Core;

namespace Game.Flow;

/// <summary>
/// Screen recording of a run, for platforms with a recording service. This build has none: the player's choice to
/// record and the permission flag are kept, and the recording calls the run's states make are entry points with no
/// effect until a platform fills them in.
/// </summary>
public sealed class Replay : Singleton<Replay>
{
    public event Action? OnReplayAvailable;
    public event Action? OnUseReplayStatusChanged;

    private bool replayKitManagerInitialized;
    private bool initializing;
    private bool checkingPermission;

    public bool IsRecording => replayKitManagerInitialized;
    public bool HasRecordedGameplay => replayKitManagerInitialized;
    public bool canRecord => replayKitManagerInitialized && PlayerData.HasReplayPermission;

    /// <summary>A start-up of the recording service is pending.</summary>
    public bool Initializing => initializing;

    /// <summary>An answer to the permission question is pending.</summary>
    public bool CheckingPermission => checkingPermission;

    public void SetUseReplayRecording(bool use)
    {
        if (use == PlayerData.UseReplayRecording) return;
        PlayerData.UseReplayRecording = use;
        OnUseReplayStatusChanged?.Invoke();
    }

    public void ToggleRecording()
    {
        SetUseReplayRecording(!PlayerData.UseReplayRecording);
        if (PlayerData.UseReplayRecording)
        {
            if (!PlayerData.HasReplayPermission) checkingPermission = true;
            if (!replayKitManagerInitialized && !initializing) initializing = true;
        }
        else replayKitManagerInitialized = false;
    }

    public void Initialize()
    {
        if (PlayerData.UseReplayRecording && !replayKitManagerInitialized && !initializing) initializing = true;
    }

    public void InitializeReplayKit()
    {
        if (!replayKitManagerInitialized && !initializing) initializing = true;
    }

    public void HandlePermissionGiven(bool permission)
    {
        if (!checkingPermission) return;
        checkingPermission = false;
        PlayerData.HasReplayPermission = permission;
        if (!permission) SetUseReplayRecording(false);
    }

    // No recording service on this build.
    public void StartRecording() { }
    public void StopRecording() { }
    public void PauseRecording() { }
    public void ResumeRecording() { }
    public void DiscardRecording() { }
    public bool ShowPreviewWindow() => false;

    // Nothing offers a recording on this build; the event is kept for a platform that does.
    internal void RaiseReplayAvailable() => OnReplayAvailable?.Invoke();
}
