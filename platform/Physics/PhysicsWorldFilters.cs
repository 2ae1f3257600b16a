using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>Transform following, the layer matrix and pair ignores, and the two collision filters of <see cref="PhysicsWorld"/>.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Takes over poses that game code gave to transforms since the last step (teleports, moved static geometry).</summary>
    internal void SyncTransforms() => SyncTransforms(checkHierarchy: true);

    // The count of watched moves when the transforms were last taken over; -1 when a body or static collider came or
    // went since. Watched are the transforms the query pass reads: those of bodies and of static colliders.
    private long querySyncedAt = -1;

    private void Watch(Transform t)
    {
        t.watchedByPhysics = true;
        querySyncedAt = -1;
    }

    // Queries only follow moved bodies and static colliders; colliders moved inside a body or between bodies are picked up by the next step.
    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncTransforms(bool checkHierarchy)
    {
        // Every body and collider matched its transform after the last pass: while none of those transforms has moved
        // since, a query's pass would find nothing to take over. (Counted before the pass, so a move made by it counts.)
        if (!checkHierarchy && querySyncedAt == Transform.WatchedMoves)
        {
            Flush();
            return;
        }
        querySyncedAt = Transform.WatchedMoves;
        if (checkHierarchy) FollowLayerChanges();
        foreach (var rb in bodies)
        {
            var b = rb.body;
            if (b is null) continue;
            var t = rb.transform;
            Vector3 p = t.position;
            Quaternion r = t.rotation;
            if (p != rb.syncedPosition || r != rb.syncedRotation)
            {
                if (!p.IsFinite() || !r.IsFinite())
                {
                    // A broken pose would poison the whole solver; keep the body where it was.
                    Log.Once("Physics.nanpose." + rb.sceneObject.name, LogLevel.Warning, $"Physics - '{rb.sceneObject.name}' was moved to a non-finite pose; it stays where it was.");
                    t.SetPositionAndRotation(rb.syncedPosition, rb.syncedRotation);
                    continue;
                }
                if (SeenByParkedSearches(b)) StillWorldMoved();
                b.Position = p + Vector3.Transform(rb.comLocal, r);
                b.Orientation = r;
                rb.syncedPosition = rb.previousPosition = rb.currentPosition = p;
                rb.syncedRotation = rb.previousRotation = rb.currentRotation = r;
            }
            if (rb.attached.Count == 0 || !checkHierarchy) continue;
            var inv = Quaternion.Conjugate(r);
            foreach (var c in rb.attached)
            {
                var ct = c.transform;
                if (checkHierarchy && !PlacementKnown(c))
                {
                    if (!ct.IsChildOf(t) || (ct != t && HasNearerBody(ct, t))) { moved.Add(c); continue; }
                    NotePlacement(c);
                }
                if (ct == t)
                {
                    if (c.syncedPosition != Vector3.Zero || c.syncedRotation != Quaternion.Identity || ct.lossyScale != c.syncedScale)
                        MarkBodyChanged(rb, recomputeMass: false);
                    continue;
                }
                var relPos = Vector3.Transform(ct.position - p, inv);
                var relRot = Quaternion.Normalize(inv * ct.rotation);
                if (ct.lossyScale != c.syncedScale) MarkBodyChanged(rb, recomputeMass: false);
                else if (Vector3.DistanceSquared(relPos, c.syncedPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(relRot, c.syncedRotation)) < 0.9999999f)
                {
                    if (rb.dirty != 0 || !MoveOnBody(rb, c, relPos, relRot)) MarkBodyChanged(rb, recomputeMass: false);
                }
                else if (c.contactsStale) SettleContacts(b, c);
            }
        }
        foreach (var c in colliders)
        {
            if (c.owner is not null) continue;
            var ct = c.transform;
            if (checkHierarchy && ct.parent is not null && !PlacementKnown(c))
            {
                if (FindOwner(c) is not null) { moved.Add(c); continue; }
                NotePlacement(c);
            }
            if (c.staticBody is null) continue;
            if (ct.lossyScale != c.syncedScale) { c.staticDirty = true; anyDirty = true; continue; }
            Vector3 p = ct.position;
            Quaternion r = ct.rotation;
            if (p != c.syncedPosition || r != c.syncedRotation)
            {
                c.staticBody.Position = p;
                c.staticBody.Orientation = r;
                StillWorldMoved();
                c.syncedPosition = p;
                c.syncedRotation = r;
                // Sleeping bodies are not tested against it by the solver: the step looks for its new overlaps itself.
                movedStatics.Add(c);
            }
        }
        // Colliders whose object moved into or out of a body's hierarchy change hands.
        if (moved.Count > 0)
        {
            foreach (var c in moved) if (c.registered) AssignOwner(c);
            moved.Clear();
        }
        Flush();
    }

    private readonly List<Collider> moved = new();

    // Which body a collider belongs to follows from the tree (parents, components, their enabled and destroyed flags)
    // and from which bodies are registered: while neither has changed, the last answer stands.
    private long bodyRegistrations;

    private bool PlacementKnown(Collider c) => c.placedInTree == Runtime.TreeVersion && c.placedAmongBodies == bodyRegistrations;

    private void NotePlacement(Collider c)
    {
        c.placedInTree = Runtime.TreeVersion;
        c.placedAmongBodies = bodyRegistrations;
    }

    // A collider put under another body inside this one's hierarchy belongs to that nearer body.
    private static bool HasNearerBody(Transform collider, Transform body)
    {
        for (var t = collider; t is not null && t != body; t = t.parent)
            foreach (var comp in t.sceneObject.components)
                if (comp is Rigidbody rb && rb.registered && !rb.destroyed) return true;
        return false;
    }
    private readonly HashSet<Collider> relayered = new();
    private long layerChangesSeen = -1;

    // The filters read layers live, but contacts made under the old layer would go on holding: end them.
    private void FollowLayerChanges()
    {
        // No object changed its layer since the last look: every collider's is the one it was seen on.
        if (layerChangesSeen == SceneObject.LayerChanges) return;
        layerChangesSeen = SceneObject.LayerChanges;
        foreach (var c in colliders)
        {
            int layer = c.sceneObject.layer;
            if (layer == c.layerSeen) continue;
            c.layerSeen = layer;
            relayered.Add(c);
            // A sleeping body is not tested against anything, so it would miss what its new layer meets.
            if (c.owner?.body is { MotionType: MotionType.Dynamic, IsActive: false } sleeper) sleeper.SetActivationState(true);
        }
        if (relayered.Count == 0) return;
        StillWorldMoved();
        DropContactsWhere(RelayeredApart, 0);
        relayered.Clear();
    }

    /// <summary>Makes queries see the current transforms when <see cref="autoSyncTransforms"/> is on.</summary>
    internal void PrepareQuery()
    {
        if (autoSyncTransforms) SyncTransforms(checkHierarchy: false);
        else Flush();
    }

    internal bool LayersCollide(int a, int b) => ((layerMatrix[a & 31] >> (b & 31)) & 1u) != 0;

    internal void SetLayerCollision(int a, int b, bool collide)
    {
        StillWorldMoved();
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
            DropContactsWhere(LayersApart, 0);
        }
    }

    internal bool IsPairIgnored(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a.id, b.id));

    internal void SetPairIgnored(Collider a, Collider b, bool ignore)
    {
        if (a.id == 0) a.id = ++nextColliderId;
        if (b.id == 0) b.id = ++nextColliderId;
        long key = PairKey(a.id, b.id);
        // A car grinding a rail asks for the same ignores step after step; only a real change moves the parked searches on.
        if (!ignore)
        {
            if (ignoredPairs.Remove(key)) StillWorldMoved();
            return;
        }
        if (!ignoredPairs.Add(key)) return;
        StillWorldMoved();
        DropContactsWhere(SamePair, key);
    }

    // The test gets the world and a value of the caller's, so callers pass static lambdas and a car starting a grind
    // (which ignores the rail's colliders) makes no garbage; the contacts are copied to one kept buffer before removal.
    private void DropContactsWhere(Func<PhysicsWorld, Collider, Collider, long, bool> drop, long arg)
    {
        foreach (var rb in bodies)
        {
            if (rb.body is null) continue;
            var contacts = rb.body.Contacts;
            int n = contacts.Count;
            if (n == 0) continue;
            if (arbiterScratch.Length < n) arbiterScratch = new Arbiter[Math.Max(n, arbiterScratch.Length * 2)];
            contacts.CopyTo(arbiterScratch);
            for (int i = 0; i < n; i++)
            {
                var arb = arbiterScratch[i];
                arbiterScratch[i] = null!;
                ref var cd = ref arb.Handle.Data;
                var ca = ColliderOf(cd.Key.Key1);
                var cb = ColliderOf(cd.Key.Key2);
                if (ca is null || cb is null || !drop(this, ca, cb, arg)) continue;
                var (b1, b2) = (arb.Body1, arb.Body2);
                world.Remove(arb);
                // A body resting on the dropped contact must wake to fall.
                if (b1.MotionType == MotionType.Dynamic) b1.SetActivationState(true);
                if (b2.MotionType == MotionType.Dynamic) b2.SetActivationState(true);
            }
        }
    }

    private Arbiter[] arbiterScratch = new Arbiter[16];

    // The tests handed to DropContactsWhere, made with the type: a lambda written at the call is made at its first
    // call instead, and a car's first grind would make its 64 bytes in play.
    private static readonly Func<PhysicsWorld, Collider, Collider, long, bool> RelayeredApart =
        static (w, ca, cb, _) => (w.relayered.Contains(ca) || w.relayered.Contains(cb)) && !w.LayersCollide(ca.sceneObject.layer, cb.sceneObject.layer);
    private static readonly Func<PhysicsWorld, Collider, Collider, long, bool> LayersApart =
        static (w, ca, cb, _) => !w.LayersCollide(ca.sceneObject.layer, cb.sceneObject.layer);
    private static readonly Func<PhysicsWorld, Collider, Collider, long, bool> SamePair =
        static (_, ca, cb, pair) => PairKey(ca.id, cb.id) == pair;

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
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(ca.id, cb.id))) return false;
        // The engine asks this filter too before it sweeps a swept body's shape against a shape near its path. A
        // trigger never takes a swept contact (the contact filter turns it away), and a shape the sweep cannot reach
        // in this step gives no hit: neither is worth the sweep.
        if (ba is null || bb is null || !SweepingNow(world)) return true;
        sweepsAsked++;
        if (!ca.isTrigger && !cb.isTrigger && !SweepCanMiss(sa, sb)) return true;
        sweepsSkipped++;
        return false;
    }

    /// <summary>Swept-contact candidates the engine asked about, and how many of them were turned away unswept.</summary>
    internal long sweepsAsked, sweepsSkipped;

    // Whether the engine is looking for swept contacts just now: it keeps that to itself, so it is read from the
    // property behind the engine's back. Should an engine update take it away, every candidate is swept as before.
    private static bool sweepFlagGone;

    private static bool SweepingNow(World world)
    {
        if (sweepFlagGone) return false;
        try { return IsDiscoveringCcdContacts(world); }
        catch (MissingMethodException)
        {
            sweepFlagGone = true;
            Log.Warning("Physics - the physics engine no longer tells when it sweeps; swept bodies sweep against everything near them.");
            return false;
        }
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    private static extern bool IsDiscoveringCcdContacts(World world);

    // Room left for the sweep's own tolerance and for rounding, in metres.
    private const float SweepMargin = 1e-3f;

    /// <summary>
    /// True when a sweep of the two shapes over this step is sure to find nothing. Seen from the second shape's body,
    /// the first shape can reach no farther than its box now, stretched by the two bodies' relative travel in the step
    /// and by the farthest a point of either can turn through. When that box misses the second shape's box, or stays
    /// clear of the plane of a fixed triangle, no sweep can meet. The engine's sweep moves the shapes in the same way,
    /// so only sweeps that would miss are skipped.
    /// </summary>
    internal bool SweepCanMiss(RigidBodyShape a, RigidBodyShape b)
    {
        if (a is TriangleShape) (a, b) = (b, a);
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        a.CalculateBoundingBox(da.Orientation, da.Position, out var boxA);
        Vector3 minA = boxA.Min, maxA = boxA.Max;
        float turn = ((Vector3)da.AngularVelocity).Length() * Reach(minA, maxA, da.Position);
        JBoundingBox boxB;
        if (db.MotionType == MotionType.Static) boxB = b.WorldBoundingBox;
        else
        {
            b.CalculateBoundingBox(db.Orientation, db.Position, out boxB);
            turn += ((Vector3)db.AngularVelocity).Length() * Reach(boxB.Min, boxB.Max, db.Position);
        }
        turn = turn * stepDt + SweepMargin;
        Vector3 travel = (Vector3)(da.Velocity - db.Velocity) * stepDt;
        Vector3 minB = boxB.Min, maxB = boxB.Max;
        Vector3 reachMin = minA + Vector3.Min(travel, Vector3.Zero) - new Vector3(turn);
        Vector3 reachMax = maxA + Vector3.Max(travel, Vector3.Zero) + new Vector3(turn);
        if (reachMin.X > maxB.X || reachMin.Y > maxB.Y || reachMin.Z > maxB.Z || reachMax.X < minB.X || reachMax.Y < minB.Y || reachMax.Z < minB.Z)
            return true;
        if (b is not TriangleShape triangle || db.MotionType != MotionType.Static) return false;
        // A sloped face's box is large; its plane is the tighter test. The first box's extent across the plane:
        triangle.GetWorldVertices(out var t0, out var t1, out var t2);
        var normal = Vector3.Cross((Vector3)(t1 - t0), (Vector3)(t2 - t0));
        float length = normal.Length();
        if (length < 1e-12f) return false;
        normal /= length;
        Vector3 centre = (minA + maxA) * 0.5f, half = (maxA - minA) * 0.5f;
        float across = Vector3.Dot(centre - (Vector3)t0, normal), thick = Vector3.Dot(half, Vector3.Abs(normal));
        float closing = Vector3.Dot(travel, normal);
        // Clear above the plane and not coming down far enough, or clear below it and not rising far enough.
        return across - thick > MathF.Max(0f, -closing) + turn || across + thick < -MathF.Max(0f, closing) - turn;
    }

    // The farthest a point of a box can be from its body's centre, as the engine reckons a shape's reach for its sweep.
    private static float Reach(Vector3 min, Vector3 max, Vector3 centre)
        => Vector3.Max(Vector3.Abs(min - centre), Vector3.Abs(max - centre)).Length();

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
}
