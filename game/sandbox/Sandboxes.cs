using System.Reflection;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>Registers every [SandboxScene] builder with the scene manager, so each opens by name.</summary>
public static class Sandboxes
{
    public static IReadOnlyList<string> RegisterAll()
    {
        var names = new List<string>();
        foreach (var type in typeof(Sandboxes).Assembly.GetTypes())
        {
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                if (m.GetCustomAttribute<SandboxSceneAttribute>() is not { } attr) continue;
                var build = (Action<Scene>)Delegate.CreateDelegate(typeof(Action<Scene>), m);
                SceneManager.RegisterBuilder(attr.Name, build);
                names.Add(attr.Name);
            }
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
