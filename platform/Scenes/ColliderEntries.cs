namespace Platform.Scenes;

/// <summary>Collider descriptions of an object kept until a physics layer builds them.</summary>
public sealed class ColliderEntries : Component
{
    /// <summary>The descriptions in file order.</summary>
    public List<ColliderEntry> entries = new();
}
