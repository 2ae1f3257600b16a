using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>
/// Room the physics engine would otherwise make in the middle of play. The engine grows its working storage the first
/// time it needs more: the solver for shapes sunk deep into each other builds a 35 KB polytope the first time two of
/// them meet on a thread, and a world's contact tables, arbiter pool, island lists and swept-contact lists grow as more
/// bodies touch at once than ever before. In a race that is the moment the cars first pile into each other.
/// Here that storage is made as a world and its bodies are made instead, big enough for a busy scene.
/// Only room is made: nothing the engine decides with depends on how big its tables are, so every step comes out bit
/// for bit as it would. Most of this storage is private to the engine and reached by name; a name that an engine
/// update takes away leaves that storage to grow as before, with one warning.
/// </summary>
internal static class EngineStorage
{
    // Contacts a busy scene holds at once: four cars on the ground and each other, knocked props and triggers.
    internal const int WorldArbiters = 512;
    // Contacts and touching neighbours of one moving body (a car touches the ground on several triangles at once). A
    // car in a four-car scrum lists a neighbour for every body it touches and more: eight grew in play.
    internal const int BodyContacts = 24;
    internal const int BodyConnections = 24;
    // A still body wider than this is ground, and holds the contacts of everything that rests on it (a race's crates
    // scattered over the arena floor with the cars among them: about 30).
    internal const float GroundSpan = 50f;
    internal const int GroundContacts = 128;
    // Bodies an island of touching bodies holds before its list grows.
    internal const int IslandBodies = 16;
    // Spare islands and arbiters, so bodies that split apart and meet again take them from the pools.
    internal const int SpareIslands = 32;
    // Shapes whose boxes move out of their room in the tree in one step (everything moving, when a pile flies apart).
    internal const int MovedShapes = 512;
    // Bodies the search that splits an island walks.
    internal const int IslandSearch = 64;
    // Swept-contact hits one swept shape can collect in a step.
    internal const int SweptHits = 32;
    // Shapes swept in one step: every car's shapes, and the moving bodies a swept car knocks, which are swept with it
    // for the rest of that step.
    internal const int SweptShapes = 64;
    // Places in the tree handed back at once and not yet taken again: two for every shape that leaves it (its own and
    // the branch above it), as a burst stack's crates leave their stack's body, or a level reset rebuilds its props.
    internal const int FreeTreeNodes = 512;

    [ThreadStatic] private static bool threadReady;

    /// <summary>
    /// Makes the engine's per-thread working storage on this thread: the deep-overlap solver and its polytope, and the
    /// contact manifold's tables. Stepping a world readies it too, but only when the first deep overlap comes.
    /// </summary>
    public static void ReadyThread()
    {
        ReadyThreadStorage();
        RunRarePaths();
    }

    /// <summary>
    /// The per-thread part of <see cref="ReadyThread"/> alone: it makes no world and takes none of the engine's ids, so
    /// it can run before the game's first world is made without changing the ids that world's bodies get.
    /// </summary>
    public static void ReadyThreadStorage()
    {
        if (threadReady) return;
        threadReady = true;
        // Two cubes sunk halfway into each other take the solver's deep path, which builds its polytope.
        var a = new Cube(0.5f);
        var b = new Cube(0.5f);
        JQuaternion turn = JQuaternion.Identity;
        JVector at = JVector.Zero, offset = new(0.1f, 0.05f, 0.02f);
        NarrowPhase.MprEpa(a, b, turn, turn, at, offset, out _, out _, out _, out _);
        RuntimeHelpers.RunClassConstructor(typeof(CollisionManifold).TypeHandle);
        // A contact's handle's statics are made the first time a contact goes back to the pool.
        RuntimeHelpers.RunClassConstructor(typeof(Jitter2.Unmanaged.JHandle<ContactData>).TypeHandle);
        // The searches that split an island when its bodies part keep their queues and lists per thread.
        foreach (var search in Names.IslandSearches) Grow(search.GetValue(null), IslandSearch);
    }

    private static readonly object RarePathsGate = new();
    private static bool rarePathsRun;

    /// <summary>
    /// Runs, once in the process and in a world of its own, what the engine does only now and then in play: a shape
    /// taken off a body it touches another with (a collider switched off, a burst stack's crates leaving it, a grind
    /// dropping the rail's contacts), the island the two made splitting, a hinge and a weld made and taken away, and a
    /// body removed. The engine's code for these makes its texts (the names and messages of its argument checks) the
    /// first time it runs: a car's first grind made 184 bytes of them in play (its copy of the body's contacts 42 more), a level's first collider switched off 142,
    /// a part's first hinge torn off 288. The world is thrown away; nothing of it reaches a game's world but the ids it
    /// took, which only ever count up.
    /// </summary>
    private static void RunRarePaths()
    {
        // Held until the throw-away world is gone: a game world made on another thread meanwhile waits, so the engine's
        // ids it takes always come after this world's, whichever thread got here first.
        lock (RarePathsGate)
        {
            if (rarePathsRun) return;
            rarePathsRun = true;
            RunRarePathsOnce();
        }
    }

    private static void RunRarePathsOnce()
    {
        var world = new World();
        try
        {
            world.Gravity = JVector.Zero;
            RigidBody Box(JVector at)
            {
                var body = world.CreateRigidBody();
                body.AddShape(new Jitter2.Collision.Shapes.BoxShape(1f));
                body.AddShape(new Jitter2.Collision.Shapes.BoxShape(0.5f));
                body.Position = at;
                return body;
            }
            var a = Box(JVector.Zero);
            var b = Box(new JVector(0f, 0.9f, 0f));
            var c = Box(new JVector(0f, 1.8f, 0f));
            world.Step(1f / 60f, multiThread: false);
            // A body's contacts copied out, as a grind's start looks through them to drop the rail's.
            b.Contacts.CopyTo(new Arbiter[Math.Max(8, b.Contacts.Count)]);
            var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, a, b, new JVector(0f, 0.45f, 0f), JVector.UnitX,
                Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(-30f, 30f), Jitter2.Dynamics.Constraints.JointDrive.None);
            var weld = new Jitter2.Dynamics.Constraints.WeldJoint(world, b, c, new JVector(0f, 1.35f, 0f));
            world.Step(1f / 60f, multiThread: false);
            hinge.Remove();
            weld.Remove();
            // The middle box loses the shape it touches both others with: their contacts go and the island splits.
            b.RemoveShape(b.Shapes[0], MassInertiaUpdateMode.Preserve);
            world.Step(1f / 60f, multiThread: false);
            world.Remove(c);
            world.Step(1f / 60f, multiThread: false);
            LandCapsuleOnTriangles(world);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Once("physics-rare-paths", LogLevel.Info, "Physics - the engine's rare paths were not run ahead: " + e.GetType().Name);
        }
        finally
        {
            world.Dispose();
        }
    }

    // A car's first landing is the first time in the process that the engine runs a capsule's support (the wheels'
    // hard colliders), a sweep's hit on the level's triangles, the contact that hit adds and a second swept hit on that
    // contact: the menu car's landing step took about half a millisecond more than a later one with the same contacts.
    // Here a capsule lying as a wheel's does drops onto two triangles, too fast for anything but its sweep to stop it,
    // twice. Answers how high over the ground the first drop's step left it: about its radius when the sweep stopped
    // it, below zero had it gone through.
    internal static float LandCapsuleOnTriangles(World world)
    {
        const float groundY = -2f, radius = 0.3f;
        var ground = world.CreateRigidBody();
        var corners = new JVector[] { new(-4f, groundY, -4f), new(4f, groundY, -4f), new(4f, groundY, 4f), new(-4f, groundY, 4f) };
        ground.MotionType = MotionType.Static;
        ground.AddShapes(Jitter2.Collision.Shapes.TriangleShape.CreateAllShapes(new Jitter2.Collision.Shapes.TriangleMesh(corners, [0, 2, 1, 0, 3, 2])),
            MassInertiaUpdateMode.Preserve);
        var wheel = world.CreateRigidBody();
        wheel.AddShape(new Jitter2.Collision.Shapes.CapsuleShape(radius, 0.2f));
        wheel.Orientation = JQuaternion.CreateRotationZ(MathF.PI / 2f);
        wheel.EnableCcd = true;
        // A metre up at 120 m/s: two metres a step, through the ground unless the sweep finds it.
        var drop = new JVector(0.5f, -120f, 0f);
        wheel.Position = new JVector(0f, groundY + radius + 1f, 0f);
        wheel.Velocity = drop;
        world.Step(1f / 60f, multiThread: false);
        float height = wheel.Position.Y - groundY;
        // Again from a metre over where it stopped, onto the contact it already has.
        wheel.Position += new JVector(0f, 1f, 0f);
        wheel.Velocity = drop;
        world.Step(1f / 60f, multiThread: false);
        world.Step(1f / 60f, multiThread: false);
        world.Remove(wheel);
        world.Remove(ground);
        return height;
    }

    /// <summary>Gives a new world room for a busy scene's contacts and swept contacts, and spare islands and arbiters.</summary>
    public static void ReserveWorld(World world)
    {
        if (!Names.Found) return;
        if (Names.Arbiters.GetValue(world) is { } sharded && Names.Shards!.GetValue(sharded) is Array shards)
            foreach (var shard in shards) Grow(shard, WorldArbiters / Math.Max(1, shards.Length) * 2);
        if (Names.ArbiterPool.GetValue(world) is Stack<Arbiter> arbiters)
        {
            arbiters.EnsureCapacity(WorldArbiters * 2);
            for (int i = arbiters.Count; i < WorldArbiters; i++) arbiters.Push(new Arbiter());
        }
        if (Names.IslandPool.GetValue(world) is Stack<Island> islands) islands.EnsureCapacity(SpareIslands * 4);
        KeepSpareIslands(world);
        // The engine keeps one search per shape it sweeps in a step and adds one whenever more shapes are swept at
        // once than ever before; it only walks as many as it sweeps, so spare ones are never looked at.
        if (Names.SweptQueries.GetValue(world) is IList queries)
        {
            Grow(queries, SweptShapes);
            for (int i = queries.Count; i < SweptShapes; i++) queries.Add(Activator.CreateInstance(Names.SweptQuery!, Names.Private, null, [world], null));
            ReserveSweptQueries(queries, 0);
        }
        foreach (var list in Names.WorldLists) Grow(list.GetValue(world), WorldArbiters);
        foreach (var bag in Names.WorldBags) GrowBag(bag.GetValue(world), WorldArbiters);
        GrowBag(Names.MovedShapes.GetValue(world.DynamicTree), MovedShapes);
        Grow(Names.FreeTreeNodes.GetValue(world.DynamicTree), FreeTreeNodes);
        FitPairTable(world.DynamicTree);
    }

    /// <summary>
    /// Keeps the engine's pool of spare islands big enough that no step has to make one. Every body the engine makes
    /// takes an island of its own (a still body too), from the pool while it has one and new otherwise, with room for
    /// three bodies; a step that parts bodies takes one from the pool for each group that comes away, and a step that
    /// joins them puts one back. A world never holds more islands than bodies, so with as many islands, spare and in
    /// use, as there are bodies, and the spares on top, no step runs the pool dry: without this a level's load used up
    /// the spares made with the world, and the first bodies to part in play made islands. Called as each body is made,
    /// which a level's load does for nearly all of them.
    /// </summary>
    public static void KeepSpareIslands(World world)
    {
        if (!Names.Found || Names.IslandPool.GetValue(world) is not Stack<Island> pool) return;
        int wanted = world.RigidBodies.Count + SpareIslands - world.Islands.Count;
        while (pool.Count < wanted)
        {
            var island = new Island();
            ReserveIsland(island);
            pool.Push(island);
        }
    }

    // Pairs of touching boxes the engine's tree keeps in its table: a race holds about 500 at its busiest, and four
    // cars in the arena passed 1,024 when they ploughed through a burst crate stack together. The table holds half its
    // slots in pairs before it grows.
    internal const int PairSlots = 4096;

    /// <summary>
    /// Makes the tree's table of touching pairs a size that suits a level. The engine makes it 16,384 slots whatever
    /// the scene and walks every slot each step to find the pairs to test; in a level with a few hundred pairs that walk
    /// was the biggest single cost of the step. Should the pairs outgrow it, the engine makes it its own 16,384 slots
    /// again (128 KB in one step): at 2,048 slots that happened in about one five-minute four-car arena run in forty.
    /// The order the pairs are walked in does not show in the results: the engine's deterministic solve orders the
    /// contacts itself (it gives the same results when the walk is split over threads).
    /// </summary>
    private static void FitPairTable(DynamicTree tree)
    {
        if (!PairTable.Found || PairTable.Pairs.GetValue(tree) is not { } pairs || PairTable.Slots.GetValue(pairs) is not Array slots) return;
        if (slots.Length <= PairSlots || PairTable.Count.GetValue(pairs) is not int count || count * 4 > PairSlots) return;
        PairTable.Resize.Invoke(pairs, [PairSlots]);
    }

    /// <summary>
    /// Gives a new moving body room for its contacts and neighbours, and the island it starts in room for the bodies it
    /// will meet.
    /// </summary>
    public static void ReserveMovingBody(RigidBody body)
    {
        if (!Names.Found) return;
        ContactsField(body)?.EnsureCapacity(BodyContacts);
        ConnectionsField(body)?.EnsureCapacity(BodyConnections);
        if (body.Island is { } island) ReserveIsland(island);
    }

    /// <summary>
    /// Gives a still body room for the contacts a moving body has (a car touches a wall or a prop with several of its
    /// shapes at once), and ground, a still body wider than <see cref="GroundSpan"/>, room for the cars and every loose
    /// prop resting on it at once.
    /// </summary>
    public static void ReserveStillBody(RigidBody body)
    {
        if (!Names.Found) return;
        ContactsField(body)?.EnsureCapacity(Span(body) > GroundSpan ? GroundContacts : BodyContacts);
    }

    // The width of the body's shapes together, along its widest axis.
    private static float Span(RigidBody body)
    {
        if (body.Shapes.Count == 0) return 0f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var shape in body.Shapes)
        {
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
        }
        var size = max - min;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    }

    // A level has thousands of still bodies: their sets are reached directly, not through reflection.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter>? ContactsField(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody>? ConnectionsField(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody>? BodiesField(Island island);

    /// <summary>The world's swept-contact searches, one per swept shape, which the world makes as it first sweeps them.</summary>
    public static IList? SweptQueriesOf(World world) => Names.Found ? Names.SweptQueries.GetValue(world) as IList : null;

    /// <summary>Gives the searches from <paramref name="from"/> on room for their hits.</summary>
    public static void ReserveSweptQueries(IList queries, int from)
    {
        for (int i = from; i < queries.Count; i++)
            if (queries[i] is { } query) Grow(Names.SweptQueryHits!.GetValue(query), SweptHits);
    }

    private static void ReserveIsland(Island island) => BodiesField(island)?.EnsureCapacity(IslandBodies);

    // Lists, sets, dictionaries and stacks all take room ahead with EnsureCapacity.
    private static void Grow(object? container, int capacity)
    {
        if (container is null) return;
        var ensure = container.GetType().GetMethod("EnsureCapacity", [typeof(int)]);
        ensure?.Invoke(container, [capacity]);
    }

    // The engine's own bags keep their items in one array, grown by copying.
    private static void GrowBag(object? bag, int capacity)
    {
        if (bag?.GetType().GetField("array", BindingFlags.Instance | BindingFlags.NonPublic) is not { } field
            || field.GetValue(bag) is not Array items || items.Length >= capacity) return;
        var grown = Array.CreateInstance(items.GetType().GetElementType()!, capacity);
        Array.Copy(items, grown, items.Length);
        field.SetValue(bag, grown);
    }

    /// <summary>The tree's table of touching pairs, looked up once by name.</summary>
    private static class PairTable
    {
        public static readonly bool Found;
        public static readonly FieldInfo Pairs = null!, Slots = null!;
        public static readonly PropertyInfo Count = null!;
        public static readonly MethodInfo Resize = null!;

        static PairTable()
        {
            var pairs = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
            var set = pairs?.FieldType;
            var slots = set?.GetField("Slots", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            var count = set?.GetProperty("Count", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            var resize = set?.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
            if (pairs is null || slots is null || !slots.FieldType.IsArray || count?.PropertyType != typeof(int) || resize is null)
            {
                Log.Warning("Physics - the engine's pair table is not where this build looks for it; it keeps the engine's size");
                return;
            }
            Pairs = pairs;
            Slots = slots;
            Count = count;
            Resize = resize;
            Found = true;
        }
    }

    /// <summary>The engine's private storage, looked up once by name.</summary>
    private static class Names
    {
        public const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

        public static readonly bool Found;
        public static readonly FieldInfo Arbiters = null!, ArbiterPool = null!, IslandPool = null!, SweptQueries = null!,
            MovedShapes = null!, FreeTreeNodes = null!;
        public static readonly FieldInfo? Shards, SweptQueryHits;
        public static readonly Type? SweptQuery;
        public static readonly FieldInfo[] WorldLists = [], WorldBags = [];
        public static readonly PropertyInfo[] IslandSearches = [];

        static Names()
        {
            var w = typeof(World);
            FieldInfo? F(Type t, string name) => t.GetField(name, Private);
            var arbiters = F(w, "arbiters");
            var arbiterPool = F(w, "arbiterPool");
            var islandPool = F(w, "islandPool");
            var contacts = F(typeof(RigidBody), "InternalContacts");
            var connections = F(typeof(RigidBody), "InternalConnections");
            var islandBodies = F(typeof(Island), "InternalBodies");
            var sweptQueries = F(w, "ccdQueries");
            var lists = new[]
            {
                "sortedContacts", "islandRanges", "handleToIsland", "ccdContacts", "ccdPairs", "ccdBodies", "ccdBodySet",
                "ccdShapes", "dispatchArbiters", "retiredArbiters", "inactivateIslands",
            }.Select(n => F(w, n)).ToArray();
            var helper = w.Assembly.GetType("Jitter2.Collision.IslandHelper");
            var searches = new[] { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" }
                .Select(n => helper?.GetProperty(n, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)).ToArray();
            var movedShapes = F(typeof(DynamicTree), "movedProxies");
            var freeTreeNodes = F(typeof(DynamicTree), "freeNodes");
            var bags = new[] { "deferredArbiters", "brokenArbiters" }.Select(n => F(w, n)).ToArray();
            Shards = arbiters is null ? null : F(arbiters.FieldType, "dictionaries");
            SweptQuery = w.GetNestedType("CcdQuery", BindingFlags.NonPublic);
            SweptQueryHits = SweptQuery is { } query ? F(query, "Hits") : null;
            // The body and island sets are reached directly, so they must be what this build reads them as.
            bool bodySets = contacts?.FieldType == typeof(HashSet<Arbiter>) && connections?.FieldType == typeof(List<RigidBody>)
                && islandBodies?.FieldType == typeof(HashSet<RigidBody>);
            // A search is made as the engine makes it, from the world it searches.
            bool sweptQueryMade = SweptQuery?.GetConstructor(Private, [typeof(World)]) is not null;
            if (arbiters is null || Shards is null || arbiterPool is null || islandPool is null || !bodySets || sweptQueries is null
                || SweptQueryHits is null || !sweptQueryMade || movedShapes is null || freeTreeNodes is null || lists.Any(l => l is null) || bags.Any(b => b is null)
                || searches.Any(p => p is null))
            {
                Log.Warning("Physics - the engine's storage is not where this build looks for it; its contact storage will grow in play");
                return;
            }
            Arbiters = arbiters;
            ArbiterPool = arbiterPool;
            IslandPool = islandPool;
            SweptQueries = sweptQueries;
            WorldLists = lists.Select(l => l!).ToArray();
            WorldBags = bags.Select(b => b!).ToArray();
            IslandSearches = searches.Select(p => p!).ToArray();
            MovedShapes = movedShapes;
            FreeTreeNodes = freeTreeNodes!;
            Found = true;
        }
    }

    private readonly struct Cube : ISupportMappable
    {
        private readonly float half;

        public Cube(float half) { this.half = half; }

        public void SupportMap(in JVector direction, out JVector result)
            => result = new JVector(MathF.CopySign(half, direction.X), MathF.CopySign(half, direction.Y), MathF.CopySign(half, direction.Z));

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
