using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Hosting;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>
/// The simulation behind <see cref="Physics"/>: one Jitter world per runtime, registered as a frame system on first use.
/// Each fixed step, in this order: follow transforms moved by game code, rebuild changed colliders and make pending
/// joints, drive kinematic bodies towards their targets, apply queued impulses, step the world (gravity and continuous
/// forces spread over the substeps, hinge springs per substep), write poses back to transforms, break overloaded
/// joints, then collect contacts and trigger overlaps for <see cref="AfterPhysicsStep"/> to report.
/// </summary>
internal sealed partial class PhysicsWorld : IFrameSystem, IBroadPhaseFilter, INarrowPhaseFilter
{
    private static PhysicsWorld? current;

    internal readonly World world;
    private readonly INarrowPhaseFilter? edgeFilter;
    internal readonly List<Rigidbody> bodies = new();
    internal readonly List<Collider> colliders = new();
    internal readonly List<Joint> joints = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly uint[] layerMatrix = new uint[32];
    private readonly HashSet<long> ignoredPairs = new();
    private readonly HashSet<(ulong, ulong)> ignoredBodyPairs = new();
    private readonly List<RigidBodyShape> scratchShapes = new();
    private int nextColliderId, nextBodyId;
    private bool anyDirty;
    private float stepDt = Time.DefaultFixedDeltaTime;

    internal Vector3 gravity = new(0f, -9.81f, 0f);
    internal bool queriesHitTriggers = true;
    internal bool autoSyncTransforms = true;

    private PhysicsWorld()
    {
        world = new World { SubstepCount = 4, SolveMode = SolveMode.Deterministic, AllowDeactivation = true };
        world.Gravity = JVector.Zero;
        edgeFilter = world.NarrowPhaseFilter;
        world.BroadPhaseFilter = this;
        world.NarrowPhaseFilter = this;
        world.PreSubStep += OnPreSubStep;
        Array.Fill(layerMatrix, uint.MaxValue);
    }

    /// <summary>The world, made and registered on first use.</summary>
    internal static PhysicsWorld Current
    {
        get
        {
            if (current is null)
            {
                current = new PhysicsWorld();
                FrameSystems.Add(current);
            }
            return current;
        }
    }

    /// <summary>The world if one exists (components leaving never create one).</summary>
    internal static PhysicsWorld? Existing => current;

    public int Order => -100;

    internal int substepCount
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    internal bool deterministic
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    // ---- ownership: the one way back from physics objects to components ----

    internal Collider? ColliderOf(ulong shapeId) => shapeOwners.TryGetValue(shapeId, out var c) ? c : null;

    internal Collider? ColliderOf(IDynamicTreeProxy? proxy) => proxy is RigidBodyShape s ? ColliderOf(s.ShapeId) : null;

    internal static Rigidbody? RigidbodyOf(RigidBody? b) => b?.Tag as Rigidbody;

    internal static SceneObject? SceneObjectOf(RigidBody? b) => b?.Tag switch
    {
        Rigidbody r => r.sceneObject,
        Collider c => c.sceneObject,
        _ => null,
    };

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static (ulong, ulong) BodyPair(RigidBody a, RigidBody b)
        => a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    // ---- registration ----

    internal void Register(Rigidbody rb)
    {
        if (rb.registered) return;
        rb.registered = true;
        if (rb.id == 0) rb.id = ++nextBodyId;
        bodies.Add(rb);
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.AffectedByGravity = false;
        rb.body = b;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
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
        colliders.Add(c);
        AssignOwner(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        colliders.Remove(c);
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
    }

    internal void RemakeJoint(Joint j)
    {
        if (!j.registered) return;
        DropJointHandle(j, removeFromWorld: true);
        anyDirty = true;
    }

    private void DropJointHandle(Joint j, bool removeFromWorld)
    {
        if (j.handle is not null && removeFromWorld)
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
            foreach (var comp in t.sceneObject.Components)
                if (comp is Rigidbody rb && rb.registered && !rb.destroyed) return rb;
        return null;
    }

    private void AssignOwner(Collider c)
    {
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

    internal void MarkShapesChanged(Collider c)
    {
        if (c.owner is { } rb) MarkBodyChanged(rb, recomputeMass: false);
        else c.staticDirty = true;
        anyDirty = true;
    }

    internal void MarkBodyChanged(Rigidbody rb, bool recomputeMass)
    {
        if (!rb.registered) return;
        rb.dirty = Math.Max(rb.dirty, recomputeMass ? 2 : 1);
        anyDirty = true;
    }

    private void RemoveShapes(Collider c)
    {
        var host = c.owner?.body ?? c.staticBody;
        if (host is not null && c.shapes.Count > 0)
        {
            if (c.shapes.Count == 1) host.RemoveShape(c.shapes[0], MassInertiaUpdateMode.Preserve);
            else host.RemoveShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        }
        foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
        c.shapes.Clear();
    }

    // ---- settings ----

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
    }

    internal void ApplyMass(Rigidbody rb)
    {
        if (rb.body is null || rb.dirty == 2) return;
        if (rb.body.MotionType == MotionType.Dynamic) rb.body.SetMassInertia(rb.unitInertia * rb.mass, rb.mass);
    }

    // ---- rebuilding ----

    /// <summary>Rebuilds whatever changed since the last call: body shapes, static colliders and pending joints.</summary>
    internal void Flush()
    {
        if (!anyDirty) return;
        anyDirty = false;
        foreach (var rb in bodies.ToArray())
            if (rb.dirty > 0) RebuildBody(rb);
        foreach (var c in colliders.ToArray())
            if (c.staticDirty && c.owner is null) RebuildStatic(c);
        foreach (var j in joints.ToArray())
            if (j.handle is null && !j.hasBroken) TryMakeJoint(j);
    }

    private void RebuildBody(Rigidbody rb)
    {
        var b = rb.body!;
        bool recompute = rb.dirty == 2;
        rb.dirty = 0;
        foreach (var c in rb.attached) RemoveShapes(c);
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
        foreach (var c in rb.attached)
        {
            if (c.shapes.Count == 0) continue;
            b.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            foreach (var s in c.shapes) shapeOwners[s.ShapeId] = c;
        }
        b.Position = p + Vector3.Transform(rb.comLocal, r);
        b.Orientation = r;
        rb.syncedPosition = p;
        rb.syncedRotation = r;
    }

    private static void BuildAttached(Rigidbody rb, Vector3 p, Quaternion inv, Vector3 com, bool meshAllowed)
    {
        foreach (var c in rb.attached)
        {
            var ct = c.transform;
            var relPos = Vector3.Transform(ct.position - p, inv);
            var relRot = Quaternion.Normalize(inv * ct.rotation);
            c.syncedPosition = relPos;
            c.syncedRotation = relRot;
            c.syncedScale = ct.lossyScale;
            c.BuildShapes(new ShapeFrame(relPos - com, relRot, c.syncedScale), c.shapes, meshAllowed);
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
            b.Tag = c;
            b.MotionType = MotionType.Static;
            c.staticBody = b;
        }
        c.syncedPosition = ct.position;
        c.syncedRotation = ct.rotation;
        c.syncedScale = ct.lossyScale;
        c.BuildShapes(new ShapeFrame(Vector3.Zero, Quaternion.Identity, c.syncedScale), c.shapes, meshAllowed: true);
        c.staticBody.Position = c.syncedPosition;
        c.staticBody.Orientation = c.syncedRotation;
        if (c.shapes.Count > 0) c.staticBody.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in c.shapes) shapeOwners[s.ShapeId] = c;
    }

    private void TryMakeJoint(Joint j)
    {
        Rigidbody? own = null;
        foreach (var comp in j.sceneObject.Components)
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
        var t = j.transform;
        JVector anchor = t.TransformPoint(j.anchor);
        var axisWorld = t.TransformDirection(j.axis).Normalized();
        if (axisWorld == Vector3.Zero) axisWorld = t.right;
        j.body1 = b1;
        j.body2 = b2;
        j.axisInBody2 = JVector.Transform((JVector)axisWorld, JQuaternion.Conjugate(b2.Orientation));
        j.handle = j.Create(world, b1, b2, anchor, axisWorld);
        if (!j.enableCollision && other is not null)
        {
            ignoredBodyPairs.Add(BodyPair(b1, b2));
            DropContactsBetween(b1, b2);
        }
    }

    private void DropContactsBetween(RigidBody a, RigidBody b)
    {
        foreach (var arb in a.Contacts.ToArray())
            if ((arb.Body1 == a && arb.Body2 == b) || (arb.Body1 == b && arb.Body2 == a)) world.Remove(arb);
    }

    // ---- following transforms ----

    /// <summary>Takes over poses that game code gave to transforms since the last step (teleports, moved static geometry).</summary>
    internal void SyncTransforms()
    {
        foreach (var rb in bodies)
        {
            var b = rb.body;
            if (b is null) continue;
            var t = rb.transform;
            Vector3 p = t.position;
            Quaternion r = t.rotation;
            if (p != rb.syncedPosition || r != rb.syncedRotation)
            {
                b.Position = p + Vector3.Transform(rb.comLocal, r);
                b.Orientation = r;
                rb.syncedPosition = rb.previousPosition = rb.currentPosition = p;
                rb.syncedRotation = rb.previousRotation = rb.currentRotation = r;
            }
            if (rb.attached.Count == 0) continue;
            var inv = Quaternion.Conjugate(r);
            foreach (var c in rb.attached)
            {
                var ct = c.transform;
                if (ct == t)
                {
                    if (c.syncedPosition != Vector3.Zero || c.syncedRotation != Quaternion.Identity || ct.lossyScale != c.syncedScale)
                        MarkBodyChanged(rb, recomputeMass: false);
                    continue;
                }
                var relPos = Vector3.Transform(ct.position - p, inv);
                var relRot = Quaternion.Normalize(inv * ct.rotation);
                if (Vector3.DistanceSquared(relPos, c.syncedPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(relRot, c.syncedRotation)) < 0.9999999f
                    || ct.lossyScale != c.syncedScale)
                    MarkBodyChanged(rb, recomputeMass: false);
            }
        }
        foreach (var c in colliders)
        {
            if (c.owner is not null || c.staticBody is null) continue;
            var ct = c.transform;
            if (ct.lossyScale != c.syncedScale) { c.staticDirty = true; anyDirty = true; continue; }
            Vector3 p = ct.position;
            Quaternion r = ct.rotation;
            if (p != c.syncedPosition || r != c.syncedRotation)
            {
                c.staticBody.Position = p;
                c.staticBody.Orientation = r;
                c.syncedPosition = p;
                c.syncedRotation = r;
            }
        }
        Flush();
    }

    /// <summary>Makes queries see the current transforms when <see cref="autoSyncTransforms"/> is on.</summary>
    internal void PrepareQuery()
    {
        if (autoSyncTransforms) SyncTransforms();
        else Flush();
    }

    // ---- layers and ignores ----

    internal bool LayersCollide(int a, int b) => ((layerMatrix[a & 31] >> (b & 31)) & 1u) != 0;

    internal void SetLayerCollision(int a, int b, bool collide)
    {
        a &= 31;
        b &= 31;
        if (collide)
        {
            layerMatrix[a] |= 1u << b;
            layerMatrix[b] |= 1u << a;
        }
        else
        {
            layerMatrix[a] &= ~(1u << b);
            layerMatrix[b] &= ~(1u << a);
            DropContactsWhere((ca, cb) => !LayersCollide(ca.sceneObject.layer, cb.sceneObject.layer));
        }
    }

    internal bool IsPairIgnored(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a.id, b.id));

    internal void SetPairIgnored(Collider a, Collider b, bool ignore)
    {
        if (a.id == 0) a.id = ++nextColliderId;
        if (b.id == 0) b.id = ++nextColliderId;
        long key = PairKey(a.id, b.id);
        if (!ignore)
        {
            ignoredPairs.Remove(key);
            return;
        }
        if (ignoredPairs.Add(key)) DropContactsWhere((ca, cb) => PairKey(ca.id, cb.id) == key);
    }

    private void DropContactsWhere(Func<Collider, Collider, bool> drop)
    {
        foreach (var rb in bodies)
        {
            if (rb.body is null) continue;
            foreach (var arb in rb.body.Contacts.ToArray())
            {
                ref var cd = ref arb.Handle.Data;
                var ca = ColliderOf(cd.Key.Key1);
                var cb = ColliderOf(cd.Key.Key2);
                if (ca is not null && cb is not null && drop(ca, cb)) world.Remove(arb);
            }
        }
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba is not null && bb is not null)
        {
            if (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
            if (ignoredBodyPairs.Count > 0 && ignoredBodyPairs.Contains(BodyPair(ba, bb))) return false;
        }
        var ca = ColliderOf(sa.ShapeId);
        var cb = ColliderOf(sb.ShapeId);
        if (ca is null || cb is null) return true;
        if (!LayersCollide(ca.sceneObject.layer, cb.sceneObject.layer)) return false;
        return ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(ca.id, cb.id));
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var ca = ColliderOf(shapeA.ShapeId);
        var cb = ColliderOf(shapeB.ShapeId);
        if (ca is not null && cb is not null && (ca.isTrigger || cb.isTrigger))
        {
            if (penetration >= 0f) NoteTriggerOverlap(ca, cb);
            return false;
        }
        return edgeFilter is null || edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    // ---- the frame ----

    public void PhysicsStep(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt)) return;
        stepDt = dt;
        SyncTransforms();
        foreach (var rb in bodies) PrepareBody(rb, dt);
        foreach (var j in joints) if (j.handle is not null) j.BeforeStep();
        BeginContactStep();
        world.Step(dt, multiThread: false);
        foreach (var rb in bodies) FinishBody(rb);
        foreach (var j in joints.ToArray()) if (j.handle is not null) j.AfterStep();
        CheckJointLoads(dt / world.SubstepCount);
        CollectContacts();
    }

    private void PrepareBody(Rigidbody rb, float dt)
    {
        var b = rb.body;
        if (b is null) return;
        if (rb.isKinematic)
        {
            Vector3 v = Vector3.Zero, w = Vector3.Zero;
            Quaternion targetRot = rb.rotateTarget ?? (Quaternion)b.Orientation;
            if (rb.moveTarget is { } target)
                v = (target + Vector3.Transform(rb.comLocal, targetRot) - (Vector3)b.Position) / dt;
            else if (rb.rotateTarget is not null && rb.comLocal != Vector3.Zero)
                v = (rb.syncedPosition + Vector3.Transform(rb.comLocal, targetRot) - (Vector3)b.Position) / dt;
            if (rb.rotateTarget is { } rot)
            {
                var dq = Quaternion.Normalize(rot * Quaternion.Conjugate(b.Orientation));
                if (dq.W < 0f) dq = Quaternion.Negate(dq);
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                float len = axis.Length();
                if (len > 1e-9f) w = axis / len * (angle / dt);
            }
            if (v != Vector3.Zero || w != Vector3.Zero || b.Velocity != JVector.Zero || b.AngularVelocity != JVector.Zero)
            {
                b.Velocity = v;
                b.AngularVelocity = w;
            }
            return;
        }
        b.Damping = (DragFactor(rb.drag, dt), DragFactor(rb.angularDrag, dt));
        if (rb.instantLinear != Vector3.Zero || rb.instantAngular != Vector3.Zero)
        {
            b.Velocity += rb.instantLinear * rb.linearMask;
            b.AngularVelocity += rb.instantAngular * rb.angularMask;
            rb.instantLinear = rb.instantAngular = Vector3.Zero;
        }
        if (!b.IsActive && (rb.steadyLinear != Vector3.Zero || rb.steadyAngular != Vector3.Zero))
        {
            // A sleeping body takes its continuous push in one go, which also wakes it.
            b.Velocity += rb.steadyLinear * rb.linearMask;
            b.AngularVelocity += rb.steadyAngular * rb.angularMask;
            rb.steadyLinear = rb.steadyAngular = Vector3.Zero;
        }
    }

    private static float DragFactor(float drag, float dt) => drag <= 0f ? 0f : Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);

    private void OnPreSubStep(TimeStep ts)
    {
        float sub = ts.SubstepDt;
        float share = 1f / ts.SubstepCount;
        foreach (var rb in bodies)
        {
            var b = rb.body;
            if (b is null || rb.isKinematic || !b.IsActive) continue;
            ref var d = ref b.Data;
            var dv = rb.steadyLinear * share;
            if (rb.useGravity) dv += gravity * sub;
            if (dv != Vector3.Zero) d.Velocity += dv * rb.linearMask;
            if (rb.steadyAngular != Vector3.Zero) d.AngularVelocity += rb.steadyAngular * (share) * rb.angularMask;
        }
        foreach (var j in joints) if (j.handle is not null) j.PreSubStep(sub);
    }

    private static void FinishBody(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        rb.steadyLinear = rb.steadyAngular = Vector3.Zero;
        var t = rb.transform;
        if (rb.isKinematic)
        {
            if (rb.moveTarget is not null || rb.rotateTarget is not null)
            {
                var p = rb.moveTarget ?? rb.syncedPosition;
                var r = rb.rotateTarget ?? rb.syncedRotation;
                rb.moveTarget = null;
                rb.rotateTarget = null;
                t.SetPositionAndRotation(p, r);
                rb.syncedPosition = t.position;
                rb.syncedRotation = t.rotation;
            }
        }
        else if (b.IsActive)
        {
            var w = (Vector3)b.AngularVelocity;
            float max = rb.maxAngularVelocity;
            if (w.LengthSquared() > max * max) b.AngularVelocity = w * (max / w.Length());
            Quaternion r = b.Orientation;
            var p = (Vector3)b.Position - Vector3.Transform(rb.comLocal, r);
            t.SetPositionAndRotation(p, r);
            rb.syncedPosition = t.position;
            rb.syncedRotation = t.rotation;
        }
        rb.previousPosition = rb.currentPosition;
        rb.previousRotation = rb.currentRotation;
        rb.currentPosition = rb.syncedPosition;
        rb.currentRotation = rb.syncedRotation;
    }

    private void CheckJointLoads(float substepDt)
    {
        foreach (var j in joints.ToArray())
        {
            if (j.handle is null) continue;
            j.ReadLoad(substepDt, out var force, out var torque);
            j.currentForce = force;
            j.currentTorque = torque;
            float f = force.Length(), tq = torque.Length();
            bool overForce = f > j.breakForce, overTorque = tq > j.breakTorque;
            if (!overForce && !overTorque) continue;
            float load = overForce ? f : tq;
            j.hasBroken = true;
            DropJointHandle(j, removeFromWorld: true);
            pendingBreaks.Add((j, load));
        }
    }

    public void Reset()
    {
        foreach (var rb in bodies) { rb.body = null; rb.registered = false; rb.attached.Clear(); }
        foreach (var c in colliders) { c.owner = null; c.staticBody = null; c.shapes.Clear(); c.registered = false; }
        foreach (var j in joints) { j.handle = null; j.body1 = j.body2 = null; j.registered = false; }
        bodies.Clear();
        colliders.Clear();
        joints.Clear();
        shapeOwners.Clear();
        ResetContacts();
        world.Dispose();
        if (current == this) current = null;
    }
}
