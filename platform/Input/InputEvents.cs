using Platform.Scenes;

namespace Platform.Input;

/// <summary>Raises listeners one by one, so a failing listener is logged and the rest of the input poll still runs.</summary>
internal static class InputEvents
{
    public static void Raise<T>(Action<T>? handlers, T arg, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(arg); }
            catch (Exception e) { Log.Exception(e, "Input - listener of " + what); }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2>)d)(a, b); }
            catch (Exception e) { Log.Exception(e, "Input - listener of " + what); }
        }
    }
}
