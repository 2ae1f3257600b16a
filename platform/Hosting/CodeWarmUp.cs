using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Scenes;

namespace Platform.Hosting;

/// <summary>
/// Readies the game's code ahead of its first call, on a worker thread while the game starts and loads: every plain
/// method of the given assemblies is prepared once, so a method that has no ahead-of-time compiled code is compiled
/// there instead of on the main thread in the frame that first calls it (a stunt's first detection, the first crash,
/// a screen's first text). Generic code is left alone, since only its uses name the types it runs with.
/// </summary>
public static class CodeWarmUp
{
    /// <summary>Methods prepared by the last warm-up so far.</summary>
    public static int Prepared => prepared;

    private static int prepared;

    /// <summary>Starts the warm-up; the task ends when every method was seen.</summary>
    public static Task Start(params Assembly[] assemblies)
    {
        prepared = 0;
        var thread = new TaskCompletionSource();
        var worker = new Thread(() =>
        {
            foreach (var assembly in assemblies) Prepare(assembly);
            thread.SetResult();
        })
        { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        worker.Start();
        return thread.Task;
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
