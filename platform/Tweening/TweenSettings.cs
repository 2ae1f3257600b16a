namespace Platform.Tweening;

/// <summary>
/// Engine-wide tween settings, given to <see cref="Tween.Init"/>. Tweens are never recycled, so a handle stays valid
/// (and inert) after its tween ends; <see cref="Recycle"/> is accepted for callers that ask for it and changes nothing.
/// Tweens whose target object or component has been destroyed are always killed quietly, whatever <see cref="SafeMode"/> says.
/// </summary>
public sealed record TweenSettings
{
    /// <summary>Ask for tween objects to be reused. Accepted and ignored: handles are never reused. Default false.</summary>
    public bool Recycle { get; init; }
    /// <summary>Ask for dead targets to be checked. Accepted; the check always runs. Default true.</summary>
    public bool SafeMode { get; init; } = true;
    /// <summary>What the engine logs. Default <see cref="LogBehaviour.Default"/>.</summary>
    public LogBehaviour LogBehaviour { get; init; } = LogBehaviour.Default;
    /// <summary>Ease of new tweens that set none. Default <see cref="Ease.OutQuad"/>.</summary>
    public Ease DefaultEase { get; init; } = Ease.OutQuad;
    /// <summary>Whether new tweens are killed when they complete. Default true.</summary>
    public bool DefaultAutoKill { get; init; } = true;
    /// <summary>Loop type of <see cref="TweenExtensions.SetLoops{T}(T, int, LoopType?)"/> when none is given. Default restart.</summary>
    public LoopType DefaultLoopType { get; init; } = LoopType.Restart;
}
