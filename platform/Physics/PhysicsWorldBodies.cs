using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>
/// Registration and rebuilding of <see cref="PhysicsWorld"/>: which body a collider belongs to, and the shapes,
/// centre of mass and inertia built from the colliders.
/// </summary>
internal sealed partial class PhysicsWorld
{
    internal void Register(Rigidbody rb)
    {
        if (rb.registered) return;
        rb.registered = true;
        if (rb.id == 0) rb.id = ++nextBodyId;
        bodies.Add(rb);
        Watch(rb.transform);
        StillWorldMoved();
        bodyRegistrations++;
        var b = world.CreateRigidBody();
        EngineStorage.KeepSpareIslands(world);
        b.Tag = rb;
        b.AffectedByGravity = false;
        rb.body = b;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        EngineStorage.ReserveMovingBody(b);
        b.BeginCollide += OnBeginCollide;
        ApplySettings(rb);
        var t = rb.transform;
        rb.syncedPosition = rb.previousPosition = rb.currentPosition = t.position;
        rb.syncedRotation = rb.previousRotation = rb.currentRotation = t.rotation;
        b.Position = rb.syncedPosition;
        b.Orientation = rb.syncedRotation;
        foreach (var c in rb.sceneObject.GetComponentsInChildren<Collider>())
            if (c.registered) AssignOwner(c);
        MarkBodyChanged(rb, recomputeMass: true);
        anyDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.registered) return;
        rb.registered = false;
        bodies.Remove(rb);
        querySyncedAt = -1;
        StillWorldMoved();
        bodyRegistrations++;
        var b = rb.body;
        foreach (var c in rb.attached.ToArray())
        {
            RemoveShapes(c);
            c.owner = null;
        }
        var orphans = rb.attached.ToArray();
        rb.attached.Clear();
        if (b is not null)
        {
            foreach (var j in joints)
                if (j.body1 == b || j.body2 == b) DropJointHandle(j, removeFromWorld: false);
            world.Remove(b);
        }
        rb.body = null;
        foreach (var c in orphans) if (c.registered) AssignOwner(c);
    }

    internal void Register(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        if (c.id == 0) c.id = ++nextColliderId;
        c.layerSeen = c.sceneObject.layer;
        c.stillPairsVersion = -1;
        colliders.Add(c);
        StillWorldMoved();
        AssignOwner(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        colliders.Remove(c);
        querySyncedAt = -1;
        StillWorldMoved();
        RemoveShapes(c);
        if (c.owner is { } rb)
        {
            rb.attached.Remove(c);
            MarkBodyChanged(rb, recomputeMass: true);
        }
        c.owner = null;
        if (c.staticBody is not null)
        {
            world.Remove(c.staticBody);
            c.staticBody = null;
        }
    }

    internal void Register(Joint j)
    {
        if (j.registered) return;
        j.registered = true;
        joints.Add(j);
        anyDirty = true;
    }

    internal void Unregister(Joint j)
    {
        if (!j.registered) return;
        j.registered = false;
        joints.Remove(j);
        DropJointHandle(j, removeFromWorld: true);
        j.DropKept();
    }

    // A joint given another body may keep its engine joint, switched off, to set up again in place.
    internal void RemakeJoint(Joint j)
    {
        if (!j.registered) return;
        DropJointHandle(j, removeFromWorld: true, keep: true);
        anyDirty = true;
    }

    internal void MarkJointReady(Joint j)
    {
        if (j.registered) anyDirty = true;
    }

    // Makes the joint with the body it was readied for and lets it go at once, keeping the engine joint switched off, as
    // a change of connected body does; the joint goes back to holding nothing.
    private void MakeReadied(Joint j)
    {
        var body = j.readyFor!;
        // A body gone before it joined never will: the joint lets go of it.
        if (body.destroyed)
        {
            j.readyFor = null;
            return;
        }
        // A body not in the world yet is waited for: its joining rebuilds the world again.
        if (!body.registered || body.body is null) return;
        j.readyFor = null;
        if (j.connected is not null || j.hasBroken) return;
        j.connected = body;
        TryMakeJoint(j);
        if (j.handle is not null) DropJointHandle(j, removeFromWorld: true, keep: true);
        j.connected = null;
    }

    private void DropJointHandle(Joint j, bool removeFromWorld, bool keep = false)
    {
        if (j.handle is not null && removeFromWorld && !(keep && j.Keep(j.handle)))
        {
            try { j.handle.Remove(); }
            catch (InvalidOperationException) { }
        }
        if (j.body1 is not null && j.body2 is not null) ignoredBodyPairs.Remove(BodyPair(j.body1, j.body2));
        j.handle = null;
        j.body1 = j.body2 = null;
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
            foreach (var comp in t.sceneObject.components)
                if (comp is Rigidbody rb && rb.registered && !rb.destroyed) return rb;
        return null;
    }

    private void AssignOwner(Collider c)
    {
        c.placedInTree = -1;
        var owner = FindOwner(c);
        if (owner == c.owner && (owner is not null || c.staticBody is not null))
        {
            MarkShapesChanged(c);
            return;
        }
        RemoveShapes(c);
        if (c.owner is { } old)
        {
            old.attached.Remove(c);
            MarkBodyChanged(old, recomputeMass: true);
        }
        c.owner = owner;
        if (owner is not null)
        {
            if (c.staticBody is not null)
            {
                world.Remove(c.staticBody);
                c.staticBody = null;
            }
            owner.attached.Add(c);
            owner.attached.Sort(static (a, b) => a.id.CompareTo(b.id));
            MarkBodyChanged(owner, recomputeMass: true);
        }
        else
        {
            c.staticDirty = true;
            anyDirty = true;
        }
    }

    // A collider whose own shapes changed (a resize, a dented mesh) is rebuilt alone: its body keeps its other shapes,
    // their contacts, its mass and its centre of mass.
    internal void MarkShapesChanged(Collider c)
    {
        if (c.owner is { } rb)
        {
            if (!rb.registered) return;
            c.shapesDirty = true;
            rb.dirty = Math.Max(rb.dirty, 1);
        }
        else c.staticDirty = true;
        anyDirty = true;
    }

    internal void MarkBodyChanged(Rigidbody rb, bool recomputeMass)
    {
        if (!rb.registered) return;
        rb.dirty = Math.Max(rb.dirty, recomputeMass ? 2 : 1);
        rb.wholeBodyDirty = true;
        anyDirty = true;
    }

    private void RemoveShapes(Collider c)
    {
        if (c.shapes.Count > 0) StillWorldMoved();
        var host = c.owner?.body ?? c.staticBody;
        if (host is not null && c.shapes.Count > 0)
        {
            // One at a time, as the engine's batch call does, without boxing the list's enumerator.
            for (int i = 0; i < c.shapes.Count; i++) host.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
        }
        foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
        c.shapes.Clear();
    }

    internal void ApplySettings(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        var f = rb.constraints;
        var allowed = MotionAxes.None;
        if ((f & RigidbodyConstraints.FreezePositionX) == 0) allowed |= MotionAxes.LinearX;
        if ((f & RigidbodyConstraints.FreezePositionY) == 0) allowed |= MotionAxes.LinearY;
        if ((f & RigidbodyConstraints.FreezePositionZ) == 0) allowed |= MotionAxes.LinearZ;
        if ((f & RigidbodyConstraints.FreezeRotationX) == 0) allowed |= MotionAxes.AngularX;
        if ((f & RigidbodyConstraints.FreezeRotationY) == 0) allowed |= MotionAxes.AngularY;
        if ((f & RigidbodyConstraints.FreezeRotationZ) == 0) allowed |= MotionAxes.AngularZ;
        b.AllowedMotion = allowed;
        rb.linearMask = new Vector3((allowed & MotionAxes.LinearX) != 0 ? 1 : 0, (allowed & MotionAxes.LinearY) != 0 ? 1 : 0, (allowed & MotionAxes.LinearZ) != 0 ? 1 : 0);
        rb.angularMask = new Vector3((allowed & MotionAxes.AngularX) != 0 ? 1 : 0, (allowed & MotionAxes.AngularY) != 0 ? 1 : 0, (allowed & MotionAxes.AngularZ) != 0 ? 1 : 0);
        b.DeactivationTime = rb.canSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        b.EnableCcd = rb.continuousCollision;
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.isKinematic)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        rb.moveTarget = null;
        rb.rotateTarget = null;
        // Triangle meshes are only kept on bodies that never move by themselves.
        if (rb.attached.Exists(static c => c is MeshCollider)) MarkBodyChanged(rb, recomputeMass: false);
        ApplyMass(rb);
        b.SetActivationState(true);
        // A joint that had only non-moving bodies to join may now be made.
        anyDirty = true;
    }

    internal void ApplyMass(Rigidbody rb)
    {
        if (rb.body is null || rb.dirty == 2) return;
        if (rb.body.MotionType == MotionType.Dynamic) rb.body.SetMassInertia(rb.unitInertia * rb.mass, rb.mass);
    }

    /// <summary>Rebuilds whatever changed since the last call: body shapes, static colliders and pending joints.</summary>
    internal void Flush()
    {
        if (!anyDirty) return;
        anyDirty = false;
        // Rebuilding may add or remove entries, so each list is walked as a copy; the copies are kept for the next
        // flush (a drifting car's assist changes its body every few steps), and a flush inside a flush makes its own.
        bool nested = flushing;
        flushing = true;
        try
        {
            foreach (var rb in Snapshot(bodies, nested ? new List<Rigidbody>() : flushBodies))
                if (rb.dirty > 0) RebuildBody(rb);
            foreach (var c in Snapshot(colliders, nested ? new List<Collider>() : flushColliders))
                if (c.staticDirty && c.owner is null) RebuildStatic(c);
            foreach (var j in Snapshot(joints, nested ? new List<Joint>() : flushJoints))
            {
                if (j.readyFor is not null && j.handle is null) MakeReadied(j);
                if (j.handle is null && !j.hasBroken) TryMakeJoint(j);
            }
        }
        finally
        {
            flushing = nested;
            if (!nested)
            {
                flushBodies.Clear();
                flushColliders.Clear();
                flushJoints.Clear();
            }
        }
    }

    private bool flushing;
    private readonly List<Rigidbody> flushBodies = new();
    private readonly List<Collider> flushColliders = new();
    private readonly List<Joint> flushJoints = new();

    private static List<T> Snapshot<T>(List<T> live, List<T> into)
    {
        into.Clear();
        into.AddRange(live);
        return into;
    }

    private void RebuildBody(Rigidbody rb)
    {
        var b = rb.body!;
        bool recompute = rb.dirty == 2;
        bool whole = rb.wholeBodyDirty || recompute;
        rb.dirty = 0;
        rb.wholeBodyDirty = false;
        if (!whole)
        {
            RebuildMarkedColliders(rb);
            return;
        }
        foreach (var c in rb.attached)
        {
            c.shapesDirty = false;
            RemoveShapes(c);
        }
        var t = rb.transform;
        Vector3 p = t.position;
        Quaternion r = t.rotation;
        var inv = Quaternion.Conjugate(r);
        bool meshAllowed = rb.isKinematic;

        if (recompute && rb.automaticCenterOfMass)
        {
            BuildAttached(rb, p, inv, Vector3.Zero, meshAllowed);
            rb.comLocal = VolumeCentre(rb.attached);
            foreach (var c in rb.attached) c.shapes.Clear();
        }
        BuildAttached(rb, p, inv, rb.comLocal, meshAllowed);
        if (recompute)
        {
            rb.unitInertia = UnitInertia(rb.attached);
            if (b.MotionType == MotionType.Dynamic) b.SetMassInertia(rb.unitInertia * rb.mass, rb.mass);
        }
        foreach (var c in rb.attached) AddShapes(b, c);
        b.Position = p + Vector3.Transform(rb.comLocal, r);
        b.Orientation = r;
        rb.syncedPosition = p;
        rb.syncedRotation = r;
        StillWorldMoved();
    }

    // Only the colliders whose own shapes changed: the rest of the body, its pose and its contacts stay as they are.
    private void RebuildMarkedColliders(Rigidbody rb)
    {
        var b = rb.body!;
        var t = rb.transform;
        Vector3 p = t.position;
        var inv = Quaternion.Conjugate(t.rotation);
        foreach (var c in rb.attached)
        {
            if (!c.shapesDirty) continue;
            c.shapesDirty = false;
            RemoveShapes(c);
            BuildOn(rb, c, p, inv, rb.comLocal, rb.isKinematic);
            AddShapes(b, c);
        }
        // A resized shape on a resting body may now overlap what it rests on: the body wakes to settle.
        if (b.MotionType == MotionType.Dynamic && !b.IsActive) b.SetActivationState(true);
        StillWorldMoved();
    }

    private void AddShapes(RigidBody b, Collider c)
    {
        foreach (var s in c.shapes)
        {
            b.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners.Set(s.ShapeId, c);
        }
    }

    private static void BuildAttached(Rigidbody rb, Vector3 p, Quaternion inv, Vector3 com, bool meshAllowed)
    {
        foreach (var c in rb.attached) BuildOn(rb, c, p, inv, com, meshAllowed);
    }

    private static void BuildOn(Rigidbody rb, Collider c, Vector3 p, Quaternion inv, Vector3 com, bool meshAllowed)
    {
        var ct = c.transform;
        // A collider on the body's own object sits exactly at its origin; worked out from the rotation it would
        // come out a rounding error off and look moved at every step.
        bool own = ct == rb.transform;
        var relPos = own ? Vector3.Zero : Vector3.Transform(ct.position - p, inv);
        var relRot = own ? Quaternion.Identity : Quaternion.Normalize(inv * ct.rotation);
        c.syncedPosition = relPos;
        c.syncedRotation = relRot;
        c.syncedScale = ct.lossyScale;
        c.contactPosition = relPos;
        c.contactRotation = relRot;
        c.contactsStale = false;
        var frame = new ShapeFrame(relPos - com, relRot, c.syncedScale);
        c.BuildShapes(frame, c.shapes, meshAllowed);
        c.reach = 0f;
        foreach (var s in c.shapes)
            if (s is PlacedShape placed) c.reach = MathF.Max(c.reach, frame.Reach(placed));
        ReadyHearers(c);
    }

    // Contacts are kept while a collider slides less than this on its body; further, their points no longer lie on it.
    private const float ContactDrift = 0.002f;

    /// <summary>
    /// Moves a collider that game code moved on its body (a sprung or steered part) without rebuilding the body: its
    /// shapes keep their identity and size, and the body keeps its mass, inertia and centre of mass. Returns false when
    /// a shape can't be moved in place (triangles, which carry their pose in their vertices).
    /// </summary>
    private bool MoveOnBody(Rigidbody rb, Collider c, Vector3 relPos, Quaternion relRot)
    {
        foreach (var s in c.shapes)
            if (s is not PlacedShape) return false;
        var frame = new ShapeFrame(relPos - rb.comLocal, relRot, c.syncedScale);
        var b = rb.body!;
        // A wheel sliding on a driving car leaves the parked searches' answers standing; one asleep wakes below.
        if (SeenByParkedSearches(b)) StillWorldMoved();
        var tree = world.DynamicTree;
        foreach (var s in c.shapes)
        {
            frame.Place((PlacedShape)s);
            // Queries see the new place at once. The tree only takes the shape out and back in (and looks for its
            // pairs again) once it leaves the room its leaf keeps round it, as it does for a body moving in a step.
            s.UpdateWorldBoundingBox();
            if (!tree.Nodes[((IDynamicTreeProxy)s).NodePtr].ExpandedBox.Contains(s.WorldBoundingBox)) tree.Update(s);
        }
        c.syncedPosition = relPos;
        c.syncedRotation = relRot;
        // A contact point sits where the shape touched, fixed on the body; once the shape has slid away from it the
        // point would hold the body up on nothing, so the points are found afresh (the pair itself goes on).
        float turn = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(relRot, c.contactRotation)), 0f, 1f));
        if (Vector3.Distance(relPos, c.contactPosition) + turn * c.reach > ContactDrift) c.contactsStale = true;
        if (!b.IsActive) b.SetActivationState(true);
        else SettleContacts(b, c);
        return true;
    }

    /// <summary>
    /// Refreshes the contact points of a collider that slid on its body, once the body is awake: a body woken for the
    /// next step is still skipped by that step's collision search, which would leave the pair without points for a step.
    /// </summary>
    internal static void SettleContacts(RigidBody b, Collider c)
    {
        if (!c.contactsStale) return;
        if (!b.IsActive)
        {
            b.SetActivationState(true);
            return;
        }
        c.contactsStale = false;
        c.contactPosition = c.syncedPosition;
        c.contactRotation = c.syncedRotation;
        ForgetContactPoints(b, c);
    }

    // Emptying an arbiter's points (rather than removing it) lets the next narrow phase refill the same pair, so the
    // contact goes on without a new start; a pair that finds no new point ends as usual.
    private static void ForgetContactPoints(RigidBody b, Collider c)
    {
        foreach (var arb in b.Contacts)
        {
            ref var cd = ref arb.Handle.Data;
            foreach (var s in c.shapes)
                if (s.ShapeId == cd.Key.Key1 || s.ShapeId == cd.Key.Key2) { cd.UsageMask = 0; break; }
        }
    }

    private static Vector3 VolumeCentre(List<Collider> attached)
    {
        Vector3 sum = Vector3.Zero;
        float volume = 0f;
        foreach (var c in attached)
        {
            if (c.isTrigger) continue;
            foreach (var s in c.shapes)
            {
                if (s is TriangleShape) continue;
                s.CalculateMassInertia(out _, out var centre, out var v);
                sum += (Vector3)centre * v;
                volume += v;
            }
        }
        return volume > 1e-9f ? sum / volume : Vector3.Zero;
    }

    private static JSymmetricMatrix UnitInertia(List<Collider> attached)
    {
        var total = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (var c in attached)
        {
            if (c.isTrigger) continue;
            foreach (var s in c.shapes)
            {
                if (s is TriangleShape) continue;
                s.CalculateMassInertia(out var inertia, out _, out var v);
                total += inertia;
                volume += v;
            }
        }
        // A body without solid colliders spins like a 1 m ball.
        return volume > 1e-9f ? total * (1f / volume) : JSymmetricMatrix.Identity * 0.1f;
    }

    private void RebuildStatic(Collider c)
    {
        c.staticDirty = false;
        RemoveShapes(c);
        var ct = c.transform;
        if (c.staticBody is null)
        {
            var b = world.CreateRigidBody();
            EngineStorage.KeepSpareIslands(world);
            b.Tag = c;
            b.MotionType = MotionType.Static;
            c.staticBody = b;
        }
        c.syncedPosition = ct.position;
        c.syncedRotation = ct.rotation;
        c.syncedScale = ct.lossyScale;
        Watch(ct);
        StillWorldMoved();
        c.BuildShapes(new ShapeFrame(Vector3.Zero, Quaternion.Identity, c.syncedScale), c.shapes, meshAllowed: true);
        c.staticBody.Position = c.syncedPosition;
        c.staticBody.Orientation = c.syncedRotation;
        if (c.shapes.Count > 0) c.staticBody.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        EngineStorage.ReserveStillBody(c.staticBody);
        ReadyHearers(c);
        foreach (var s in c.shapes) shapeOwners.Set(s.ShapeId, c);
    }

    private void TryMakeJoint(Joint j)
    {
        Rigidbody? own = null;
        foreach (var comp in j.sceneObject.components)
            if (comp is Rigidbody rb && rb.registered) { own = rb; break; }
        if (own?.body is null)
        {
            Log.Once("Joint.nobody." + j.sceneObject.name, LogLevel.Warning, $"Joint - '{j.sceneObject.name}' has no enabled Rigidbody; the joint waits for one.");
            return;
        }
        var other = j.connectedBody;
        if (other is not null && (!other.registered || other.body is null)) return;
        if (other == own) return;
        var b1 = other?.body ?? world.NullBody;
        var b2 = own.body;
        // Two bodies that never move by themselves have nothing to hold (a kinematic helper let go of its body).
        if (b1.MotionType != MotionType.Dynamic && b2.MotionType != MotionType.Dynamic) return;
        var t = j.transform;
        JVector anchor = t.TransformPoint(j.anchor);
        var axisWorld = t.TransformDirection(j.axis).Normalized();
        if (axisWorld == Vector3.Zero) axisWorld = t.right;
        j.body1 = b1;
        j.body2 = b2;
        j.axisInBody2 = JVector.Transform((JVector)axisWorld, JQuaternion.Conjugate(b2.Orientation));
        if (j is HingeJoint h) h.anchorInBody2 = JVector.Transform(anchor - b2.Position, JQuaternion.Conjugate(b2.Orientation));
        j.handle = j.Create(world, b1, b2, anchor, axisWorld);
        // Holding something now (a body connected meanwhile, or the world for a joint on a moving body), the joint has
        // no use for a weld readied ahead: the first connection to that body makes its own, as without one.
        j.readyFor = null;
        if (!j.enableCollision && other is not null)
        {
            ignoredBodyPairs.Add(BodyPair(b1, b2));
            DropContactsBetween(b1, b2);
        }
    }

    // The contacts are listed before any goes: removing one changes the body's set.
    private readonly List<Arbiter> droppedContacts = new(EngineStorage.BodyContacts);

    private void DropContactsBetween(RigidBody a, RigidBody b)
    {
        droppedContacts.Clear();
        foreach (var arb in a.Contacts)
            if ((arb.Body1 == a && arb.Body2 == b) || (arb.Body1 == b && arb.Body2 == a)) droppedContacts.Add(arb);
        foreach (var arb in droppedContacts) world.Remove(arb);
        droppedContacts.Clear();
    }
}
