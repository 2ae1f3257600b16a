using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>
/// Base of every collider. A collider joins the nearest enabled <see cref="Rigidbody"/> on its object or an ancestor;
/// without one it is static level geometry. Its physics layer is its object's <see cref="SceneObject.layer"/>; a change
/// takes effect at the next step and ends contacts the new layer does not collide with.
/// Disabling the component removes it from the world (contacts with it end with an exit message); changing its size at
/// run time rebuilds it and keeps the body's mass and centre of mass. A collider on a child object that game code moves
/// on its body (a sprung wheel, a steered part) follows at the next step, moved in place: the body keeps its mass,
/// inertia and centre of mass, and contacts go on as one pair.
/// </summary>
public abstract class Collider : Component
{
    private bool trigger;
    private PhysicMaterial? mat;

    internal int id;
    internal Rigidbody? owner;
    internal RigidBody? staticBody;
    internal List<RigidBodyShape> shapes = new();
    internal Vector3 syncedPosition;
    internal Quaternion syncedRotation = Quaternion.Identity;
    internal Vector3 syncedScale;
    // Where the collider sat on its body when its contacts were last made fresh, and how far its shapes reach from its origin.
    internal Vector3 contactPosition;
    internal Quaternion contactRotation = Quaternion.Identity;
    internal float reach;
    internal bool contactsStale;
    internal bool registered;
    internal bool staticDirty;
    // Its own shapes on its body need building again; the body's other colliders keep theirs.
    internal bool shapesDirty;
    // The object's layer as the world last saw it; a change drops the collider's live contacts.
    internal int layerSeen;
    // The components that hear its trigger and its collision messages, kept while the tree keeps its shape.
    internal readonly Hearers triggerHearers = new();
    internal readonly Hearers collisionHearers = new();
    // On a kinematic body: the trigger pairs the search outside the solver found for it, good while the part of the
    // world that search sees stands still (PhysicsWorld.stillVersion).
    internal readonly List<(long key, Collider low, Collider high)> stillPairs = new();
    internal long stillPairsVersion = -1;
    // When the step last found the collider where it belongs (on the nearest body above it, or on none): the tree's
    // version and the world's count of body registrations then.
    internal long placedInTree = -1, placedAmongBodies = -1;

    internal sealed class Hearers
    {
        public readonly List<Component> components = new();
        // Whether any of them listens to the stay message (the others' stay hooks do nothing).
        public bool hearsStay;
        public long treeVersion = -1;
        public Rigidbody? owner;
    }

    /// <summary>
    /// A trigger reports overlaps (<see cref="Component.OnTriggerEnter"/> and friends) and never pushes. Default false.
    /// A pair is reported while at least one side belongs to a <see cref="Rigidbody"/>, dynamic or kinematic: a kinematic
    /// body moved through a trigger enters, stays and exits as a dynamic one does, and a body switched to kinematic and
    /// back while inside keeps its pair (no exit and new enter). Two colliders without a body (static geometry) are never
    /// a pair, so a body whose rigid body is disabled inside a trigger gets an exit. A pair whose bodies fall asleep inside
    /// the trigger keeps staying for as long as the shapes still overlap; a static trigger moved onto or off a sleeping
    /// body enters or leaves it without waking it.
    /// </summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            Changed();
        }
    }

    /// <summary>Surface material; null means <see cref="PhysicMaterial.Default"/>. Read when a contact starts.</summary>
    public PhysicMaterial? sharedMaterial
    {
        get => mat;
        set => mat = value;
    }

    /// <summary>Same as <see cref="sharedMaterial"/>.</summary>
    public PhysicMaterial? material
    {
        get => mat;
        set => mat = value;
    }

    /// <summary>The rigid body this collider moves with, or null for static geometry.</summary>
    public Rigidbody? attachedRigidbody => owner;

    internal PhysicMaterial EffectiveMaterial => mat ?? PhysicMaterial.Default;

    /// <summary>Joins the physics world.</summary>
    protected internal override void OnEnable() => PhysicsWorld.Current.Register(this);

    /// <summary>Leaves the physics world.</summary>
    protected internal override void OnDisable() => PhysicsWorld.Existing?.Unregister(this);

    /// <summary>Rebuilds the collider's shapes before the next step or query, keeping the body's mass and centre of mass.</summary>
    protected void Changed()
    {
        if (registered) PhysicsWorld.Existing?.MarkShapesChanged(this);
    }

    /// <summary>Builds the physics shapes of this collider in the frame of its host body (before the centre-of-mass shift).</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> output, bool meshAllowed);

    /// <summary>A copy starts outside the physics world.</summary>
    protected internal override Component CloneForInstantiate()
    {
        var c = (Collider)base.CloneForInstantiate();
        c.id = 0;
        c.owner = null;
        c.staticBody = null;
        c.shapesDirty = false;
        c.shapes = new List<RigidBodyShape>();
        c.registered = false;
        return c;
    }
}
