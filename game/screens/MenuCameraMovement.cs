using System.Numerics;
using Game.Core;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.Screens;

/// <summary>
/// The main menu's idle fly-through, placed in a level: its children are the path's points, flown in pairs (0 to 1,
/// 2 to 3, ...) at 2 units a second while the view turns from one point's rotation to the other's. The flight moves
/// <see cref="cameraTarget"/>, the spot the menu camera follows. The interface hides while it flies.
/// </summary>
public sealed class MenuCameraMovement : Component
{
    public const float Speed = 2f;

    public Transform? cameraTarget;

    private Vector3 originalPosition;
    private Quaternion originalRotation = Quaternion.Identity;
    private int currentPath;
    private Quaternion fromRotation = Quaternion.Identity, toRotation = Quaternion.Identity;
    private Tween? cameraTween;

    public int CurrentPath => currentPath;
    public bool Moving => cameraTween is { } t && t.IsActive();

    protected override void Awake() => Remember();

    private void Remember()
    {
        if (cameraTarget is null) return;
        originalPosition = cameraTarget.position;
        originalRotation = cameraTarget.rotation;
    }

    // A scene file sets the target after the component wakes; the first flight then remembers where it stood.
    private bool remembered;

    public void MoveTransform()
    {
        if (cameraTarget is null) return;
        if (!remembered)
        {
            Remember();
            remembered = true;
        }
        int count = transform.childCount;
        if (currentPath >= count - 1) currentPath = 0;
        if (UI.Instance is { } ui)
        {
            ui.HideUI = true;
            ui.SetUIInteractable(false);
        }
        if (count < 2) return;
        var from = transform.GetChild(currentPath);
        var to = transform.GetChild(currentPath + 1);
        cameraTween?.Kill();
        cameraTarget.SetPositionAndRotation(from.position, from.rotation);
        fromRotation = from.rotation;
        toRotation = to.rotation;
        var target = cameraTarget;
        Tweener<Vector3>? move = null;
        move = target.TweenMove(to.position, Speed).SetSpeedBased().SetEase(Ease.InSine);
        move.OnUpdate(() => target.rotation = Quaternion.Slerp(fromRotation, toRotation, Math.Clamp(move.ElapsedPercentage(), 0f, 1f)))
            .OnComplete(MoveTransform);
        cameraTween = move;
        currentPath += 2;
    }

    public void ResetMovement()
    {
        if (UI.Instance is { } ui)
        {
            ui.HideUI = false;
            DelayHelper.DelayUnscaled(() => { if (ui.Exists()) ui.SetUIInteractable(true); }, 0.1f);
        }
        cameraTween?.Kill();
        cameraTween = null;
        if (cameraTarget is null || !remembered) return;
        cameraTarget.SetPositionAndRotation(originalPosition, originalRotation);
    }
}
