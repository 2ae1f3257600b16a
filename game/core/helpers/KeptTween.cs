using Platform.Tweening;

namespace Game.Core;

/// <summary>
/// A tween a widget keeps and plays again (Replay) each time rather than making a new one: made paused and never
/// killed on completion, and made again only once something has killed it.
/// </summary>
public static class KeptTween
{
    /// <summary>Whether a kept tween was made and is not killed.</summary>
    public static bool Alive(Tween? kept) => kept is not null && kept.IsActive();

    /// <summary>A tween as it is kept: paused until played, and not killed when it completes.</summary>
    public static Tweener<T> Keep<T>(Tweener<T> made) => made.SetAutoKill(false).Pause();
}
