using Platform.Scenes;

namespace Platform.Services;

/// <summary>
/// Delivers the answers of the service stand-ins. A service never calls its caller back from inside the request: the answer
/// is queued here and delivered after LateUpdate (phase 3) of the frame loop, so a caller can rely on every request being
/// answered within a frame or two and on no callback running while it is still setting up. Registers itself as a frame
/// system on first use and again after a runtime reset.
/// </summary>
public static class ServiceCalls
{
    private static readonly List<(double due, Action call)> Queue = new();
    private static ServiceCallSystem? system;

    /// <summary>Registers the delivery with the frame loop (done on first use as well).</summary>
    public static void Install()
    {
        if (system is not null && FrameSystems.All.Contains(system)) return;
        system = new ServiceCallSystem();
        FrameSystems.Add(system);
    }

    /// <summary>Runs <paramref name="call"/> at the next delivery point (after LateUpdate of this or the next frame).</summary>
    public static void Post(Action call) => PostAfterRealtime(0f, call);

    /// <summary>Runs <paramref name="call"/> at the first delivery point once <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public static void PostAfterRealtime(float seconds, Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        Install();
        double due = Time.unscaledTimeAsDouble + (float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f);
        Queue.Add((due, call));
    }

    /// <summary>Answers not yet delivered.</summary>
    public static int PendingCount => Queue.Count;

    internal static void Deliver()
    {
        if (Queue.Count == 0) return;
        double now = Time.unscaledTimeAsDouble + 1e-9;
        // Calls queued by a delivered call wait for the next frame, so one answer cannot starve the frame. The calls due
        // are listed in a kept list (a new one only when a delivered call delivers again).
        var ready = delivering ? new List<Action>() : Ready;
        bool outer = !delivering;
        delivering = true;
        for (int i = 0; i < Queue.Count; i++)
        {
            if (Queue[i].due <= now)
            {
                ready.Add(Queue[i].call);
                Queue.RemoveAt(i);
                i--;
            }
        }
        try
        {
            foreach (var call in ready)
            {
                try { call(); }
                catch (Exception e) { Log.Exception(e, "ServiceCalls - a service answer"); }
            }
        }
        finally
        {
            ready.Clear();
            if (outer) delivering = false;
        }
    }

    private static readonly List<Action> Ready = new();
    private static bool delivering;

    // The kept list and the flag are Deliver's own: empty and clear whenever no delivery runs (its finally sees to
    // that), so a reset leaves them alone. Cleared from an answer's own reset they would break the delivery running it.
    internal static void ResetAll() => Queue.Clear();

    private sealed class ServiceCallSystem : IFrameSystem
    {
        public int Order => 900;

        public void AfterUpdate()
        {
            LocalNotifications.FireDue();
            Deliver();
        }

        public void Reset()
        {
            ResetAll();
            system = null;
        }
    }
}
