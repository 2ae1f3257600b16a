using System.Collections;
using System.Reflection;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// Placed on a button, runs the button's action a set time after the click, so the click sound and press animation
/// can play before the screen changes.
/// </summary>
public sealed class DelayedCallback : Component
{
    private Action? plainAction;
    private Delegate? genAction;
    private object? genArg;
    private Type? genArgType;

    /// <summary>Seconds of game time between the click and the action; 0 or less runs it inside the click.</summary>
    public float invokeCallbackDelay;

    /// <summary>A parameterless action; it wins over a stored one-argument action.</summary>
    public void SetCallback(Action action) => plainAction = action;

    public void SetCallback<T>(UIEvent<T> action, T arg)
    {
        genAction = action;
        genArg = arg;
        genArgType = typeof(T);
    }

    /// <summary>The click entry point a button's event calls.</summary>
    public void InvokeDelayedCallback() => StartCoroutine(WaitAndInvokeAction());

    public IEnumerator WaitAndInvokeAction()
    {
        if (invokeCallbackDelay > 0f) yield return new WaitForSeconds(invokeCallbackDelay);

        if (plainAction is not null)
        {
            plainAction();
            yield break;
        }
        if (genAction is null || genArg is null || genArgType is null) yield break;
        try
        {
            genAction.DynamicInvoke(genArg);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Error(e.InnerException.Message + "\n" + e.InnerException.StackTrace);
        }
    }
}
