using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Stunts;
using Game.Vehicle;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// One local player's camera during play. It chases the car from behind with a field of view, distance and height that
/// follow speed, boost and grinding, swings into a fixed shot near the top of a big jump, keeps turning toward the car
/// after a run, or sits in the car's own viewpoint. It works in the physics step and is drawn between steps (see the
/// step file), and it draws its own player's layer but not that player's excluding layer.
/// </summary>
public sealed partial class CameraController : Component
{
    public delegate void CinematicStateChanged(bool cinematic);

    /// <summary>True when a cinematic or fixed shot starts, false when it ends; the drive states hide the HUD meanwhile.</summary>
    public event CinematicStateChanged? OnCinematicStateChanged;

    public Camera? cam;
    public CameraShake? cameraShake;
    public SceneObject? quoltText;
    private bool wordsCentred;
    public SceneObject? bankedText;
    public Renderer? boostLines;
    public Renderer? speedWaves;
    public int castMask = ~0;
    public int carMask = ~0;
    public int noFXMask;
    public bool AllowNoFXCam;

    public int multiplayerCameraBorder = 10;
    public float dynamicHeightOffset = 0.5f;
    public float height = 0.1f;
    public float distance = 3f;
    public float rotateSpeed = 5f;
    public float grindRotateSpeed = 2.5f;
    public bool dynamicFov = true;
    public int slowFov = 90;
    public int fastFov = 120;
    public int grindFov = 120;
    public int addedBoostFov = 10;
    public float normalDistance = 3f;
    public float grindDistance = 4f;
    public float boostDistance = 2.5f;
    public float autoCinematicJumpRange = 20f;
    public float cinematicCarHeight = 4f;
    public float cinematicFOVChangeSpeed = 4f;
    public float cinematicMinimumFOV = 20f;
    public bool updateCinematicFOV = true;
    public float fovChangeSpeed = 5f;
    public float distanceChangeSpeed = 1f;
    public float heightUpChangeSpeed = 3f;
    public float heightDownChangeSpeed = 1f;
    public float speedMultiplier = 1f;
    public float maxSpeed = 2f;
    public float smoothDamping = 20f;
    public bool dynamicHeight = true;
    public bool dynamicDistance = true;
    public float visualQuoltDuration = 3f;
    public float visualBankedDuration = 3f;
    public float boostEffectFadeInSpeed = 3f;
    public float boostEffectFadeOutSpeed = 1f;
    public float minBoostLineScale;
    public float maxBoostLineScale = 1.5f;
    public bool snapToPosition = true;
    public bool allowCameraEffects;

    public bool viewCar;
    public Vector3 manualCameraMovement;

    private Transform? carToFollow;
    private VehicleParent? vp;
    private Rigidbody? targetBody;
    private Transform tr = null!;
    private Transform? lookObj;
    private StuntDetect? comboSource;
    private int playerIndex;

    private Vector3 lookDir = Vector3.UnitZ;
    private Vector3 forwardLook = Vector3.UnitZ;
    private Vector3 upLook = Vector3.UnitY;
    private Vector3 targetForward = Vector3.UnitZ;
    private Vector3 targetUp = Vector3.UnitY;
    private bool stayFlat;
    private float currentHeight;

    private bool doCinematicCam;
    private bool inCinematicCam;
    private bool switchToNormalCamWhenOutOfRange;
    private Vector3 cinematicCameraPosition;
    private Vector3 jumpHighPoint;

    private float visualQuoltStart;
    private float visualBankedStart;
    private bool staticLookAt;
    private Vector3 gameOverUpDirection = Vector3.UnitY;
    private bool lookAtCustomTarget;
    private Transform? customLookAtTarget;
    private float boostEffectPower;
    private float heightMeasureAt;
    private bool heightPending;
    private readonly RaycastHit[] groundHit = new RaycastHit[1];

    /// <summary>The car followed (null before the first initialisation).</summary>
    public VehicleParent? Target => vp;

    /// <summary>The player index the camera was initialised with.</summary>
    public int PlayerIndex => playerIndex;

    /// <summary>The bound car's player index, or the one given at initialisation while no car is bound.</summary>
    public int PlayerID => vp.Exists() ? vp!.PlayerID : playerIndex;

    public bool InCinematicCam => inCinematicCam;
    public bool CinematicArmed => doCinematicCam;
    public bool StaticLookAt => staticLookAt;
    public bool LookingAtCustomTarget => lookAtCustomTarget;
    public float BoostEffectPower => boostEffectPower;
    public float CurrentHeight => currentHeight;
    public Vector3 CinematicCameraPosition => cinematicCameraPosition;
    public Transform? FollowFrame => lookObj;

    protected override void Awake()
    {
        tr = transform;
        cam ??= GetComponentInChildren<Camera>(true);
        cameraShake ??= GetComponentInChildren<CameraShake>(true);
        SetTextShown(quoltText, false);
        SetTextShown(bankedText, false);
        // The boost lines fade in through their own copies of the shared material: made here, not at the first boost.
        if (boostLines.Exists()) _ = boostLines!.material;
        if (speedWaves.Exists()) _ = speedWaves!.material;
    }

    public void Initialize(VehicleParent parent, int player)
    {
        tr ??= transform;
        playerIndex = player;
        if (GetComponentInChildren<AudioListener>(true) is { } listener) listener.listenerNumber = player;

        if (!lookObj.Exists()) lookObj = new SceneObject("Camera Looker").transform;

        carToFollow = parent.Exists() ? parent.transform : null;
        if (carToFollow is not null)
        {
            vp = parent;
            forwardLook = carToFollow.forward;
            upLook = carToFollow.up;
            targetBody = parent.GetComponent<Rigidbody>();
            lastCarPosition = carToFollow.position;
        }

        SetTextShown(quoltText, false);
        SetTextShown(bankedText, false);
        snapToPosition = true;
        // A shot left running from before the reset would hold the first step away from the car.
        doCinematicCam = false;
        if (inCinematicCam)
        {
            inCinematicCam = false;
            OnCinematicStateChanged?.Invoke(false);
        }

        ApplyPlayerLayers(player);

        // A camera handed to a new car listens to that car's combos only.
        if (comboSource is not null) comboSource.OnComboEnded -= OnComboEnded;
        comboSource = parent.Exists() ? parent.StuntDetect : null;
        if (comboSource is not null) comboSource.OnComboEnded += OnComboEnded;

        // The car settles on its springs first; the step measures once the wait is over.
        heightMeasureAt = Time.time + 0.1f;
        heightPending = true;
    }

    private void ApplyPlayerLayers(int player)
    {
        int own = MultiplayerInfo.GetPlayerLayer(player);
        int excluding = MultiplayerInfo.GetExcludingPlayerLayer(player);
        if (cam is not null)
        {
            if (own >= 0) cam.cullingMask |= 1 << own;
            if (excluding >= 0) cam.cullingMask &= ~(1 << excluding);
        }
        if (own >= 0) SceneObjectHelper.ApplyLayerRecursive(sceneObject, own);
    }

    // How tall the car stands above its origin, read from its own body so a bridge or roof overhead is not taken.
    private void MeasureHeight()
    {
        if (!carToFollow.Exists()) return;
        var carPos = carToFollow!.position;
        var hits = Physics.RaycastAll(carPos + Vector3.UnitY * 50f, -Vector3.UnitY, 100f, carMask, QueryTriggerInteraction.Ignore);
        foreach (var h in hits)
        {
            if (vp.Exists() && !vp!.IsOwnCollider(h.collider)) continue;
            height = dynamicHeightOffset + (h.point.Y - carPos.Y);
            return;
        }
    }

    public void SetCameraEffects(bool enabled)
    {
        allowCameraEffects = enabled;
        if (enabled) return;
        SetTextShown(quoltText, false);
        SetTextShown(bankedText, false);
    }

    public void OnComboEnded(int playerId, bool succes)
    {
        if (!allowCameraEffects || inCinematicCam) return;
        if (succes)
        {
            SetTextShown(bankedText, true);
            visualBankedStart = Time.time;
        }
        else
        {
            SetTextShown(quoltText, true);
            visualQuoltStart = Time.time;
        }
    }

    /// <summary>Arms the jump shot: it starts once the car comes within range of the jump's high point and ends when it leaves.</summary>
    public void DoCinematicCameraWhenCloseToPosition(Vector3 position)
    {
        doCinematicCam = true;
        switchToNormalCamWhenOutOfRange = true;
        jumpHighPoint = position;
        var carPos = carToFollow.Exists() ? carToFollow!.position : tr.position;
        var side = Vector3.Cross(carPos - position, Vector3.UnitY).Normalized();
        // Straight above or below the high point there is no approach to stand beside; any side will do.
        if (side == Vector3.Zero) side = Vector3.UnitX;
        cinematicCameraPosition = position + 5f * side;
    }

    /// <summary>Turns a fixed shot from <paramref name="position"/> on, or off again; it never ends by itself.</summary>
    public void SetManualStaticCam(Vector3 position)
    {
        cinematicCameraPosition = position;
        switchToNormalCamWhenOutOfRange = false;
        inCinematicCam = !inCinematicCam;
        cut = true;
        OnCinematicStateChanged?.Invoke(inCinematicCam);
    }

    public void EnableStaticLookAt(bool rotate)
    {
        staticLookAt = rotate;
        gameOverUpDirection = tr.up;
    }

    public void SetStickInput(Vector3 input)
    {
        var local = new Vector3(input.Y, 0f, input.X);
        manualCameraMovement = targetBody.Exists() ? targetBody!.transform.TransformDirection(local)
            : carToFollow.Exists() ? carToFollow!.TransformDirection(local) : local;
    }

    public void SetCustomLookAtTarget(Transform? target) => customLookAtTarget = target;

    public void ToggleLookAtTarget() => lookAtCustomTarget = !lookAtCustomTarget;

    public void SetCameraEnabled(bool enabled)
    {
        if (cam is not null) cam.enabled = enabled;
    }

    public void DoShake()
    {
        if (allowCameraEffects && cameraShake.Exists()) cameraShake!.ShakeOnce();
    }

    /// <summary>
    /// Places the view for <paramref name="player"/> of <paramref name="totalPlayers"/> with the border between views;
    /// a single camera keeps its rectangle. With two players the combo texts drop to the middle of the shorter view.
    /// </summary>
    public void SetCameraRect(bool verticalSplit, int player, int totalPlayers)
    {
        if (totalPlayers <= 1 || cam is null) return;
        var (w, h) = RenderSystem.ScreenSize;
        cam.rect = ViewportLayout.Split(player, totalPlayers, w, h, multiplayerCameraBorder, verticalSplit);
        if (totalPlayers != 2) return;
        wordsCentred = true;
        foreach (var text in new[] { quoltText, bankedText })
        {
            if (text is null) continue;
            var p = text.transform.localPosition;
            text.transform.localPosition = new Vector3(p.X, 0f, p.Z);
        }
    }

    /// <summary>The horizontal field of view the chase aims for: the rail's, or one that widens with speed and boost.</summary>
    public float GetTargetFieldOfView()
        => TargetFieldOfView(vp.Exists() ? vp!.GetSpeed(false) : 0f, vp.Exists() && vp!.Boosting, vp.Exists() && vp!.Grinding);

    /// <summary>The horizontal field of view for a car at <paramref name="mph"/>, boosting or on a rail.</summary>
    public float TargetFieldOfView(float mph, bool boosting, bool grinding)
    {
        if (grinding) return grindFov;
        float fov = Mathf.Lerp(slowFov, fastFov, Mathf.Clamp01(MathF.Abs(mph) / 70f));
        return boosting ? fov + addedBoostFov : fov;
    }

    public float GetTargetDistance() => TargetDistance(vp.Exists() && vp!.Boosting, vp.Exists() && vp!.Grinding);

    /// <summary>The follow distance for a car boosting or on a rail (the rail wins).</summary>
    public float TargetDistance(bool boosting, bool grinding) => grinding ? grindDistance : boosting ? boostDistance : normalDistance;

    /// <summary>Views wider than this keep this shape's vertical angle and see more at the sides instead.</summary>
    public const float WidestFramingAspect = 16f / 9f;

    /// <summary>
    /// The aspect the chase's horizontal angle is spread over: the view's own, but no wider than 16:9, so a wide
    /// split-screen strip is not squeezed to a slot with the car below its bottom edge.
    /// </summary>
    public static float FramingAspect(float aspect) => aspect > 0f ? MathF.Min(aspect, WidestFramingAspect) : aspect;

    /// <summary>The vertical angle in degrees that shows <paramref name="horizontal"/> degrees across a view of this aspect.</summary>
    public static float CalculateVerticalFOV(float horizontal, float aspect)
    {
        if (!(aspect > 0f)) aspect = 1f;
        return 2f * MathF.Atan(MathF.Tan(horizontal * 0.5f * Mathf.Deg2Rad) / aspect) * Mathf.Rad2Deg;
    }

    /// <summary>The vertical angle in degrees that frames an object of <paramref name="objectHeight"/> at its depth in front of the camera.</summary>
    public static float GetFieldOfView(Vector3 cameraPosition, Vector3 cameraForward, Vector3 objectPosition, float objectHeight)
    {
        float d = Vector3.Dot(objectPosition - cameraPosition, cameraForward);
        // Beside or behind the lens no angle frames it; the widest sensible one keeps the shot usable.
        if (d < 0.01f) return 179f;
        return 2f * MathF.Atan(objectHeight * 0.5f / d) * Mathf.Rad2Deg;
    }

    protected override void OnDestroy()
    {
        if (comboSource is not null) comboSource.OnComboEnded -= OnComboEnded;
        comboSource = null;
        if (lookObj.Exists()) SceneObject.Destroy(lookObj!.sceneObject);
    }

    private static void SetTextShown(SceneObject? text, bool shown)
    {
        if (text is not null && text.activeSelf != shown) text.SetActive(shown);
    }
}
