namespace Game.Sandbox;

/// <summary>
/// Marks a public static method <c>void Build(Platform.Scenes.Scene scene)</c> as a developer sandbox scene, opened with
/// <c>--scene NAME</c>. Sandboxes try one feature at a time (handling, a stunt, a widget, split screen).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SandboxSceneAttribute : Attribute
{
    public SandboxSceneAttribute(string name) { Name = name; }
    public string Name { get; }
}
