using Platform.Scenes;

namespace Game.Screens;

/// <summary>The menu camera. The car uses only its axes for the menu-car moves; the menu screens bring the rest.</summary>
public sealed class MenuCameraController : Component
{
    public bool CameraEnabled { get; private set; } = true;

    public void SetCameraEnabled(bool enabled) => CameraEnabled = enabled;

    public void MoveMenuCameraToPosition(Transform target, bool instant)
    {
        transform.SetPositionAndRotation(target.position, target.rotation);
    }
}
