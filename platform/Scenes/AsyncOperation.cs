namespace Platform.Scenes;

/// <summary>
/// Progress of a scene load or unload, advanced by the frame loop. A load stops at 0.9 until
/// <see cref="allowSceneActivation"/> is true, then activates and reaches 1.
/// </summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    /// <summary>0 to 1; a held load waits at 0.9.</summary>
    public float progress { get; internal set; }

    /// <summary>True once finished (successfully or not).</summary>
    public bool isDone { get; internal set; }

    /// <summary>When false a load stops at 0.9 and does not activate. Default true.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Set when the load failed (missing or broken scene); the message names the file and object.</summary>
    public string? error { get; internal set; }

    /// <summary>The scene being loaded or unloaded.</summary>
    public Scene? scene { get; internal set; }

    /// <summary>Raised once when the operation finishes.</summary>
    public event Action<AsyncOperation>? completed;

    internal void Finish()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        try { completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "AsyncOperation - a completed listener"); }
    }

    /// <inheritdoc />
    public override bool keepWaiting => !isDone;
}
