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
    // One flight, kept and played again for every leg (and after a reset), so the fly-through makes nothing as it
    // goes on; made again only for another target or once something else killed it.
    private Tweener<Vector3>? flight;
    private Transform? flown;

    public int CurrentPath => currentPath;
    public bool Moving => flight is { } t && t.IsPlaying();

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
        flight?.Pause();
        cameraTarget.SetPositionAndRotation(from.position, from.rotation);
        fromRotation = from.rotation;
        toRotation = to.rotation;
        // At the flight's speed: the leg's length in seconds.
        float seconds = Vector3.Distance(from.position, to.position) / Speed;
        if (!KeptTween.Alive(flight) || flown != cameraTarget)
        {
            flight?.Kill();
            flown = cameraTarget;
            flight = KeptTween.Keep(cameraTarget.TweenMove(to.position, seconds).SetEase(Ease.InSine)).OnUpdate(Turn).OnComplete(MoveTransform);
        }
        flight!.Replay(to.position, seconds);
        currentPath += 2;
    }

    // The view turns from the leg's first point's rotation to its second's as it flies.
    private void Turn()
    {
        if (flown is not null && flight is not null)
            flown.rotation = Quaternion.Slerp(fromRotation, toRotation, Math.Clamp(flight.ElapsedPercentage(), 0f, 1f));
    }

    public void ResetMovement()
    {
        if (UI.Instance is { } ui)
        {
            ui.HideUI = false;
            DelayHelper.DelayUnscaled(() => { if (ui.Exists()) ui.SetUIInteractable(true); }, 0.1f);
        }
        flight?.Pause();
        if (cameraTarget is null || !remembered) return;
        cameraTarget.SetPositionAndRotation(originalPosition, originalRotation);
    }
}
