using System.Collections;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// Runs an action after a wait, for code that has no component of its own to wait on (static services, screens that
/// may be switched off, event handlers). The waits run on a host object made on first use in the scene that is active
/// at that moment; the host and every wait still pending on it go when that scene is unloaded, and the next request
/// makes a fresh host. A pending call cannot be cancelled, so a callback must cope with running after its screen or
/// object was switched off.
/// </summary>
public sealed class DelayHelper : Component
{
    private static DelayHelper? instance;

    public static DelayHelper GetInstance()
    {
        if (!instance.Exists()) instance = new SceneObject(nameof(DelayHelper)).AddComponent<DelayHelper>();
        return instance!;
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of game time; the wait stands still while paused.</summary>
    public static void Delay(Action? action, float seconds)
    {
        var host = GetInstance();
        host.StartCoroutine(host.DelayOverTime(action, seconds));
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of real time, paused or not.</summary>
    public static void DelayUnscaled(Action? action, float seconds)
    {
        var host = GetInstance();
        host.StartCoroutine(host.DelayOverTimeUnScaled(action, seconds));
    }

    public static Coroutine Start(IEnumerator routine) => GetInstance().StartLocalRoutine(routine);

    public Coroutine StartLocalRoutine(IEnumerator routine) => StartCoroutine(routine);

    public IEnumerator DelayOverTime(Action? action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action?.Invoke();
    }

    public IEnumerator DelayOverTimeUnScaled(Action? action, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action?.Invoke();
    }
}
