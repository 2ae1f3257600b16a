namespace Game.Core;

/// <summary>Marks a field that names a scene, so editing tools offer the scene list. It changes nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneNameAttribute : Attribute
{
    public int selectedValue;
    public bool enableOnly;

    public SceneNameAttribute(bool enableOnly = true) => this.enableOnly = enableOnly;
}
