using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// A car part (a bumper, a door, a spoiler) that can come loose and swing on one of its hinges, or break off as a free
/// body. Its mass moves from the car to the part when it comes off and back when it is put back.
/// </summary>
public sealed class DetachablePart : Component
{
    /// <summary>Squared anchor displacement beyond which a hanging part tears off its hinge (about 0.32 m).</summary>
    public const float AnchorTearSqr = 0.1f;

    public float mass = 0.1f;
    public float drag;
    public float angularDrag = 0.05f;
    public float looseForce = -1f;
    public float breakForce = 25f;
    public PartJoint[] joints = Array.Empty<PartJoint>();

    public bool detached;
    public HingeJoint? hinge;
    public Vector3 initialAnchor;
    public Vector3 displacedAnchor;
    public Transform? initialParent;
    public Vector3 initialLocalPos;
    public Quaternion initialLocalRot = Quaternion.Identity;
    public Vector3 initialPos;
    public Rigidbody? parentBody;
    public Rigidbody? rb;

    private BoxCollider? looseCollider;
    private bool started;

    protected override void Start() => Remember();

    private void Remember()
    {
        if (started) return;
        started = true;
        if (transform.parent is { } p)
        {
            initialParent = p;
            initialLocalPos = transform.localPosition;
            initialLocalRot = transform.localRotation;
        }
        parentBody = transform.root.GetComponent<Rigidbody>();
        initialPos = transform.localPosition;
    }

    public void Detach(bool makeJoint)
    {
        Remember();
        if (detached) return;
        detached = true;
        transform.SetParent(null, true);
        rb = sceneObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.drag = drag;
        rb.angularDrag = angularDrag;
        // While on the car the part is only drawn; off it, it needs a shape of its own to land on.
        if (GetComponent<Collider>() is null) looseCollider = AddBoxFromMesh();
        if (parentBody.Exists())
        {
            parentBody!.mass -= mass;
            rb.velocity = parentBody.GetPointVelocity(transform.position);
            rb.angularVelocity = parentBody.angularVelocity;
        }
        if (makeJoint && joints.Length > 0 && parentBody.Exists()) MakeHinge(joints[Rng.Range(0, joints.Length)]);
    }

    private void MakeHinge(PartJoint j)
    {
        initialAnchor = displacedAnchor = j.hingeAnchor;
        hinge = sceneObject.AddComponent<HingeJoint>();
        hinge.autoConfigureConnectedAnchor = false;
        hinge.anchor = j.hingeAnchor;
        hinge.axis = j.hingeAxis;
        hinge.connectedAnchor = initialPos + j.hingeAnchor;
        hinge.enableCollision = false;
        hinge.limits = new JointLimits { min = j.minLimit, max = j.maxLimit, bounciness = j.bounciness };
        hinge.useLimits = j.useLimits;
        hinge.spring = new JointSpring { spring = j.springForce, damper = j.springDamper, targetPosition = j.springTargetPosition };
        hinge.useSpring = j.useSpring;
        hinge.breakForce = breakForce;
        hinge.breakTorque = breakForce;
        hinge.connectedBody = parentBody;
    }

    private BoxCollider AddBoxFromMesh()
    {
        var box = sceneObject.AddComponent<BoxCollider>();
        if (GetComponent<MeshFilter>()?.sharedMesh is { } m)
        {
            m.RecalculateBounds();
            box.center = m.bounds.center;
            box.size = Vector3.Max(m.bounds.size, new Vector3(0.05f));
        }
        return box;
    }

    protected override void Update()
    {
        if (hinge.Exists() && (initialAnchor - displacedAnchor).LengthSquared() > AnchorTearSqr)
        {
            Remove(hinge);
            hinge = null;
        }
    }

    /// <summary>True while the part hangs on its hinge (not yet torn off or broken).</summary>
    public bool Hanging => detached && hinge.Exists();

    public void Reattach()
    {
        if (!detached) return;
        detached = false;
        if (initialParent.Exists()) transform.SetParent(initialParent, false);
        transform.localPosition = initialLocalPos;
        transform.localRotation = initialLocalRot;
        if (parentBody.Exists()) parentBody!.mass += mass;
        // Switched off at once, so the part is never a body of its own inside the car, and destroyed at the frame's end.
        Remove(hinge);
        hinge = null;
        Remove(looseCollider);
        looseCollider = null;
        Remove(rb);
        rb = null;
    }

    private static void Remove(Component? c)
    {
        if (!c.Exists()) return;
        c!.enabled = false;
        SceneObject.Destroy(c);
    }
}
