using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// A solid object (a stack of crates, a fence) that bursts into its loose parts when a car touches it or drives into
/// one of its parts. Its obstacle repairs it at every level reset.
/// </summary>
public sealed class RigidbodyBreakable : Component
{
    public RigidbodyBreakablePart[] parts = Array.Empty<RigidbodyBreakablePart>();
    public bool broken;
    public Rigidbody? rb;
    public BoxCollider? boxCollider;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        boxCollider = GetComponent<BoxCollider>();
        parts = GetComponentsInChildren<RigidbodyBreakablePart>(true);
        foreach (var p in parts) p.OnHit += OnPartHit;
    }

    // The scene that keeps room for the loose parts, how much, and whether it is asked for now.
    private Scene? roomIn;
    private int room;
    private bool roomHeld;

    // The loose parts become the scene's own objects as they burst: their room is made with the level. While they lie
    // burst they are the scene's roots and count for themselves, so the room is handed back, and asked for again as
    // they are put back; it is handed back for good when the breakable goes.
    protected override void Start()
    {
        roomIn = sceneObject.scene;
        room = parts.Length;
        HoldRoom(!broken);
    }

    protected override void OnDestroy()
    {
        foreach (var p in parts) if (p.Exists()) p.OnHit -= OnPartHit;
        HoldRoom(false);
        roomIn = null;
    }

    private void HoldRoom(bool hold)
    {
        if (roomIn is null || hold == roomHeld) return;
        roomHeld = hold;
        if (hold) roomIn.ReserveRoots(room);
        else roomIn.ReleaseRoots(room);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (WorldCars.TaggedCar(collision.collider) is not null) OnPartHit();
    }

    public void OnPartHit()
    {
        if (broken) return;
        broken = true;
        if (boxCollider is not null) boxCollider.enabled = false;
        if (rb is not null) rb.isKinematic = true;
        foreach (var p in parts)
        {
            if (!p.Exists()) continue;
            p.transform.SetParent(null, true);
            p.Detach();
        }
        HoldRoom(false);
    }

    public void Repair()
    {
        foreach (var p in parts)
        {
            if (!p.Exists()) continue;
            p.transform.SetParent(transform, true);
            p.transform.localScale = Vector3.One;
            p.Attach();
        }
        HoldRoom(true);
        broken = false;
        if (rb is not null) rb.isKinematic = false;
        if (boxCollider is not null) boxCollider.enabled = true;
    }
}

/// <summary>One loose part of a breakable: a trigger that rides along until the breakable bursts.</summary>
public sealed class RigidbodyBreakablePart : Component
{
    public Rigidbody? rb;
    public BoxCollider? boxCollider;
    public Vector3 originalLocalPosition;
    public Quaternion originalLocalRotation = Quaternion.Identity;

    public event Action? OnHit;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        boxCollider = GetComponent<BoxCollider>();
        originalLocalPosition = transform.localPosition;
        originalLocalRotation = transform.localRotation;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (WorldCars.TaggedCar(other) is not null) OnHit?.Invoke();
    }

    public void Detach()
    {
        if (boxCollider is not null) boxCollider.isTrigger = false;
        if (rb is null) return;
        rb.isKinematic = false;
        var spin = new Vector3(Rng.Range(0f, 360f), Rng.Range(0f, 360f), Rng.Range(0f, 360f));
        rb.AddRelativeTorque(spin, ForceMode.Impulse);
    }

    public void Attach()
    {
        if (rb is not null)
        {
            rb.isKinematic = true;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        if (boxCollider is not null) boxCollider.isTrigger = true;
        transform.localPosition = originalLocalPosition;
        transform.localRotation = originalLocalRotation;
    }
}

/// <summary>A loose physics prop put back where it stood, at rest, at every level reset.</summary>
public sealed class ResetRigidbody : ResetObject
{
    public Vector3 identityPos;
    public Quaternion identityRot = Quaternion.Identity;

    public override void Save()
    {
        identityPos = transform.position;
        identityRot = transform.rotation;
    }

    public override void Load()
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        transform.SetPositionAndRotation(identityPos, identityRot);
    }
}
