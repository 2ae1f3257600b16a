using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tweening;

namespace Platform.Hosting;

/// <summary>
/// Readies the game's code ahead of its first call, on a worker thread while the game starts and loads: every plain
/// method of the given assemblies is prepared once, so a method that has no ahead-of-time compiled code is compiled
/// there instead of on the main thread in the frame that first calls it (a stunt's first detection, the first crash,
/// a screen's first text). Generic code is readied for the types the platform itself uses it with (tweens of numbers,
/// vectors, rotations and colours, sorted hits, big-number arithmetic); a caller adds its own with <c>alsoRun</c>.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Methods prepared by the last warm-up so far.</summary>
    public static int Prepared => prepared;

    private static int prepared;

    /// <summary>Starts the warm-up; the task ends when every method was seen and <paramref name="alsoRun"/> (run on the
    /// worker, so it must touch no scene or device) returned.</summary>
    public static Task Start(Assembly[] assemblies, Action? alsoRun = null)
    {
        prepared = 0;
        var thread = new TaskCompletionSource();
        var worker = new Thread(() =>
        {
            foreach (var assembly in assemblies) Prepare(assembly);
            PrepareGenericUses();
            try { alsoRun?.Invoke(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Once("warm-up-also", LogLevel.Info, "CodeWarmUp - the caller's warm-up stopped: " + e.GetType().Name); }
            thread.SetResult();
        })
        { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        worker.Start();
        return thread.Task;
    }

    // The platform's own generic code over value types, which no plain method's preparation reaches: each closed type
    // is compiled for its type the first time it runs.
    private static void PrepareGenericUses()
    {
        foreach (var t in new[] { typeof(float), typeof(int), typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color) })
        {
            PrepareType(typeof(Tweener<>).MakeGenericType(t));
            PrepareType(typeof(TweenPlugin<>).MakeGenericType(t));
        }
        PrepareType(typeof(UInt128));
        var hits = new List<RaycastHit> { default, default, default };
        hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        _ = ((Vector3?)null).HasValue | ((Quaternion?)null).HasValue;
    }

    /// <summary>Prepares every method a type declares (a closed generic type included); for the worker.</summary>
    public static void PrepareType(Type type)
    {
        var handles = type.IsGenericType ? Array.ConvertAll(type.GetGenericArguments(), a => a.TypeHandle) : null;
        MethodBase[] methods;
        try { methods = type.GetMethods(Declared).Concat<MethodBase>(type.GetConstructors(Declared)).ToArray(); }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException) { return; }
        foreach (var m in methods)
        {
            if (m.IsAbstract || m.ContainsGenericParameters || m.IsConstructor && m.IsStatic) continue;
            try
            {
                if (handles is null) RuntimeHelpers.PrepareMethod(m.MethodHandle);
                else RuntimeHelpers.PrepareMethod(m.MethodHandle, handles);
                Interlocked.Increment(ref prepared);
            }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static void Prepare(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            // Which hooks a kind of component has is read through reflection the first time one joins the scene; a
            // prefab first made in play (a score pop-up, a banner) would do that in the middle of a frame.
            if (!type.IsAbstract && typeof(Component).IsAssignableFrom(type)) Runtime.PrepareHooks(type);
            MethodBase[] methods;
            try { methods = type.GetMethods(Declared).Concat<MethodBase>(type.GetConstructors(Declared)).ToArray(); }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException) { continue; }
            foreach (var m in methods)
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.IsConstructor && m.IsStatic) continue;
                if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    Interlocked.Increment(ref prepared);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Once("warm-up-" + m.DeclaringType?.FullName + "." + m.Name, LogLevel.Info, $"CodeWarmUp - {m.DeclaringType?.Name}.{m.Name} could not be readied ahead: {e.GetType().Name}");
                }
            }
        }
    }
}
