using Platform.Scenes;
using Platform.UI;

namespace Game.Core;

/// <summary>A busy indicator: the radial fill of its child image "r_Loader" runs round and round on game time.</summary>
public sealed class UILoader : UiBehaviour
{
    public const string LoaderImageName = "r_Loader";

    private Image? loaderImage;
    public float loaderSpeed = 1f;

    protected override void Awake()
    {
        base.Awake();
        loaderImage = SceneObjectHelper.FindChildByName(sceneObject, LoaderImageName, includeInactive: true, contains: false)?.GetComponent<Image>();
        if (loaderImage is null) LogWarning($"no image named '{LoaderImageName}' under {sceneObject.name}; nothing spins.");
    }

    protected override void Update()
    {
        if (loaderImage is null || !loaderImage.IsAlive) return;
        float fill = loaderImage.fillAmount + Time.deltaTime * loaderSpeed;
        loaderImage.fillAmount = fill >= 1f ? 0f : fill;
    }
}
