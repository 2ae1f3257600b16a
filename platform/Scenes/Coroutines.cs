using System.Collections;

namespace Platform.Scenes;

/// <summary>A running routine started by <see cref="Component.StartCoroutine"/>; yield it to wait for it to end.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal int readyFrame;
    internal double resumeAt;
    internal Component owner = null!;

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool isDone { get; internal set; }
}

/// <summary>Base of yield instructions that wait while <see cref="keepWaiting"/> is true (checked each frame).</summary>
public abstract class CustomYieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits for scaled seconds (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    /// <summary>Creates the wait.</summary>
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
    /// <summary>Seconds of scaled time.</summary>
    public float seconds { get; }
}

/// <summary>Waits for unscaled seconds (runs while the game is paused).</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Creates the wait.</summary>
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
    /// <summary>Seconds of unscaled time.</summary>
    public float seconds { get; }
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate { }

/// <summary>Resumes at the end of this frame, after drawing.</summary>
public sealed class WaitForEndOfFrame { }

/// <summary>Waits until a condition holds (checked each frame after Update).</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    /// <summary>Creates the wait.</summary>
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    /// <inheritdoc />
    public override bool keepWaiting => !predicate();
}

/// <summary>Waits while a condition holds (checked each frame after Update).</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    /// <summary>Creates the wait.</summary>
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
    /// <inheritdoc />
    public override bool keepWaiting => predicate();
}

/// <summary>
/// The coroutine scheduler. A routine runs to its first yield when started; then:
/// <c>null</c> resumes next frame after Update; <see cref="WaitForSeconds"/> after scaled time;
/// <see cref="WaitForSecondsRealtime"/> after unscaled time (both in a later frame, so a wait of 0 s is a bare yield); <see cref="WaitForFixedUpdate"/> after the next physics step;
/// <see cref="WaitForEndOfFrame"/> at the end of the frame; a <see cref="CustomYieldInstruction"/>, a <see cref="Coroutine"/>
/// or a nested <see cref="IEnumerator"/> when it is done (in the same frame, right after the last step of the inner routine). A routine stops when its owner is destroyed or its object deactivated.
/// </summary>
public static class Coroutines
{
    // Room for a busy scene's routines, so the lists do not grow in play.
    private static readonly List<Coroutine> Running = new(256);
    private static readonly List<Coroutine> Snapshot = new(256);

    internal enum Point { Update, Fixed, EndOfFrame }

    // Frame times are floats (0.02f is not exact), so a wait of 0.5 s must end after 25 such frames, not 26.
    private const double TimeSlack = 1e-5;

    /// <summary>
    /// Whether a wait on game time that ends at <paramref name="resumeAt"/> and not before <paramref name="readyFrame"/>
    /// is over: the rule a routine's timed wait goes on by, for waits kept elsewhere.
    /// </summary>
    public static bool GameTimeWaitOver(double resumeAt, int readyFrame) => WaitOver(Time.timeAsDouble, resumeAt, readyFrame);

    private static bool WaitOver(double now, double resumeAt, int readyFrame) =>
        Time.frameCount >= readyFrame && now >= resumeAt - TimeSlack;

    internal static Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { owner = owner };
        co.stack.Push(routine);
        if (!owner.IsAlive || !owner.sceneObject.activeInHierarchy)
        {
            Log.Warning($"Coroutine - '{owner}' is not active; the routine was not started.");
            co.isDone = true;
            return co;
        }
        Running.Add(co);
        Advance(co);
        return co;
    }

    internal static void Stop(Coroutine? co)
    {
        if (co is null || co.isDone) return;
        co.isDone = true;
        co.stack.Clear();
        Running.Remove(co);
    }

    internal static void StopAll(Component owner)
    {
        for (int i = Running.Count - 1; i >= 0; i--)
            if (Running[i].owner == owner) { Running[i].isDone = true; Running.RemoveAt(i); }
    }

    internal static void StopAllOn(SceneObject obj)
    {
        for (int i = Running.Count - 1; i >= 0; i--)
            if (Running[i].owner.sceneObject == obj) { Running[i].isDone = true; Running.RemoveAt(i); }
    }

    internal static int Count => Running.Count;

    internal static void Reset() => Running.Clear();

    internal static void Resume(Point point)
    {
        Snapshot.Clear();
        Snapshot.AddRange(Running);
        foreach (var co in Snapshot)
        {
            if (co.isDone) continue;
            if (!co.owner.IsAlive || !co.owner.sceneObject.activeInHierarchy) { Stop(co); continue; }
            bool ready;
            try { ready = Ready(co, point); }
            catch (Exception e)
            {
                // A wait condition that throws ends its routine, as a throwing step does.
                Log.Exception(e, $"Coroutine wait on '{co.owner}'");
                Stop(co);
                continue;
            }
            if (ready) Advance(co);
        }
    }

    private static bool Ready(Coroutine co, Point point)
    {
        switch (co.waitingOn)
        {
            case WaitForFixedUpdate: return point == Point.Fixed;
            case WaitForEndOfFrame: return point == Point.EndOfFrame;
        }
        if (point != Point.Update) return false;
        return co.waitingOn switch
        {
            null => Time.frameCount >= co.readyFrame,
            WaitForSeconds => GameTimeWaitOver(co.resumeAt, co.readyFrame),
            WaitForSecondsRealtime => WaitOver(Time.unscaledTimeAsDouble, co.resumeAt, co.readyFrame),
            CustomYieldInstruction c => !c.keepWaiting,
            Coroutine other => other.isDone,
            _ => true,
        };
    }

    // "coroutine <its type>" for the call watch, made once per kind of routine so the watch adds no garbage of its own.
    private static readonly Dictionary<Type, string> StepNames = new();

    private static string StepName(IEnumerator routine)
    {
        var type = routine.GetType();
        if (!StepNames.TryGetValue(type, out var name)) StepNames[type] = name = "coroutine " + type.Name;
        return name;
    }

    private static void Advance(Coroutine co)
    {
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            // Named before the watch starts: the first step of a kind of routine makes its name, and that is the
            // watch's own garbage, not the routine's.
            string? step = SlowCalls.On ? StepName(top) : null;
            long start = SlowCalls.On ? SlowCalls.Begin() : 0;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                if (start != 0) SlowCalls.End(start, co.owner, step!);
                Log.Exception(e, $"Coroutine on '{co.owner}'");
                Stop(co);
                return;
            }
            if (start != 0) SlowCalls.End(start, co.owner, step!);
            if (co.isDone) return;
            if (!moved)
            {
                co.stack.Pop();
                continue;
            }
            object? y = top.Current;
            if (y is IEnumerator nested)
            {
                co.stack.Push(nested);
                continue;
            }
            co.waitingOn = y;
            bool alreadyOver;
            try { alreadyOver = y is CustomYieldInstruction cy && !cy.keepWaiting; }
            catch (Exception e)
            {
                Log.Exception(e, $"Coroutine wait on '{co.owner}'");
                Stop(co);
                return;
            }
            switch (y)
            {
                case null:
                    co.readyFrame = Time.frameCount + 1;
                    return;
                // A timed wait never ends in the frame it began, so a wait of 0 s passes like a bare yield.
                case WaitForSeconds w:
                    co.resumeAt = Time.timeAsDouble + w.seconds;
                    co.readyFrame = Time.frameCount + 1;
                    return;
                case WaitForSecondsRealtime r:
                    co.resumeAt = Time.unscaledTimeAsDouble + r.seconds;
                    co.readyFrame = Time.frameCount + 1;
                    return;
                case CustomYieldInstruction when alreadyOver:
                    co.waitingOn = null;
                    co.readyFrame = Time.frameCount + 1;
                    return;
                case Coroutine other when other.isDone:
                    co.waitingOn = null;
                    co.readyFrame = Time.frameCount + 1;
                    return;
                default:
                    return;
            }
        }
        co.isDone = true;
        Running.Remove(co);
        ResumeWaitersOn(co);
    }

    // A routine that yielded another goes on the moment that one ends, at the same point of the same frame.
    private static void ResumeWaitersOn(Coroutine done)
    {
        List<Coroutine>? waiters = null;
        foreach (var w in Running)
            if (ReferenceEquals(w.waitingOn, done)) (waiters ??= new List<Coroutine>()).Add(w);
        if (waiters is null) return;
        foreach (var w in waiters)
        {
            if (w.isDone || !ReferenceEquals(w.waitingOn, done)) continue;
            if (!w.owner.IsAlive || !w.owner.sceneObject.activeInHierarchy) { Stop(w); continue; }
            w.waitingOn = null;
            Advance(w);
        }
    }
}
