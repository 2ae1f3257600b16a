using Platform.Rendering;
using Platform.Scenes;

namespace Game.Core;

/// <summary>The materials the mesh renderers under an object had, so they can be put back later.</summary>
public sealed class MaterialBackup
{
    public Transform target;
    public Dictionary<MeshRenderer, List<Material?>> materialLinkage;

    public MaterialBackup(Transform target)
    {
        this.target = target;
        materialLinkage = MaterialHelper.MakeMaterialBackups(target);
    }

    public MaterialBackup(Transform target, Dictionary<MeshRenderer, List<Material?>> materialLinkage)
    {
        this.target = target;
        this.materialLinkage = materialLinkage;
    }
}
