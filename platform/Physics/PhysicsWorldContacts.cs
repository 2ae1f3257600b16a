using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>
/// Contact and trigger bookkeeping of <see cref="PhysicsWorld"/>. Pairs are tracked per collider pair (a triangle mesh
/// counts as one collider), keyed by the two collider ids so reports come in the same order every run.
/// A pair's "low" collider is the one with the smaller id; stored normals point towards it and stored velocities are
/// the high side's minus the low side's.
/// A pair is in contact in a step when its surfaces touch after the step or when the solver pushed them apart during
/// it. The second matters for fast bodies: continuous collision makes the solver brake a body against a surface it is
/// about to reach, so the step that takes up a hit can end with the body still a hand's breadth short of the wall.
/// A new contact reports the velocities of the step that first took it up, as they were before that step.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private sealed class ContactPair
    {
        public Collider Low = null!;
        public Collider High = null!;
        public readonly List<(Vector3 point, Vector3 normalToLow, float separation, float impulse)> Points = new(ReservedPoints);
        public Vector3 ImpulseOnLow;
        public Vector3 RelativeVelocity;
        public Vector3 ApproachVelocity;
        public int Arbiters;

        public void Reset(Collider low, Collider high)
        {
            Low = low;
            High = high;
            Points.Clear();
            ImpulseOnLow = RelativeVelocity = ApproachVelocity = Vector3.Zero;
            Arbiters = 0;
        }
    }

    private readonly Stack<ContactPair> pairPool = new();

    private Dictionary<long, ContactPair> contactsNow = new();
    private Dictionary<long, ContactPair> contactsBefore = new();
    private readonly HashSet<Arbiter> begun = new();
    // Normal impulse per contact slot, summed over the substeps of the step: a hit is taken up in the first substeps,
    // so the last one alone would only show the resting support.
    private readonly Dictionary<Arbiter, Vector4> stepImpulse = new();
    private Dictionary<long, (Collider low, Collider high)> triggersNow = new();
    private Dictionary<long, (Collider low, Collider high)> triggersBefore = new();
    // Joints that broke this step, the ones being reported and the components hearing of one: room for a car's parts
    // all tearing off at once.
    private readonly List<(Joint joint, float load)> pendingBreaks = new(16);
    private readonly List<(Joint joint, float load)> reportingBreaks = new(16);
    private readonly List<Component> breakHearers = new(16);
    private readonly List<long> keyScratch = new();

    private static (Collider low, Collider high) OrderPair(Collider a, Collider b) => a.id < b.id ? (a, b) : (b, a);

    // Pairs in contact at once in a busy scene (four cars on the ground, against each other and among knocked props),
    // and contact points a pair holds (a car on several ground triangles).
    private const int ReservedPairs = 128;
    private const int ReservedIgnoredPairs = 512;
    private const int ReservedPoints = 16;
    // Components on one collider's object and its body's object that hear its messages (a car's body has many).
    private const int ReservedHearers = 32;
    private const int ReservedMovedStatics = 32;

    /// <summary>Makes the contact bookkeeping's room at once, so a busy moment in play makes none.</summary>
    private void ReserveContacts()
    {
        contactsNow.EnsureCapacity(ReservedPairs);
        contactsBefore.EnsureCapacity(ReservedPairs);
        triggersNow.EnsureCapacity(ReservedPairs);
        triggersBefore.EnsureCapacity(ReservedPairs);
        keyScratch.EnsureCapacity(ReservedPairs);
        begun.EnsureCapacity(EngineStorage.WorldArbiters);
        stepImpulse.EnsureCapacity(EngineStorage.WorldArbiters);
        pairPool.EnsureCapacity(ReservedPairs * 2);
        while (pairPool.Count < ReservedPairs * 2) pairPool.Push(new ContactPair());
        collisionReport.Reserve(ReservedPoints);
        // Still colliders moved by code in one step: a level's moving triggers and a visitor flying in.
        movedStatics.EnsureCapacity(ReservedMovedStatics);
        // The copies of hearer lists a message and one sent from inside it walk.
        while (hearerCopies.Count < 2) hearerCopies.Add(new List<Component>(ReservedHearers));
        // A car on a rail stops colliding with each of the rail's pieces for the grind, and a joint's bodies with each other.
        ignoredPairs.EnsureCapacity(ReservedIgnoredPairs);
        ignoredBodyPairs.EnsureCapacity(ReservedPairs);
        // The pair tables' key comparer is made at the first lookup of a pair, which is the first knock in play.
        _ = EqualityComparer<long>.Default;
    }

    private void BeginContactStep()
    {
        contactStep++;
        if ((contactStep & 31) == 0 && overlapMemo.Count > 0) ForgetOldOverlaps();
        begun.Clear();
        stepImpulse.Clear();
        (triggersBefore, triggersNow) = (triggersNow, triggersBefore);
        triggersNow.Clear();
    }

    private void NoteTriggerOverlap(Collider a, Collider b)
    {
        var (low, high) = OrderPair(a, b);
        triggersNow.TryAdd(PairKey(low.id, high.id), (low, high));
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private static Vector3 PointVelocity(RigidBody b, in JVector relative)
        => (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, relative);

    /// <summary>Notes the velocities every body brings into the step, once its queued pushes are applied.</summary>
    private void NoteStepStartVelocities()
    {
        foreach (var rb in bodies)
        {
            if (rb.body is not { } b) continue;
            rb.stepStartLinear = (Vector3)b.Velocity;
            rb.stepStartAngular = (Vector3)b.AngularVelocity;
        }
    }

    // Static geometry has no Rigidbody and never moves.
    private static Vector3 PointVelocityAtStepStart(RigidBody b, in JVector relative)
        => RigidbodyOf(b) is { } rb ? rb.stepStartLinear + Vector3.Cross(rb.stepStartAngular, relative) : Vector3.Zero;

    /// <summary>A contact starts: set its friction and bounce from the two materials.</summary>
    private void OnBeginCollide(Arbiter arb)
    {
        if (!begun.Add(arb)) return;
        ref var cd = ref arb.Handle.Data;
        var c1 = ColliderOf(cd.Key.Key1);
        var c2 = ColliderOf(cd.Key.Key2);
        if (c1 is null || c2 is null) return;
        var m1 = c1.EffectiveMaterial;
        var m2 = c2.EffectiveMaterial;
        cd.Friction = MathF.Max(0f, PhysicMaterial.Combine(m1.dynamicFriction, m1.frictionCombine, m2.dynamicFriction, m2.frictionCombine));
        float e = Math.Clamp(PhysicMaterial.Combine(m1.bounciness, m1.bounceCombine, m2.bounciness, m2.bounceCombine), 0f, 1f);
        cd.Restitution = e;
        if (e <= 0f) return;
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        for (int i = 0; i < 4; i++)
        {
            if (((uint)cd.UsageMask & (0x11u << i)) == 0) continue;
            ref var c = ref ContactAt(ref cd, i);
            var rel = PointVelocity(b2, c.RelativePosition2) - PointVelocity(b1, c.RelativePosition1);
            // The bounce is baked into the contact when it is made, so a per-pair bounce has to be written here.
            c.Bias = MathF.Max(c.Bias, e * MathF.Max(0f, -Vector3.Dot(rel, c.Normal)));
        }
    }

    private void AddSubstepImpulses()
    {
        foreach (var rb in bodies)
        {
            var body = rb.body;
            if (body is null || !body.IsActive) continue;
            foreach (var arb in body.Contacts)
            {
                if (arb.Body1 != body && RigidbodyOf(arb.Body1) is { registered: true, body.IsActive: true }) continue;
                ref var cd = ref arb.Handle.Data;
                uint touching = TouchingSlots(ref cd, arb.Body1, arb.Body2);
                if (touching == 0) continue;
                stepImpulse.TryGetValue(arb, out var sum);
                if ((touching & 1u) != 0) sum.X += MathF.Max(0f, cd.Contact0.Impulse);
                if ((touching & 2u) != 0) sum.Y += MathF.Max(0f, cd.Contact1.Impulse);
                if ((touching & 4u) != 0) sum.Z += MathF.Max(0f, cd.Contact2.Impulse);
                if ((touching & 8u) != 0) sum.W += MathF.Max(0f, cd.Contact3.Impulse);
                stepImpulse[arb] = sum;
            }
        }
    }

    // A body sliding fast over a surface rests on speculative contacts: slots the solver holds a hair apart (bits 4 to
    // 7 of the mask) rather than touching ones (bits 0 to 3). Within this gap they count as touching, so a car sliding
    // on its roof still hears its contact; predicted contacts further off do not.
    private const float SpeculativeTouch = 0.05f;

    private static bool SlotTouching(ref ContactData cd, int i, RigidBody b1, RigidBody b2)
    {
        uint mask = (uint)cd.UsageMask;
        if ((mask & (1u << i)) != 0) return true;
        if ((mask & (1u << (i + 4))) == 0) return false;
        ref var c = ref ContactAt(ref cd, i);
        var p1 = (Vector3)b1.Position + c.RelativePosition1;
        var p2 = (Vector3)b2.Position + c.RelativePosition2;
        return -Vector3.Dot(p1 - p2, (Vector3)c.Normal) <= SpeculativeTouch;
    }

    // Bit i set for each touching slot i.
    private static uint TouchingSlots(ref ContactData cd, RigidBody b1, RigidBody b2)
    {
        uint slots = 0;
        for (int i = 0; i < 4; i++)
            if (SlotTouching(ref cd, i, b1, b2)) slots |= 1u << i;
        return slots;
    }

    private static float Slot(in Vector4 v, int i) => i switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };

    // Normal impulse (N·s over the step) from which a slot the solver braked counts as in contact, however far apart
    // the surfaces still are; below it is solver noise.
    private const float PushImpulse = 1e-4f;

    private static bool SlotInContact(ref ContactData cd, int i, RigidBody b1, RigidBody b2, bool summed, in Vector4 sums)
        => (summed && Slot(sums, i) > PushImpulse) || SlotTouching(ref cd, i, b1, b2);

    // Bit i set for each slot i in contact.
    private static uint InContactSlots(ref ContactData cd, RigidBody b1, RigidBody b2, bool summed, in Vector4 sums)
    {
        uint slots = 0;
        for (int i = 0; i < 4; i++)
            if (SlotInContact(ref cd, i, b1, b2, summed, sums)) slots |= 1u << i;
        return slots;
    }

    private void CollectContacts()
    {
        (contactsBefore, contactsNow) = (contactsNow, contactsBefore);
        // Pairs two steps old are no longer reported anywhere: reuse them.
        foreach (var old in contactsNow.Values) pairPool.Push(old);
        contactsNow.Clear();
        int substeps = world.SubstepCount;
        foreach (var rb in bodies)
        {
            var body = rb.body;
            if (body is null) continue;
            foreach (var arb in body.Contacts)
            {
                // Each contact is read once: from its first body, or from this body when the first is static.
                if (arb.Body1 != body && RigidbodyOf(arb.Body1) is { registered: true }) continue;
                ref var cd = ref arb.Handle.Data;
                var b1 = arb.Body1;
                var b2 = arb.Body2;
                // Pairs that slept through the step were not solved: they carry their resting support.
                bool summed = stepImpulse.TryGetValue(arb, out var sums);
                uint inContact = InContactSlots(ref cd, b1, b2, summed, sums);
                if (inContact == 0) continue;
                var c1 = ColliderOf(cd.Key.Key1);
                var c2 = ColliderOf(cd.Key.Key2);
                if (c1 is null || c2 is null) continue;
                var (low, high) = OrderPair(c1, c2);
                long key = PairKey(low.id, high.id);
                if (!contactsNow.TryGetValue(key, out var pair))
                {
                    pair = pairPool.TryPop(out var reused) ? reused : new ContactPair();
                    pair.Reset(low, high);
                    contactsNow[key] = pair;
                }
                float flip = low == c1 ? -1f : 1f;
                Vector3 rel = Vector3.Zero, before = Vector3.Zero;
                int n = 0;
                for (int i = 0; i < 4; i++)
                {
                    if ((inContact & (1u << i)) == 0) continue;
                    ref var c = ref ContactAt(ref cd, i);
                    var p1 = (Vector3)b1.Position + c.RelativePosition1;
                    var p2 = (Vector3)b2.Position + c.RelativePosition2;
                    var normal = (Vector3)c.Normal;
                    float separation = -Vector3.Dot(p1 - p2, normal);
                    float impulse = summed ? Slot(sums, i) : MathF.Max(0f, c.Impulse) * substeps;
                    // The normal runs from body 1 to body 2; turn it towards the low collider.
                    pair.Points.Add(((p1 + p2) * 0.5f, normal * flip, separation, impulse));
                    pair.ImpulseOnLow += normal * (flip * impulse);
                    rel += PointVelocity(b2, c.RelativePosition2) - PointVelocity(b1, c.RelativePosition1);
                    before += PointVelocityAtStepStart(b2, c.RelativePosition2) - PointVelocityAtStepStart(b1, c.RelativePosition1);
                    n++;
                }
                if (n > 0)
                {
                    float side = low == c1 ? 1f : -1f;
                    pair.RelativeVelocity += rel * (side / n);
                    pair.ApproachVelocity += before * (side / n);
                    pair.Arbiters++;
                }
            }
        }
        // Several arbiters (mesh triangles) of one pair: average their velocities.
        foreach (var pair in contactsNow.Values)
        {
            if (pair.Arbiters <= 1) continue;
            pair.RelativeVelocity /= pair.Arbiters;
            pair.ApproachVelocity /= pair.Arbiters;
        }
        FindKinematicTriggerPairs();
        foreach (var (key, was) in triggersBefore)
        {
            if (triggersNow.ContainsKey(key)) continue;
            // Sleeping pairs are not tested by the solver, yet they may still overlap: look for ourselves.
            if (KeptAsleep(was.low, was.high) && TriggerPairHolds(was.low, was.high)) triggersNow[key] = was;
        }
    }

    // The solver only tests pairs with an awake dynamic body. A pair whose dynamic side (or sides) sleep is tested here;
    // pairs with a kinematic side are found afresh each step, and two static colliders are never a pair.
    private static bool KeptAsleep(Collider a, Collider b)
    {
        var ba = HostOf(a);
        var bb = HostOf(b);
        if (ba is null || bb is null) return false;
        if (ba.MotionType == MotionType.Kinematic || bb.MotionType == MotionType.Kinematic) return false;
        bool sleepingA = ba.MotionType == MotionType.Dynamic && !ba.IsActive;
        bool sleepingB = bb.MotionType == MotionType.Dynamic && !bb.IsActive;
        return (sleepingA || ba.MotionType == MotionType.Static) && (sleepingB || bb.MotionType == MotionType.Static)
            && (sleepingA || sleepingB);
    }

    private static RigidBody? HostOf(Collider c) => c.owner?.body ?? c.staticBody;

    private bool TriggerPairHolds(Collider a, Collider b)
    {
        if (!TriggerPairAllowed(a, b)) return false;
        foreach (var sa in a.shapes)
            foreach (var sb in b.shapes)
                if (ShapesOverlapRemembered(sa, sb)) return true;
        return false;
    }

    private bool TriggerPairAllowed(Collider a, Collider b)
        => a.registered && b.registered && (a.isTrigger || b.isTrigger)
           && LayersCollide(a.sceneObject.layer, b.sceneObject.layer) && !IsPairIgnored(a, b);

    private static bool ShapesOverlap(RigidBodyShape sa, RigidBodyShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba is null || bb is null || JBoundingBox.Disjoint(sa.WorldBoundingBox, sb.WorldBoundingBox)) return false;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    // Everything a shape overlap test reads of one side: the body's pose, the shape's box and where it sits on the body.
    private struct OverlapSide
    {
        public JVector Position;
        public JQuaternion Orientation;
        public JBoundingBox Box;
        public int Placement;

        public static OverlapSide Of(RigidBodyShape shape, RigidBody body) => new()
        {
            Position = body.Position,
            Orientation = body.Orientation,
            Box = shape.WorldBoundingBox,
            Placement = shape is PlacedShape placed ? placed.Placements : 0,
        };

        // Bit for bit, so the remembered answer is exactly the one the test would give again.
        public static bool Same(in OverlapSide a, in OverlapSide b) => SameBits(a, b);
    }

    private struct OverlapMemo
    {
        public RigidBody BodyA, BodyB;
        public OverlapSide A, B;
        public bool Overlap;
        public long Step;
    }

    // The trigger overlaps tested outside the solver, by shape pair. Parked kinematic props and the ground under them
    // ask the same question step after step: while neither side has moved by a bit, the answer is the one remembered.
    private readonly Dictionary<(ulong, ulong), OverlapMemo> overlapMemo = new();
    private long contactStep;

    private bool ShapesOverlapRemembered(RigidBodyShape sa, RigidBodyShape sb)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba is null || bb is null) return false;
        var a = OverlapSide.Of(sa, ba);
        var b = OverlapSide.Of(sb, bb);
        ref var memo = ref CollectionsMarshal.GetValueRefOrAddDefault(overlapMemo, (sa.ShapeId, sb.ShapeId), out bool known);
        if (!known || memo.BodyA != ba || memo.BodyB != bb || !OverlapSide.Same(memo.A, a) || !OverlapSide.Same(memo.B, b))
        {
            memo.BodyA = ba;
            memo.BodyB = bb;
            memo.A = a;
            memo.B = b;
            memo.Overlap = ShapesOverlap(sa, sb);
        }
        memo.Step = contactStep;
        return memo.Overlap;
    }

    // Every 32 steps the pairs not asked about since are let go, so removed shapes are not kept.
    private void ForgetOldOverlaps()
    {
        foreach (var (key, memo) in overlapMemo)
            if (memo.Step < contactStep - 32) overlapMemo.Remove(key);
    }

    private readonly List<IDynamicTreeProxy> overlapCandidates = new(256);
    // Static colliders moved by code since the last step.
    private readonly HashSet<Collider> movedStatics = new();

    /// <summary>
    /// Trigger overlaps the solver never tests: those of kinematic bodies with static, kinematic or sleeping colliders
    /// (a kinematic body moved through a trigger enters it, and a body made kinematic for a while keeps its pairs), and
    /// those of static colliders moved onto sleeping bodies.
    /// </summary>
    private void FindKinematicTriggerPairs()
    {
        NoteStillWorld();
        foreach (var rb in bodies)
        {
            if (rb.body is not { MotionType: MotionType.Kinematic } || rb.attached.Count == 0) continue;
            // Awake dynamic bodies meet the kinematic one in the solver's own search.
            foreach (var c in rb.attached)
            {
                if (c.stillPairsVersion == stillVersion)
                {
                    foreach (var (key, low, high) in c.stillPairs) triggersNow.TryAdd(key, (low, high));
                    continue;
                }
                c.stillPairs.Clear();
                FindTriggerPairsOf(c, static host => host.MotionType != MotionType.Dynamic || !host.IsActive, c.stillPairs);
                c.stillPairsVersion = stillVersion;
            }
        }
        foreach (var c in movedStatics)
            if (c.registered && c.owner is null) FindTriggerPairsOf(c, static host => host.MotionType == MotionType.Dynamic && !host.IsActive, null);
        movedStatics.Clear();
        overlapCandidates.Clear();
    }

    // What a kinematic collider's search sees: static colliders, kinematic bodies and sleeping dynamic ones, their
    // shapes, layers, pair ignores and trigger flags. Every change to those moves this on (the code that makes the change
    // calls StillWorldMoved), and so does each step in which a body woke, fell asleep, changed motion type or, being
    // kinematic with colliders, moved. While it stands a parked kinematic collider's pairs are the ones found last.
    private long stillVersion;

    private void StillWorldMoved() => stillVersion++;

    // The parked searches never look at an awake dynamic body (it meets them in the solver): its colliders may move
    // on it, or it may be put somewhere else, without changing what they find. One that falls asleep is noticed by
    // NoteStillWorld.
    private static bool SeenByParkedSearches(RigidBody b) => b.MotionType != MotionType.Dynamic || !b.IsActive;

    private void NoteStillWorld()
    {
        foreach (var rb in bodies)
        {
            var b = rb.body;
            if (b is null) continue;
            var motion = b.MotionType;
            bool active = b.IsActive;
            if (motion != rb.seenMotion || active != rb.seenActive)
            {
                rb.seenMotion = motion;
                rb.seenActive = active;
                stillVersion++;
            }
            if (motion != MotionType.Kinematic || rb.attached.Count == 0) continue;
            JVector p = b.Position;
            JQuaternion q = b.Orientation;
            if (!SameBits(p, rb.seenPosition) || !SameBits(q, rb.seenOrientation))
            {
                rb.seenPosition = p;
                rb.seenOrientation = q;
                stillVersion++;
            }
        }
    }

    private static bool SameBits<T>(in T a, in T b) where T : unmanaged
        => MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    // Trigger pairs of one collider with the colliders the filter lets through. With a list to fill, every overlapping
    // pair is tested and noted, even one already found this step, so the list holds the whole answer.
    private void FindTriggerPairsOf(Collider c, Func<RigidBody, bool> untested, List<(long key, Collider low, Collider high)>? found)
    {
        foreach (var shape in c.shapes)
        {
            overlapCandidates.Clear();
            world.DynamicTree.Query(overlapCandidates, shape.WorldBoundingBox);
            foreach (var proxy in overlapCandidates)
            {
                if (proxy is not RigidBodyShape other || other.RigidBody is not { } host || host == shape.RigidBody || !untested(host)) continue;
                var d = ColliderOf(other.ShapeId);
                if (d is null || !(c.isTrigger || d.isTrigger)) continue;
                var (low, high) = OrderPair(c, d);
                long key = PairKey(low.id, high.id);
                if (found is null ? triggersNow.ContainsKey(key) : Noted(found, key)) continue;
                if (!TriggerPairAllowed(c, d) || !ShapesOverlapRemembered(shape, other)) continue;
                triggersNow.TryAdd(key, (low, high));
                found?.Add((key, low, high));
            }
        }
    }

    private static bool Noted(List<(long key, Collider low, Collider high)> found, long key)
    {
        foreach (var f in found)
            if (f.key == key) return true;
        return false;
    }

    public void AfterPhysicsStep()
    {
        if (pendingBreaks.Count > 0) ReportBreaks();
        DispatchTriggers();
        DispatchCollisions();
    }

    private void ReportBreaks()
    {
        // Kept copies, walked by index: a handler may destroy joints or add and remove components as it hears.
        reportingBreaks.Clear();
        reportingBreaks.AddRange(pendingBreaks);
        pendingBreaks.Clear();
        for (int b = 0; b < reportingBreaks.Count; b++)
        {
            var (joint, load) = reportingBreaks[b];
            breakHearers.Clear();
            var components = joint.sceneObject.Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is IJointBreakListener) breakHearers.Add(components[c]);
            for (int h = 0; h < breakHearers.Count; h++)
            {
                var comp = breakHearers[h];
                if (!comp.IsAlive) continue;
                try { ((IJointBreakListener)comp).OnJointBreak(load); }
                catch (Exception e) { Log.Exception(e, $"OnJointBreak of '{comp}'"); }
            }
            try { joint.RaiseBroken(load); }
            catch (Exception e) { Log.Exception(e, $"broken handler of '{joint}'"); }
            SceneObject.Destroy(joint);
        }
        breakHearers.Clear();
        reportingBreaks.Clear();
    }

    // Messages that reached a component so far: a handler may change the tree, and so who hears the pairs after it.
    private long messagesHeard;

    private void DispatchTriggers()
    {
        // Every pair in key order, read through the table's own enumerator (its key view is an object made the first
        // time it is asked for). Most pairs stay, and most of those have nobody listening to the stay on either side:
        // they are passed over, until a handler runs. A handler may change the tree, and so who hears the pairs after
        // it: from then on every pair goes out.
        keyScratch.Clear();
        foreach (var (key, _) in triggersNow) keyScratch.Add(key);
        keyScratch.Sort();
        int stays = 0;
        long heardBefore = messagesHeard;
        foreach (var key in keyScratch)
        {
            var (low, high) = triggersNow[key];
            bool stay = triggersBefore.ContainsKey(key);
            if (stay)
            {
                stays++;
                if (messagesHeard == heardBefore && !ReceiversOf(low, Runtime.Hooks.Trigger).hearsStay && !ReceiversOf(high, Runtime.Hooks.Trigger).hearsStay) continue;
            }
            SendTrigger(low, high, stay ? 1 : 0);
            SendTrigger(high, low, stay ? 1 : 0);
        }
        // Every pair of the last step still overlaps (the usual step): none has left.
        if (stays == triggersBefore.Count) return;
        SortedKeys(triggersBefore.Keys);
        foreach (var key in keyScratch)
        {
            if (triggersNow.ContainsKey(key)) continue;
            var (low, high) = triggersBefore[key];
            SendTrigger(low, high, 2);
            SendTrigger(high, low, 2);
        }
    }

    private void DispatchCollisions()
    {
        SortedKeys(contactsNow.Keys);
        int stays = 0;
        foreach (var key in keyScratch)
        {
            var pair = contactsNow[key];
            bool stay = contactsBefore.ContainsKey(key);
            if (stay) stays++;
            SendCollision(pair, stay ? pair.RelativeVelocity : pair.ApproachVelocity, stay ? 1 : 0);
        }
        // Every pair of the last step is still in contact: none has parted.
        if (stays == contactsBefore.Count) return;
        SortedKeys(contactsBefore.Keys);
        foreach (var key in keyScratch)
        {
            if (contactsNow.ContainsKey(key)) continue;
            var pair = contactsBefore[key];
            pair.Points.Clear();
            pair.ImpulseOnLow = Vector3.Zero;
            SendCollision(pair, pair.RelativeVelocity, 2);
        }
    }

    // Nothing a message handler can call touches these lists, so they are walked without copies.
    private void SortedKeys(IEnumerable<long> keys)
    {
        keyScratch.Clear();
        keyScratch.AddRange(keys);
        keyScratch.Sort();
    }

    /// <summary>
    /// Components that hear a collider's messages: those on its object, then those on its body's object. Which they
    /// are changes only with the tree (components added, enabled or gone, objects made active or not, scenes loaded or
    /// unloaded, parents) and with the collider's body, so the list is kept until one of those moves on.
    /// </summary>
    private static Collider.Hearers ReceiversOf(Collider c, Runtime.Hooks hook)
    {
        var heard = hook == Runtime.Hooks.Trigger ? c.triggerHearers : c.collisionHearers;
        if (heard.treeVersion == Runtime.TreeVersion && heard.owner == c.owner) return heard;
        var into = heard.components;
        into.Clear();
        Collect(c.sceneObject, hook, into);
        if (c.owner is { } rb && rb.sceneObject != c.sceneObject) Collect(rb.sceneObject, hook, into);
        var stay = hook == Runtime.Hooks.Trigger ? Runtime.Hooks.TriggerStay : Runtime.Hooks.CollisionStay;
        heard.hearsStay = false;
        foreach (var comp in into) heard.hearsStay |= (comp.Hooks & stay) != 0;
        heard.treeVersion = Runtime.TreeVersion;
        heard.owner = c.owner;
        return heard;
    }

    // A collider's lists of hearers are first filled as its shapes are built, so its first contact in play finds their
    // room made; a later change to the tree refills them in the same room.
    private static void ReadyHearers(Collider c)
    {
        ReceiversOf(c, Runtime.Hooks.Trigger);
        ReceiversOf(c, Runtime.Hooks.Collision);
    }

    private static void Collect(SceneObject? o, Runtime.Hooks hook, List<Component> into)
    {
        if (o is null || !o.IsAlive || !o.activeInHierarchy) return;
        foreach (var comp in o.components)
            if (comp.enabled && comp.IsAlive && (comp.Hooks & hook) != 0) into.Add(comp);
    }

    // The messages by phase (enter, stay, exit), as the call watch names them.
    private static readonly string[] TriggerHooks = { "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit" };
    private static readonly string[] CollisionHooks = { "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit" };

    // A handler may change the tree and then rebuild its own collider (a push on a body turned solid does), which reads
    // again who hears that collider, into the very list being walked. So each message goes to a copy of the list as it
    // was sent, one copy for each message under way (a handler may step physics too), kept for the next message.
    private readonly List<List<Component>> hearerCopies = new();
    private int hearerCopiesInUse;

    private List<Component> TakeHearerCopy(List<Component> hearers)
    {
        if (hearerCopiesInUse == hearerCopies.Count) hearerCopies.Add(new List<Component>(Math.Max(ReservedHearers, hearers.Count)));
        var copy = hearerCopies[hearerCopiesInUse++];
        copy.Clear();
        copy.AddRange(hearers);
        return copy;
    }

    private void SendTrigger(Collider self, Collider other, int phase)
    {
        var heard = ReceiversOf(self, Runtime.Hooks.Trigger);
        var hearers = heard.components;
        // A stay nobody listens to calls only empty hooks.
        if (hearers.Count == 0 || (phase == 1 && !heard.hearsStay)) return;
        messagesHeard++;
        var list = TakeHearerCopy(hearers);
        try
        {
            foreach (var comp in list)
            {
                long start = SlowCalls.On ? SlowCalls.Begin() : 0;
                try
                {
                    if (phase == 0) comp.OnTriggerEnter(other);
                    else if (phase == 1) comp.OnTriggerStay(other);
                    else comp.OnTriggerExit(other);
                }
                catch (Exception e) { Log.Exception(e, $"trigger message of '{comp}'"); }
                if (start != 0) SlowCalls.End(start, comp, TriggerHooks[phase]);
            }
        }
        finally
        {
            hearerCopiesInUse--;
        }
    }

    private readonly Collision collisionReport = new();

    private void SendCollision(ContactPair pair, Vector3 relLowFrame, int phase)
    {
        for (int side = 0; side < 2; side++)
        {
            var self = side == 0 ? pair.Low : pair.High;
            var other = side == 0 ? pair.High : pair.Low;
            var heard = ReceiversOf(self, Runtime.Hooks.Collision);
            var hearers = heard.components;
            if (hearers.Count == 0 || (phase == 1 && !heard.hearsStay)) continue;
            messagesHeard++;
            float s = side == 0 ? 1f : -1f;
            // One report serves every message of the step (handlers read it while they run).
            var report = collisionReport;
            report.Fill(other, pair.ImpulseOnLow * s, relLowFrame * s, pair.Points.Count);
            for (int i = 0; i < pair.Points.Count; i++)
            {
                var p = pair.Points[i];
                report.SetPoint(i, new ContactPoint(p.point, p.normalToLow * s, p.separation, p.impulse, self, other));
            }
            var list = TakeHearerCopy(hearers);
            try
            {
                foreach (var comp in list)
                {
                    long start = SlowCalls.On ? SlowCalls.Begin() : 0;
                    try
                    {
                        if (phase == 0) comp.OnCollisionEnter(report);
                        else if (phase == 1) comp.OnCollisionStay(report);
                        else comp.OnCollisionExit(report);
                    }
                    catch (Exception e) { Log.Exception(e, $"collision message of '{comp}'"); }
                    if (start != 0) SlowCalls.End(start, comp, CollisionHooks[phase]);
                }
            }
            finally
            {
                hearerCopiesInUse--;
            }
        }
    }

    private void ResetContacts()
    {
        contactsNow.Clear();
        contactsBefore.Clear();
        pairPool.Clear();
        triggersNow.Clear();
        triggersBefore.Clear();
        movedStatics.Clear();
        begun.Clear();
        pendingBreaks.Clear();
        overlapMemo.Clear();
        StillWorldMoved();
    }
}
