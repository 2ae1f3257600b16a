namespace Platform.Scenes;

/// <summary>
/// Tool markers on objects and components: whether an editor would show, save or unload them. The runtime keeps them
/// as data only; nothing in it hides or skips a marked object.
/// </summary>
[Flags]
public enum HideFlags
{
    /// <summary>No marker.</summary>
    None = 0,
    /// <summary>Left out of object listings.</summary>
    HideInHierarchy = 1,
    /// <summary>Left out of property views.</summary>
    HideInInspector = 2,
    /// <summary>Not written when a scene is saved by a tool.</summary>
    DontSaveInEditor = 4,
    /// <summary>Read-only in tools.</summary>
    NotEditable = 8,
    /// <summary>Not written into a build.</summary>
    DontSaveInBuild = 16,
    /// <summary>Not released by an unused-asset sweep.</summary>
    DontUnloadUnusedAsset = 32,
    /// <summary>Never saved and never swept.</summary>
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    /// <summary>Hidden from listings and never saved.</summary>
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}
