/*
 * Fades a gate by tweening one shared value, power, which WriteFade copies into material copies
 * the gate owns. Enabling the object switches its colliders on and runs power from 0 to 1; Hide
 * switches them off, runs power back to 0 and then deactivates the object, so the next activation
 * starts the cycle again. Trigger entries by cars go out through waypointReached, and what follows
 * from them is left to the listeners.
 */
using Game.Vehicle;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.World;

/// <summary>
/// A race gate: it fades in when it becomes the gate to reach, reports every car that drives through while its trigger
/// is on, and fades out when the race has moved past it.
/// </summary>
public sealed class Waypoint : Component
{
    public event Action<Waypoint>? waypointReached;

    public Renderer[] fadeRenderers = Array.Empty<Renderer>();
    public Func<float, float>? flashCurve;
    public float tweenTime = 0.3f;
    public Material[] fadeMaterials = Array.Empty<Material>();
    public float power;
    public VehicleParent? vp;
    public CameraController? cameraController;

    private Tween? fade;

    protected override void Start() => CopyMaterials();

    private void CopyMaterials()
    {
        // Start and OnEnable both call this; a filled array means the copies exist, and renderers
        // assigned after OnEnable are still picked up by Start.
        if (fadeMaterials.Length > 0 || fadeRenderers.Length == 0) return;
        fadeMaterials = new Material[fadeRenderers.Length];
        for (int i = 0; i < fadeRenderers.Length; i++)
        {
            // Each renderer gets its own copy, so fading this gate leaves other users of the
            // source material unchanged.
            var copy = new Material(fadeRenderers[i].material);
            fadeRenderers[i].material = copy;
            fadeMaterials[i] = copy;
        }
    }

    protected override void OnEnable()
    {
        CopyMaterials();
        foreach (var c in GetComponents<Collider>()) c.enabled = true;
        // A fade-out still running would also write power, and its completion would deactivate the
        // gate just enabled.
        fade?.Kill();
        power = 0f;
        WriteFade();
        fade = Tween.To(() => power, v => { power = v; WriteFade(); }, 1f, tweenTime).SetEase(flashCurve).SetTarget(this);
    }

    private void WriteFade()
    {
        foreach (var m in fadeMaterials)
        {
            m.SetFloat("_Power", power);
            var c = m.color;
            m.color = new Color(c.r, c.g, c.b, power);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // No earlier hit is remembered, so a car with several colliders can raise the event
        // repeatedly.
        if (!IsCar(other)) return;
        waypointReached?.Invoke(this);
    }

    private static bool IsCar(Collider other)
        => other.sceneObject.tag == "Car" || other.attachedRigidbody?.sceneObject.tag == "Car";

    /// <summary>Marks this gate on player 0's camera once the camera can show markers.</summary>
    public void ShowMarker()
    {
        vp = FindPlayerCar(0);
        cameraController = vp?.CameraController;
    }

    public void Hide()
    {
        cameraController = null;
        foreach (var c in GetComponents<Collider>()) c.enabled = false;
        fade?.Kill();
        // Starts from the current power: a gate hidden at 0.4 fades from 0.4, without a jump to
        // full.
        fade = Tween.To(() => power, v => { power = v; WriteFade(); }, 0f, tweenTime).SetEase(Ease.InOutCubic).SetTarget(this)
            .OnComplete(() => { if (this.Exists()) sceneObject.SetActive(false); });
    }

    protected override void OnDestroy()
    {
        fade?.Kill();
        fadeMaterials = Array.Empty<Material>();
        cameraController = null;
    }

    private static VehicleParent? FindPlayerCar(int player)
    {
        foreach (var car in SceneObject.FindAllOfType<VehicleParent>())
            if (car.PlayerID == player && car.sceneObject.tag == "Car") return car;
        return null;
    }
}
