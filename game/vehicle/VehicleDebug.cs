using System.Collections;
using System.Numerics;
using Game.World;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Holds the car's spawn pose and puts the car back there: it announces the reset, repairs the body, holds the car
/// still for two physics steps while it is moved and lets it go shortly after. The car manager's respawn calls it.
/// </summary>
public sealed class VehicleDebug : Component
{
    public const float ResetDelay = 0.25f;
    public const float ReleaseDelay = 0.05f;

    public Vector3 SpawnPosition;
    public Quaternion SpawnRotation = Quaternion.Identity;
    public bool activeAfterReset = true;

    private VehicleParent? vp;
    private Rigidbody? rb;
    private VehicleDamage? damage;

    /// <summary>Raised at the start of every reset, before the car moves.</summary>
    public event Action? CarResetEvent;

    /// <summary>Raised once the car stands at its spawn pose, so followers can jump there rather than sweep across the level.</summary>
    public event Action<VehicleParent>? CarPlacedEvent;

    protected override void Awake() => Find();

    private void Find()
    {
        vp ??= GetComponent<VehicleParent>();
        rb ??= GetComponent<Rigidbody>();
        damage ??= GetComponent<VehicleDamage>();
    }

    public void ResetVehicle(bool activeAfterReset)
    {
        Find();
        CarResetEvent?.Invoke();
        this.activeAfterReset = activeAfterReset;
        StartCoroutine(ResetRoutine());
    }

    private IEnumerator ResetRoutine()
    {
        yield return new WaitForSeconds(ResetDelay);
        if (damage.Exists()) damage!.Repair();
        if (rb.Exists()) rb!.isKinematic = true;
        yield return new WaitForFixedUpdate();

        if (rb.Exists())
        {
            rb!.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        transform.rotation = SpawnRotation;
        transform.position = SpawnPosition;
        // The jump to the spawn is no motion: speed readings and the camera start afresh there.
        if (vp.Exists() && vp!.velocityTracker.Exists()) vp.velocityTracker!.ResetTo(SpawnPosition);
        if (vp.Exists()) PlaceCamera(vp!);
        yield return new WaitForFixedUpdate();

        if (!activeAfterReset)
        {
            // A routine stops with its object, so let go of the body before hiding the car; it would stay frozen otherwise.
            if (rb.Exists()) rb!.isKinematic = false;
            sceneObject.SetActive(false);
            yield break;
        }
        sceneObject.SetActive(true);
        yield return new WaitForSeconds(ReleaseDelay);
        if (rb.Exists()) rb!.isKinematic = false;
    }

    // The one place a reset reaches the cameras: the player's gameplay camera starts again behind the car.
    private void PlaceCamera(VehicleParent car)
    {
        if (car.CameraController.Exists()) car.CameraController!.Initialize(car, car.PlayerID);
        CarPlacedEvent?.Invoke(car);
    }
}
