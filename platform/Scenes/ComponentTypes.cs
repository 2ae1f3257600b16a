using System.Reflection;

namespace Platform.Scenes;

/// <summary>Finds component types by name for scene files: the full name, or the short name when it is unique.</summary>
public static class ComponentTypes
{
    private static Dictionary<string, Type>? byFull;
    private static Dictionary<string, List<Type>>? byShort;
    private static int assemblyCount;
    private static readonly HashSet<Assembly> scanned = new();

    /// <summary>The component type for a name, or null with a reason.</summary>
    public static Type? Resolve(string name, out string? problem)
    {
        Build();
        problem = null;
        if (byFull!.TryGetValue(name, out var t)) return t;
        if (byShort!.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            problem = $"'{name}' is ambiguous: {string.Join(", ", list.Select(x => x.FullName))}";
            return null;
        }
        problem = $"unknown component type '{name}'";
        return null;
    }

    private static void Build()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (byFull is not null && assemblies.Length == assemblyCount) return;
        assemblyCount = assemblies.Length;
        byFull ??= new Dictionary<string, Type>(StringComparer.Ordinal);
        byShort ??= new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        // Only assemblies seen for the first time are read, and only those that can hold components: this one and the
        // ones that reference it. The framework's assemblies (most of those loaded) never do.
        foreach (var a in assemblies)
        {
            if (!scanned.Add(a) || a.IsDynamic || !CanHoldComponents(a)) continue;
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type is null || type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type == typeof(Transform)) continue;
                if (type.FullName is { } full) byFull[full] = type;
                if (!byShort.TryGetValue(type.Name, out var l)) byShort[type.Name] = l = new List<Type>();
                if (!l.Contains(type)) l.Add(type);
            }
        }
    }

    private static bool CanHoldComponents(Assembly a)
    {
        var own = typeof(Component).Assembly;
        if (a == own) return true;
        string? name = own.GetName().Name;
        foreach (var reference in a.GetReferencedAssemblies())
            if (reference.Name == name) return true;
        return false;
    }
}
