using Game.World;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.Screens;

/// <summary>
/// The camera between runs. It sits on a named spot of the loaded level and follows it every physics step, so a spot
/// that moves (the idle fly-through) carries the view along; a move to a new spot eases there in half a second. It is
/// switched off during play. Over Christmas it snows in front of it.
/// </summary>
public sealed class MenuCameraController : Component
{
    public const float MoveDuration = 0.5f;

    /// <summary>Drawn over the level's other cameras, so the menu view wins while it is on.</summary>
    public const float MenuCameraDepth = 20f;

    public SceneObject? snow;

    private Transform? menuLocation;
    private bool isTweeningInMenu;
    private Tween? moveTween, turnTween;
    private bool subscribed;

    public Camera Camera { get; private set; } = null!;

    public bool CameraEnabled => Camera.enabled;
    public bool IsTweeningInMenu => isTweeningInMenu;
    public Transform? MenuLocation => menuLocation;

    protected override void Awake()
    {
        Camera = GetComponent<Camera>() ?? sceneObject.AddComponent<Camera>();
        Camera.fieldOfView = 50f;
        Camera.farClipPlane = 800f;
        Camera.depth = MenuCameraDepth;
        SpecialEvent.OnCheckEvent += OnCheckEvent;
        subscribed = true;
        snow?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (subscribed) SpecialEvent.OnCheckEvent -= OnCheckEvent;
        subscribed = false;
        moveTween?.Kill();
        turnTween?.Kill();
    }

    private void OnCheckEvent() => snow?.SetActive(SpecialEvent.Christmas);

    public void SetCameraEnabled(bool enabled)
    {
        Camera.enabled = enabled;
        snow?.SetActive(enabled && SpecialEvent.Christmas);
    }

    /// <summary>Follows <paramref name="target"/> from now on: at once, or after an eased half-second move there.</summary>
    public void MoveMenuCameraToPosition(Transform? target, bool instant)
    {
        if (target is null) return;
        if (instant)
        {
            menuLocation = target;
            // On the spot in this frame already, not from the next physics step on.
            if (!isTweeningInMenu) Follow();
            return;
        }
        isTweeningInMenu = true;
        moveTween?.Kill();
        turnTween?.Kill();
        moveTween = transform.TweenMove(target.position, MoveDuration).SetEase(Ease.OutQuart);
        turnTween = transform.TweenRotate(target.eulerAngles, MoveDuration).SetEase(Ease.OutQuart)
            .OnComplete(() =>
            {
                menuLocation = target;
                isTweeningInMenu = false;
            });
    }

    protected override void FixedUpdate() => Follow();

    // Also once a frame, so the view is right on a frame that ran no physics step (a paused game, the first frame).
    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (isTweeningInMenu || !menuLocation.Exists()) return;
        transform.SetPositionAndRotation(menuLocation!.position, menuLocation.rotation);
    }
}
