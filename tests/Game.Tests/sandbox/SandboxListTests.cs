using System.Reflection;
using Game.Sandbox;

namespace Game.Tests.Sandbox;

/// <summary>The sandboxes registered at start-up come from a listed set of classes, not a search of the game.</summary>
public sealed class SandboxListTests
{
    // Every class of the game with a public static [SandboxScene] method, found the slow way.
    private static IEnumerable<Type> ClassesWithBuilders() =>
        typeof(Sandboxes).Assembly.GetTypes().Where(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Any(m => m.GetCustomAttribute<SandboxSceneAttribute>() is not null));

    [Fact]
    public void Every_class_with_a_sandbox_builder_is_listed_and_every_listed_class_has_one()
    {
        var found = ClassesWithBuilders().ToHashSet();
        Assert.Empty(found.Except(Sandboxes.Holders).Select(t => t.FullName));
        Assert.Empty(Sandboxes.Holders.Except(found).Select(t => t.FullName));
        Assert.Equal(Sandboxes.Holders.Length, Sandboxes.Holders.Distinct().Count());
    }

    [Fact]
    public void Registering_names_every_builder_once_in_order()
    {
        var expected = ClassesWithBuilders()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Select(m => m.GetCustomAttribute<SandboxSceneAttribute>()?.Name)
            .OfType<string>()
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.Equal(expected, Sandboxes.RegisterAll());
    }
}
