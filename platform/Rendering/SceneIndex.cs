using System.Numerics;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Platform.Rendering;

// Everything the cameras draw this frame, gathered in one walk of the loaded scenes. Primitive geometry and meshes that
// stay put for a few frames are merged into batches (per layer, material and 32 m cell) so a level of thousands of boxes
// costs a handful of draw calls; anything that moves or changes leaves its batch until it settles, and is drawn merged
// with the other moving pieces of its object tree.
internal sealed class SceneIndex
{
    public const float CellSize = 32f;
    public const int SettleFrames = 3;
    public const int MaxBatchVertices = 60000;

    internal sealed class Item
    {
        // The piece drawn: a primitive shape or a mesh renderer.
        public Component owner;
        // The colour baked into a batch (a shape's own colour; white for a mesh, whose vertices carry theirs).
        public Color color;
        // Where the piece stood when it last counted as moved (what a batch is built with), and where it is this frame
        // (what it is drawn at outside a batch). They differ by no more than a piece may tremble and still count as still.
        public Matrix4x4 world;
        public Matrix4x4 pose;
        public Mesh mesh;
        // The shape with fewer sides for far views, and the radius in metres its outline can be off by a fraction of
        // (null and 0 for a shape that has no such version).
        public Mesh? coarse;
        public float coarseRadius;
        public Material material;
        public Bounds bounds;
        public int layer;
        public (PrimitiveShape, Vector3, Vector3, Color, string, string) key;
        // A mesh renderer's mesh version when last seen, and the frame its shape last changed (a mesh edited every
        // frame is drawn on its own: merging it would lay its group out anew each frame).
        public int meshVersion;
        public int reshaped;
        public int still;
        // Frames it must stay put before it joins a batch: each time it leaves one this grows, so a piece that keeps
        // stopping and starting (a car at rest on its springs, a crate nudged now and then) stops rebuilding batches.
        public int settleNeeded;
        public Batch? batch;
        public int seen;
        // The batch whose room was last planned with this piece in it: the one it may settle into once seen moving.
        public Batch? plannedIn;
        // Set while the piece waits under an object kept hidden until play shows it (see ShownLater): it has its place
        // in its batch and its room planned, but is not drawn.
        public bool hidden;
        // Put down in play rather than laid out with its scene (a car dropped in, a pick-up): it may be knocked about.
        public bool cameInPlay;

        public Item() => Reset(null!, SettleFrames);

        // Where every record starts, new or taken again by another piece (see NewItem): the one place its fields are
        // given their first values.
        [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(owner), nameof(mesh), nameof(material))]
        public void Reset(Component piece, int settle)
        {
            owner = piece;
            color = Color.white;
            world = pose = default;
            mesh = null!;
            coarse = null;
            coarseRadius = 0;
            material = null!;
            bounds = default;
            layer = 0;
            key = default;
            meshVersion = 0;
            reshaped = int.MinValue / 2;
            still = 0;
            settleNeeded = settle;
            batch = null;
            seen = 0;
            plannedIn = null;
            hidden = false;
            cameInPlay = false;
        }
    }

    internal sealed class Batch
    {
        // A cell's pieces; empty for a region, which draws the pieces of the cells folded into it.
        public readonly HashSet<Item> members = new();
        // The frame it was started in (see LetGoUnsettled).
        public int bornFrame;
        // The region batch drawing this cell's pieces while the cell holds only a few (null while it draws its own).
        public Batch? region;
        // A region's cells (null for a cell).
        public List<Batch>? folded;
        public int cellX, cellZ;
        public int vertices;
        // The most the cell has held: once it has had many pieces it keeps a batch of its own, so pieces stirring in
        // and out of it never move it back and forth between its own batch and its region's.
        public int peakVertices;
        public readonly List<Mesh> chunks = new(1);
        // The same pieces with round shapes of fewer sides, for views far enough away (empty when nothing is round).
        public readonly List<Mesh> farChunks = new(1);
        // Chunk meshes the pieces do not fill now, kept with their arrays for when they come back.
        public readonly List<Mesh> spareChunks = new(1);
        public readonly List<Mesh> spareFarChunks = new(1);
        public float coarseRadius;
        public Bounds bounds;
        public bool dirty = true;
        public int layer;
        public Material material = null!;
        // What the pieces in the batch take, and the room planned for every piece standing in its cell (in it or
        // not), so a piece that settles later finds its room made (see Plan).
        public int memberVertices, memberIndices, memberFarVertices, memberFarIndices;
        public int plannedVertices, plannedIndices, plannedFarVertices, plannedFarIndices, plannedPieces;
        // Whether a piece with a version of fewer sides stands in the cell, so the far chunks' room is made too.
        public bool plannedRound;
        public bool replan = true;

        public void Count(Item it, Mesh far, int sign)
        {
            memberVertices += sign * it.mesh.vertexCount;
            memberIndices += sign * it.mesh.triangles.Length;
            memberFarVertices += sign * far.vertexCount;
            memberFarIndices += sign * far.triangles.Length;
        }
    }

    // A draw, with the mesh of fewer sides a view far enough away may draw instead (see FarEnough).
    internal readonly record struct MeshDraw(Mesh mesh, Material material, Matrix4x4 world, Bounds bounds, int layer, Color tint, Mesh? far = null, float coarseRadius = 0);

    /// <summary>Sides of a round shape drawn far away (near ones have 24, spheres 20 around and 12 high).</summary>
    public const int CoarseSides = 8;

    /// <summary>Largest outline error, in pixels, a far shape of fewer sides may show.</summary>
    public const float CoarseErrorPixels = 0.25f;

    /// <summary>Widest round piece, in metres of radius, that gets a version of fewer sides.</summary>
    public const float MaxCoarseRadius = 1.5f;

    /// <summary>
    /// Whether a view sees pieces inside <paramref name="bounds"/> from far enough away to draw their round shapes
    /// with <see cref="CoarseSides"/> sides: the outline of the widest, <paramref name="radius"/> metres round, then
    /// strays from the true circle by at most <see cref="CoarseErrorPixels"/>. <paramref name="pixelsPerMetre"/> is
    /// the view's pixels per metre at one metre from the eye.
    /// </summary>
    public static bool FarEnough(Bounds bounds, float radius, Vector3 eye, float pixelsPerMetre)
    {
        if (radius <= 0 || pixelsPerMetre <= 0) return false;
        float sag = radius * (1f - MathF.Cos(MathF.PI / CoarseSides));
        float needed = sag * pixelsPerMetre / CoarseErrorPixels;
        return Vector3.DistanceSquared(eye, Vector3.Clamp(eye, bounds.min, bounds.max)) > needed * needed;
    }

    private readonly Dictionary<Component, Item> items = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int, Material, int, int), Batch> batches = new();
    private readonly Dictionary<(PrimitiveShape, Vector3, string), Mesh> shapeMeshes = new();
    private readonly List<Item> gone = new(16);
    // The records of pieces that went away, for the next ones to come (a skid strip back from its pool, a piece
    // switched on again), and some made with the level for the first ones: a piece showing up in play makes none.
    private readonly Stack<Item> spareItems = new(SpareItems);
    private const int SpareItems = 64;
    // Batches whose pieces have all left, with their arrays, until a piece settles into their cell again or none is
    // left there to come back.
    private readonly Dictionary<(int, Material, int, int), Batch> emptied = new(16);
    // What the cameras may draw, kept until the scene tree changes, so a steady frame walks no tree.
    private readonly List<Component> shown = new();
    // The pieces waiting hidden to be shown (see ShownLater), gathered with the same walk.
    private readonly List<Component> waiting = new();
    private bool gatheringHidden;
    private long shownVersion = -1;
    public const int MaxSettleFrames = 1200;
    private int frame;
    private bool shapesReplaced;

    public readonly List<MeshDraw> draws = new();
    // (With room to start with, so the first effects shown in play make no new lists.)
    public readonly List<ParticleSystem> particles = new(32);
    public readonly List<TrailRenderer> trails = new(16);
    public readonly List<LineRenderer> lines = new(16);
    public readonly List<BlobShadow> shadows = new(16);
    public readonly List<TextMesh> texts = new(16);

    public static readonly Material DefaultMaterial = new(null, "Default");

    /// <summary>The batches the views draw: cells with many pieces, and regions carrying the cells with few.</summary>
    public List<Batch> Batches => drawn;
    private readonly List<Batch> drawn = new();
    private readonly Dictionary<(int, Material, int, int), Batch> regions = new();

    /// <summary>Cells per side of a region: the cells of few pieces in a square of this many are drawn as one batch.</summary>
    public const int RegionCells = 8;

    /// <summary>A cell whose pieces have at most this many vertices (a handful of boxes) is drawn with its region; a
    /// draw call costs the driver about what a hundred small triangles do, so a lone box is cheaper carried along with
    /// its neighbours than culled on its own. A cell that has once held more keeps a batch of its own.</summary>
    public const int FoldVertices = 192;
    public int ItemCount => items.Count;
    // Batches kept: cells drawn, folded or emptied (an emptied one keeps its arrays for pieces that may come back), and regions.
    internal int KeptBatchCount => batches.Count + emptied.Count + regions.Count;
    public int BatchedCount => items.Values.Count(i => i.batch is not null);

    /// <summary>Vertices written into batches by this frame's rebuilds.</summary>
    public int RebuiltVertices { get; private set; }

    /// <summary>Whether this frame's gathering walked the scene tree (it had changed since the last).</summary>
    public bool WalkedTree { get; private set; }

    /// <summary>Whether this frame's gathering built, rebuilt, folded or let go of a batch.</summary>
    public bool BatchesChanged { get; private set; }

    // For each layer, the lowest layer that exactly the same views draw: a region carries the folded cells of all
    // such layers in one batch. Each layer stands for itself until the renderer says which views draw what.
    private readonly int[] layerClass = Enumerable.Range(0, 32).ToArray();
    private bool classesChanged;

    /// <summary>
    /// Tells the index which of this frame's views draw each layer (bit v of <paramref name="viewsOfLayer"/>[layer]
    /// for view v), so the few-piece cells of layers every view treats alike can share their region's batch.
    /// </summary>
    public void SetLayerViews(ReadOnlySpan<ulong> viewsOfLayer)
    {
        for (int layer = 0; layer < layerClass.Length; layer++)
        {
            int first = layer;
            if (layer < viewsOfLayer.Length)
                for (int other = 0; other < layer; other++)
                    if (viewsOfLayer[other] == viewsOfLayer[layer]) { first = other; break; }
            if (layerClass[layer] == first) continue;
            layerClass[layer] = first;
            classesChanged = true;
        }
    }

    private int ClassOf(int layer) => layer is >= 0 and < 32 ? layerClass[layer] : layer;

    // Set while gathering the frame a scene came in (see Collect): its pieces join their batches at once, and batches,
    // groups and lists are given the room play will ask of them.
    private bool loading;
    private int loadFrame = int.MinValue / 2;

    /// <summary>
    /// Gathers this frame's draws. <paramref name="sceneLoaded"/> says a scene came in this frame: the pieces first seen
    /// then stand as the scene lays them out, and join their batches at once instead of after
    /// <see cref="SettleFrames"/> still frames, so the batches are built and sent to the card behind the loading screen
    /// rather than in the first frames of play. One that moves after all leaves its batch as any piece does.
    /// </summary>
    public void Collect(bool sceneLoaded = false)
    {
        loading = sceneLoaded;
        frame++;
        if (sceneLoaded)
        {
            loadFrame = frame;
            while (spareItems.Count < SpareItems) spareItems.Push(new Item());
        }
        RebuiltVertices = 0;
        draws.Clear(); particles.Clear(); trails.Clear(); lines.Clear(); shadows.Clear(); texts.Clear();
        WalkedTree = shownVersion != Runtime.TreeVersion;
        if (WalkedTree)
        {
            shown.Clear();
            waiting.Clear();
            // By index: the scene list is handed out as an interface, whose enumerator would be boxed.
            var scenes = SceneManager.LoadedScenes;
            for (int s = 0; s < scenes.Count; s++)
                foreach (var root in scenes[s].roots)
                    Walk(root);
            shownVersion = Runtime.TreeVersion;
            // Room for the waiting pieces too, for when they are shown.
            shown.EnsureCapacity(shown.Count + waiting.Count);
        }
        for (int i = 0; i < shown.Count; i++) Gather(shown[i]);
        gatheringHidden = true;
        for (int i = 0; i < waiting.Count; i++) Gather(waiting[i]);
        gatheringHidden = false;
        gone.Clear();
        foreach (var it in items.Values) if (it.seen != frame) gone.Add(it);
        foreach (var it in gone)
        {
            // The room planned for a piece that went away is planned anew.
            if (it.batch is not null) it.batch.replan = true;
            Unbatch(it);
            items.Remove(it.owner);
            if (spareItems.Count < SpareItems) spareItems.Push(it);
        }
        if (gone.Count > 0)
        {
            foreach (var b in emptied.Values) b.replan = true;
            foreach (var r in regions.Values) r.replan = true;
        }
        if (gone.Count > 0 || shapesReplaced)
        {
            shapesReplaced = false;
            DropUnusedShapeMeshes();
        }
        foreach (var g in moving.Values) g.members.Clear();
        foreach (var it in items.Values)
        {
            if (it.batch is null && it.still >= it.settleNeeded) AddToBatch(it);
            if (it.batch is not null || it.hidden) continue;
            if (frame - it.reshaped < ReshapedAloneFrames) draws.Add(Alone(it));
            else MovingGroupOf(it).members.Add(it);
        }
        readiedLate.Clear();
        if (loading)
        {
            foreach (var it in items.Values) if (it.batch is not null) ReadyMovingGroup(it);
        }
        // The objects that came in with the scene start in the frame after it: a car is built from its template then,
        // its pieces given their own shapes and paint. Its tree's group is readied for them then (see
        // ReadyReshapedGroup), so the first frame the car is drawn merged (once its new shapes have stood long enough,
        // see ReshapedAloneFrames) lays it out into arrays the card already holds.
        else if (frame == loadFrame + 1)
        {
            foreach (var it in items.Values)
                if (it.reshaped == frame && !it.hidden) ReadyReshapedGroup(it);
        }
        DrawMoving();
        if (!loading && frame == loadFrame + 1) LayOutReshapedAhead();
        if (draws.Count > drawsPeak) drawsPeak = draws.Count;
        if (loading) ReadySpareGroups();
        // A cell whose pieces have all left keeps its arrays for them (see emptied). (Taking entries out of a
        // dictionary while walking it is allowed, and needs no list of them.)
        bool changed = classesChanged;
        foreach (var (key, b) in batches)
        {
            if (b.members.Count > 0) continue;
            FoldInto(b, null);
            batches.Remove(key);
            Spare(b.chunks, b.spareChunks, 0);
            Spare(b.farChunks, b.spareFarChunks, 0);
            b.dirty = false;
            changed = true;
            if (LetGoUnsettled(b)) continue;
            emptied[key] = b;
        }
        Plan();
        if (classesChanged)
        {
            classesChanged = false;
            foreach (var b in batches.Values) if (b.region is not null) FoldInto(b, RegionOf(b));
        }
        foreach (var b in batches.Values)
        {
            if (!b.dirty) continue;
            changed = true;
            b.dirty = false;
            b.vertices = 0;
            foreach (var it in b.members) b.vertices += it.mesh.vertexCount;
            // The room first planned for the cell (as the level comes in, or as its first pieces settle) counts as held:
            // a cell that will have many pieces once they settle draws on its own from the start, instead of leaving
            // its region (and making new arrays) as they come. A plan made again later in play counts what passes
            // through (a car, whose pieces seldom settle there), and leaves the cell where it is drawn.
            bool firstPlan = loading || b.bornFrame == frame;
            b.peakVertices = Math.Max(b.peakVertices, Math.Max(b.vertices, firstPlan ? b.plannedVertices : 0));
            FoldInto(b, b.peakVertices <= FoldVertices ? RegionOf(b) : null);
            if (b.region is not null) b.region.dirty = true;
            else RebuiltVertices += Rebuild(b);
        }
        // A region left with no cells keeps its arrays too, until something leaves the scene.
        if (gone.Count > 0)
            foreach (var (key, r) in regions) if (r.folded!.Count == 0) regions.Remove(key);
        BatchesChanged = changed;
        if (!changed) return;
        drawn.Clear();
        // Room for every cell drawn on its own, its region's too, and a few born in play: cells leaving their region
        // as pieces settle in play do not grow the list.
        if (loading) drawn.EnsureCapacity(batches.Count + regions.Count + 16);
        foreach (var b in batches.Values) if (b.region is null) drawn.Add(b);
        foreach (var r in regions.Values)
        {
            if (r.folded!.Count == 0) continue;
            if (r.dirty) RebuiltVertices += Rebuild(r);
            drawn.Add(r);
        }
    }

    // Moves a cell into a region's batch, or out of its region to be drawn on its own (null); both regions redraw.
    private static void FoldInto(Batch b, Batch? region)
    {
        if (b.region == region) return;
        if (b.region is { } old)
        {
            old.folded!.Remove(b);
            old.dirty = true;
        }
        b.region = region;
        if (region is null) return;
        region.folded!.Add(b);
        region.dirty = true;
    }

    private Batch RegionOf(Batch b)
    {
        int layer = ClassOf(b.layer);
        var key = (layer, b.material, FloorDiv(b.cellX, RegionCells), FloorDiv(b.cellZ, RegionCells));
        if (!regions.TryGetValue(key, out var r))
        {
            r = new Batch { layer = layer, material = b.material, folded = new List<Batch>() };
            regions[key] = r;
        }
        return r;
    }

    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    private static (int, Material, int, int) CellOf(Item it)
    {
        var c = it.bounds.center;
        return (it.layer, it.material, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
    }

    // Works out the room of every batch that asks for it (a new one, one whose pieces outgrew its plan or lost one
    // for good): what all the pieces standing in its cell with its layer and material take, whether they are in it
    // now or moving, so each may settle into it later without new arrays. One pass over the pieces serves every
    // batch that asked this frame. An emptied batch with no piece left in its cell is let go.
    private void Plan()
    {
        bool any = false;
        foreach (var b in batches.Values) any |= Unplanned(b);
        foreach (var b in emptied.Values) any |= Unplanned(b);
        if (!any) return;
        foreach (var it in items.Values)
        {
            var key = CellOf(it);
            if (!batches.TryGetValue(key, out var b) && !emptied.TryGetValue(key, out b)) continue;
            if (!b.replan) continue;
            it.plannedIn = b;
            b.plannedPieces++;
            b.plannedRound |= it.coarseRadius > 0;
            b.plannedVertices += it.mesh.vertexCount;
            b.plannedIndices += it.mesh.triangles.Length;
            var far = FarShape(it);
            b.plannedFarVertices += far.vertexCount;
            b.plannedFarIndices += far.triangles.Length;
        }
        foreach (var b in batches.Values) Planned(b);
        foreach (var (key, b) in emptied)
        {
            if (b.replan && b.plannedVertices == 0) emptied.Remove(key);
            else Planned(b);
        }
    }

    private static bool Unplanned(Batch b)
    {
        if (!b.replan) return false;
        b.plannedVertices = b.plannedIndices = b.plannedFarVertices = b.plannedFarIndices = b.plannedPieces = 0;
        b.plannedRound = false;
        return true;
    }

    // Makes the room a new plan asks for that is made apart from the chunks' arrays: the set of pieces, and the far
    // chunk a batch of no round pieces yet will need once one settles in. As the level comes in every batch gets its
    // far chunk: a car's round wheels standing in a cell when it is planned again in play would otherwise make one then.
    // The set is sized as the level comes in, with a quarter to spare: a plan made again in play counts a car passing
    // through, whose pieces seldom settle there, and is no reason to make the set anew.
    private void Planned(Batch b)
    {
        if (!b.replan) return;
        b.replan = false;
        if (loading) b.members.EnsureCapacity(b.plannedPieces + b.plannedPieces / 4 + 4);
        MakeFarRoom(b);
    }

    private void MakeFarRoom(Batch b)
    {
        if (!(b.plannedRound || loading) || b.farChunks.Count + b.spareFarChunks.Count > 0) return;
        var far = new Mesh("Batch far");
        RebuildBuilder.Clear();
        RebuildBuilder.WriteInto(far, Math.Min(b.plannedFarVertices, Mesh.MaxVertices), b.plannedFarIndices);
        b.spareFarChunks.Add(far);
    }

    // A region's room is what its cells planned for theirs, and never less than it has (unless pieces went away for
    // good): cells fold in and out of it as their pieces come and go, and its arrays stay.
    private void PlanRegion(Batch r)
    {
        bool keep = !r.replan;
        r.replan = false;
        (r.plannedVertices, r.plannedIndices) = keep ? FirstRoom(r.chunks, r.spareChunks) : (0, 0);
        (r.plannedFarVertices, r.plannedFarIndices) = keep ? FirstRoom(r.farChunks, r.spareFarChunks) : (0, 0);
        int v = 0, i = 0, fv = 0, fi = 0;
        r.plannedRound = false;
        foreach (var cell in r.folded!)
        {
            v += Math.Max(cell.plannedVertices, cell.memberVertices);
            i += Math.Max(cell.plannedIndices, cell.memberIndices);
            fv += Math.Max(cell.plannedFarVertices, cell.memberFarVertices);
            fi += Math.Max(cell.plannedFarIndices, cell.memberFarIndices);
            r.plannedRound |= cell.plannedRound;
        }
        r.plannedVertices = Math.Max(r.plannedVertices, v);
        r.plannedIndices = Math.Max(r.plannedIndices, i);
        r.plannedFarVertices = Math.Max(r.plannedFarVertices, fv);
        r.plannedFarIndices = Math.Max(r.plannedFarIndices, fi);
        MakeFarRoom(r);
    }

    // The room of a batch's first chunk mesh, drawn or put aside: the length of its arrays (none when it has none).
    private static (int vertices, int indices) FirstRoom(List<Mesh> chunks, List<Mesh> spare)
    {
        var m = chunks.Count > 0 ? chunks[0] : spare.Count > 0 ? spare[0] : null;
        return m is null ? (0, 0) : (m.vertices.Length, m.triangles.Length);
    }

    // The moving pieces of one object tree (a car's body, wheels and arms, a toppling stack of crates) sharing a layer
    // and a material, written together into one mesh in world space each frame: one draw call in each view instead of
    // one per piece. The write is cheap next to a draw call; only when the pieces themselves change (one joins, leaves,
    // or changes shape or colour) is the mesh laid out anew.
    internal sealed class MovingGroup
    {
        public readonly List<Item> members;
        // What each piece was laid out as: its shape, colour and handedness, and its far shape when the group has one.
        public readonly List<(Item item, Mesh mesh, int version, Color color, bool flip, Mesh? far)> written;

        public MovingGroup(int pieces = 0)
        {
            members = new(pieces);
            written = new(pieces);
        }

        // Kept with room for every piece of the tree that may move with the others (see TreeRoom): a car whose brake
        // lights come on and go off, or a stack whose crates settle one by one, is laid out anew into the same arrays
        // and leaves nothing for the collector.
        public readonly Mesh mesh = new("Moving");
        public readonly Mesh far = new("Moving far");
        public float coarseRadius;
        public Material material = null!;
        public int layer;
        public Transform root = null!;
        public bool seeThrough;
        public int idle;
        // Whether a piece seen moving after it first came to rest, or one put down in play, has been in it: the group of
        // a car or a crate, kept while its tree lives. A group that only drew a level's pieces as they first settled is let go once idle.
        public bool moves;
        // Whether its arrays were made with the level, for the tree's whole room (see ReadyMovingGroup): kept while
        // the tree lives, so the first knock or pick-up of it in play finds them.
        public bool readied, readyTried;
        // Set while the far version's arrays have no room for what its pieces now draw far away (a dented body has
        // lost its fewer sides, or a wheel grew too wide for them): the group is drawn whole at every distance, which
        // is what the far version stands in for, rather than making new arrays in the middle of play.
        public bool farWhole;
    }

    // Frames a piece whose shape changed is drawn on its own before it is merged with its tree again.
    public const int ReshapedAloneFrames = 30;

    // Frames a group with no moving pieces keeps its mesh, so a car that stops now and then does not make a new one.
    public const int MovingGroupKeepFrames = 600;
    private readonly Dictionary<(int, Material, Transform, bool), MovingGroup> moving = new();
    // Groups made with the level for trees first seen moving in play (a skid strip out of its pool, a pick-up put
    // down, each crate of a stack that bursts), with room in the table of groups: the first of each makes no group then.
    private readonly Stack<MovingGroup> spareGroups = new(SpareGroups);
    private const int SpareGroups = 8, SpareGroupPieces = 8;

    private void ReadySpareGroups()
    {
        var (groups, pieces) = LooseParts();
        int wanted = SpareGroups + groups;
        while (spareGroups.Count < wanted) spareGroups.Push(new MovingGroup(SpareGroupPieces));
        moving.EnsureCapacity(moving.Count + wanted);
        // A loose part of one piece is drawn alone: room for all of them on top of the most play has drawn so far. (Not
        // on top of the list's room, which holds what earlier levels were given: each level would double it.)
        draws.EnsureCapacity(Math.Max(drawsPeak, MinDrawRoom) + pieces);
    }

    private const int MinDrawRoom = 64;
    // The most draws one frame has gathered.
    private int drawsPeak;

    // What the level's loose parts would take if all came off at once: a piece under a body of its own inside another
    // object's tree (a crate of a stack, a plank of a fence) is drawn with its own tree once a burst sets that body
    // free, one group for each body, layer, material and see-through-ness.
    private (int groups, int pieces) LooseParts()
    {
        var groups = new HashSet<(Transform, int, Material, bool)>();
        int pieces = 0;
        foreach (var it in items.Values)
        {
            if (BodyBelowRoot(it.owner.transform) is not { } body) continue;
            groups.Add((body, it.layer, it.material, it.color.a < 1f));
            pieces++;
        }
        return (groups.Count, pieces);
    }

    // The nearest object from this one up that carries a body and is not the top of its tree, if any.
    private static Transform? BodyBelowRoot(Transform t)
    {
        for (var at = t; at.parent is not null; at = at.parent)
            if (at.sceneObject.GetComponent<Platform.Physics.Rigidbody>() is not null) return at;
        return null;
    }

    public int MovingGroupCount => moving.Count;

    private MovingGroup MovingGroupOf(Item it)
    {
        var root = it.owner.transform;
        while (root.parent is { } up) root = up;
        // See-through colours go apart: one would make the card blend the whole merged mesh.
        var key = (it.layer, it.material, root, it.color.a < 1f);
        if (!moving.TryGetValue(key, out var g))
        {
            g = spareGroups.Count > 0 ? spareGroups.Pop() : new MovingGroup();
            g.layer = it.layer;
            g.material = it.material;
            g.root = root;
            g.seeThrough = key.Item4;
            moving[key] = g;
            // Room in its lists for every piece of the tree that may move with it.
            int pieces = TreeRoom(g, coarse: false).pieces;
            g.members.EnsureCapacity(pieces);
            g.written.EnsureCapacity(pieces);
        }
        // A tree put down in play keeps its group too: a car that drops in and stands there until another knocks it
        // would otherwise have its group let go while it stands, and make the arrays of a new one in the middle of play.
        if (it.settleNeeded > SettleFrames || it.cameInPlay) g.moves = true;
        return g;
    }

    // A piece batched the frame its scene came in has not moved yet, but may: a crate knocked, a pick-up taken. Its
    // tree's moving mesh (and far mesh, when the tree has round pieces) is made now, behind the loading screen, with
    // room for the whole tree, so the first frame it moves in play lays it out into arrays already made. A tree too
    // big to be merged when it moves is drawn piece by piece then, and gets none.
    private void ReadyMovingGroup(Item it)
    {
        var g = MovingGroupOf(it);
        if (g.readyTried) return;
        g.readyTried = true;
        if (g.mesh.vertices.Length > 0) return;
        var (vertices, indices, _) = TreeRoom(g, coarse: false);
        MakeTreeRoom(g, vertices, indices);
    }

    // A piece given its own shape in the frame after its scene came in (a car built from its template as it starts):
    // its tree's group, which may be another than the one readied with the level (the paint is another material) or
    // have too little room for the new shapes, is readied now for the tree as it stands, unless it has been laid out
    // already (its arrays then hold what it draws). A group given arrays goes to the card this frame (readiedLate).
    private void ReadyReshapedGroup(Item it)
    {
        var g = MovingGroupOf(it);
        if (g.written.Count > 0) return;
        var (vertices, indices, _) = TreeRoom(g, coarse: false);
        if (vertices <= g.mesh.vertices.Length && indices <= g.mesh.triangles.Length) return;
        if (MakeTreeRoom(g, vertices, indices)) readiedLate.Add(g);
    }

    // The pieces given their own shapes in the frame after their scene came in (a car as it starts) are drawn alone for
    // ReshapedAloneFrames, then merged with their tree. Their group is laid out now, as the frame they join it would lay
    // it out, and goes to the card with the groups readied this frame: that frame then only moves the pieces. Should
    // anything about them change meanwhile (a shape, a colour, a piece more or fewer), that frame lays the group out
    // anew, as it would have. A group drawn this frame keeps what it draws.
    private void LayOutReshapedAhead()
    {
        aheadSkip.Clear();
        foreach (var g in moving.Values)
        {
            if (g.members.Count > 0) aheadSkip.Add(g);
            g.members.Clear();
        }
        // The pieces each group would hold when the new shapes have stood long enough, in the order it would hold them.
        bool any = false;
        foreach (var it in items.Values)
        {
            if (it.batch is not null || it.hidden) continue;
            bool fresh = it.reshaped == frame;
            if (!fresh && frame - it.reshaped < ReshapedAloneFrames) continue;
            var g = MovingGroupOf(it);
            if (aheadSkip.Contains(g)) continue;
            g.members.Add(it);
            any |= fresh;
        }
        if (any)
            foreach (var g in moving.Values)
            {
                if (g.members.Count < 2 || g.written.Count > 0 || !Merges(g, out _)) continue;
                bool fresh = false;
                foreach (var it in g.members) fresh |= it.reshaped == frame;
                if (!fresh) continue;
                WriteMoving(g);
                if (!readiedLate.Contains(g)) readiedLate.Add(g);
            }
        foreach (var g in moving.Values) g.members.Clear();
    }

    private readonly HashSet<MovingGroup> aheadSkip = new(ReferenceEqualityComparer.Instance);

    // Whether the group's pieces (one at least) are drawn as one merged mesh, and the bounds of them all. One piece
    // needs no merging; a tree spread wider than a cell (a level's moving parts) is left to each view's culling piece
    // by piece.
    private static bool Merges(MovingGroup g, out Bounds bounds)
    {
        bounds = g.members[0].bounds;
        int vertices = 0;
        foreach (var it in g.members)
        {
            bounds = bounds.Encapsulate(it.bounds);
            vertices += it.mesh.vertexCount;
        }
        return !(g.members.Count == 1 || vertices > MaxBatchVertices || bounds.size.X > CellSize || bounds.size.Z > CellSize);
    }

    // Arrays for the group's whole tree, near and (when its round pieces draw fewer vertices far away) far.
    private bool MakeTreeRoom(MovingGroup g, int vertices, int indices)
    {
        if (vertices > MaxBatchVertices) return false;
        var builder = RebuildBuilder;
        builder.Clear();
        var (room, roomIndices) = RoundedRoom(vertices, indices);
        // The one builder every layout goes through gets the room too: a level of small batches never grew it to a car.
        builder.Reserve(room, roomIndices);
        builder.WriteInto(g.mesh, room, roomIndices);
        var (farVertices, farIndices, _) = TreeRoom(g, coarse: true);
        if (farVertices < vertices)
        {
            (room, roomIndices) = RoundedRoom(farVertices, farIndices);
            builder.WriteInto(g.far, room, roomIndices);
        }
        g.readied = true;
        return true;
    }

    // Groups readied this frame after their scene came in, for the renderer to send (see EachMeshReadiedLate).
    private readonly List<MovingGroup> readiedLate = new(SpareGroups);

    /// <summary>The moving meshes readied this frame for trees that took their shapes just after their scene came in,
    /// for the card to hold before play first draws them (the scene's own are in <see cref="EachMeshPlayMayDraw"/>).</summary>
    public void EachMeshReadiedLate(Action<Mesh> use)
    {
        foreach (var g in readiedLate)
        {
            use(g.mesh);
            if (g.far.vertices.Length > 0) use(g.far);
        }
    }

    /// <summary>
    /// Every mesh play may draw outside a batch, for the card to hold before play begins: each piece's own shape and its
    /// version of fewer sides (drawn alone once it leaves its batch) and the moving meshes readied for the trees of
    /// batched pieces. Their arrays already have the room they are laid out into, so the first knock or settle in play
    /// edits buffers already made instead of making new ones.
    /// </summary>
    public void EachMeshPlayMayDraw(Action<Mesh> use)
    {
        foreach (var it in items.Values)
        {
            use(it.mesh);
            if (it.coarse is { } coarse) use(coarse);
        }
        // Arrays put aside for pieces waiting to be shown.
        foreach (var b in batches.Values) foreach (var chunk in b.spareChunks) use(chunk);
        foreach (var r in regions.Values) foreach (var chunk in r.spareChunks) use(chunk);
        foreach (var g in moving.Values)
        {
            if (!g.readied) continue;
            use(g.mesh);
            if (g.far.vertices.Length > 0) use(g.far);
        }
    }

    // Room for a tree's pieces, rounded up so a light that comes on or a crate that joins mostly fits it.
    private static (int vertices, int indices) RoundedRoom(int vertices, int indices) =>
        ((vertices + 63) / 64 * 64, (indices + 191) / 192 * 192);

    private void DrawMoving()
    {
        foreach (var (key, g) in moving)
        {
            if (g.members.Count == 0)
            {
                if (++g.idle > MovingGroupKeepFrames && (!(g.moves || g.readied) || g.root.sceneObject.dead)) moving.Remove(key);
                continue;
            }
            g.idle = 0;
            if (!Merges(g, out var bounds))
            {
                foreach (var it in g.members) draws.Add(Alone(it));
                continue;
            }
            WriteMoving(g);
            bool far = g.coarseRadius > 0 && !g.farWhole;
            draws.Add(new MeshDraw(g.mesh, g.material, Matrix4x4.Identity, bounds, g.layer, Color.white, far ? g.far : null, far ? g.coarseRadius : 0));
        }
    }

    private static MeshDraw Alone(Item it) => new(it.mesh, it.material, it.pose, it.bounds, it.layer, it.color, it.coarseRadius > 0 ? it.coarse : null, it.coarseRadius);

    // What a far view draws of a piece: its version of fewer sides when it has one and is narrow enough.
    private static Mesh FarShape(Item it) => it.coarseRadius > 0 && it.coarse is not null ? it.coarse : it.mesh;

    // The far shape a piece is laid out with, or null when the group draws no far version. A piece grown too wide for
    // fewer sides, or a group gaining its first round piece, needs a new layout: the far mesh's arrays no longer fit.
    private static Mesh? FarLaidOut(MovingGroup g, Item it) => g.coarseRadius > 0 ? FarShape(it) : null;

    private static bool SameLayout(MovingGroup g)
    {
        if (g.written.Count != g.members.Count) return false;
        for (int i = 0; i < g.members.Count; i++)
        {
            var it = g.members[i];
            var w = g.written[i];
            if (w.item != it || w.mesh != it.mesh || w.version != it.mesh.version || w.color != it.color
                || w.flip != it.pose.GetDeterminant() < 0 || w.far != FarLaidOut(g, it)) return false;
        }
        return true;
    }

    private void WriteMoving(MovingGroup g)
    {
        g.coarseRadius = 0;
        foreach (var it in g.members) g.coarseRadius = MathF.Max(g.coarseRadius, it.coarseRadius);
        if (!SameLayout(g))
        {
            g.written.Clear();
            foreach (var it in g.members) g.written.Add((it, it.mesh, it.mesh.version, it.color, it.pose.GetDeterminant() < 0, FarLaidOut(g, it)));
            LayOut(g, coarse: false);
            g.farWhole = g.coarseRadius > 0 && !LayOut(g, coarse: true);
            return;
        }
        Move(g, g.mesh, coarse: false);
        if (g.coarseRadius > 0 && !g.farWhole) Move(g, g.far, coarse: true);
    }

    // False when a far version already laid out has no room for the new layout (see farWhole); it is left as it was.
    private bool LayOut(MovingGroup g, bool coarse)
    {
        var builder = RebuildBuilder;
        builder.Clear();
        foreach (var it in g.members) builder.Append(coarse ? FarShape(it) : it.mesh, it.pose, it.color);
        var target = coarse ? g.far : g.mesh;
        // The arrays it has take any layout they have room for; past that, room for the whole tree.
        int room = target.vertices.Length, indices = target.triangles.Length;
        if (builder.VertexCount > room || builder.IndexCount > indices)
        {
            if (coarse && room > 0)
            {
                builder.Clear();
                return false;
            }
            var (v, i, _) = TreeRoom(g, coarse);
            var (treeRoom, treeIndices) = RoundedRoom(v, i);
            room = Math.Max(room, treeRoom);
            indices = Math.Max(indices, treeIndices);
        }
        builder.WriteInto(target, room, indices);
        builder.Clear();
        return true;
    }

    // What every piece of the group's tree with its layer, material and see-through-ness takes, moving or not.
    private (int vertices, int indices, int pieces) TreeRoom(MovingGroup g, bool coarse)
    {
        int vertices = 0, indices = 0, pieces = 0;
        AddTreeRoom(g.root, g, coarse, ref vertices, ref indices, ref pieces);
        return (vertices, indices, pieces);
    }

    private void AddTreeRoom(Transform t, MovingGroup g, bool coarse, ref int vertices, ref int indices, ref int pieces)
    {
        var comps = t.sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!items.TryGetValue(comps[i], out var it) || it.layer != g.layer || it.material != g.material || it.color.a < 1f != g.seeThrough) continue;
            var shape = coarse ? FarShape(it) : it.mesh;
            vertices += shape.vertexCount;
            indices += shape.triangles.Length;
            pieces++;
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) AddTreeRoom(kids[i], g, coarse, ref vertices, ref indices, ref pieces);
    }

    // The same pieces as last frame: only where they are changed, written straight into the mesh's arrays.
    private static void Move(MovingGroup g, Mesh target, bool coarse)
    {
        var pos = target.vertices;
        var nrm = target.normals;
        int o = 0;
        foreach (var it in g.members)
        {
            var m = it.pose;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var shape = coarse ? FarShape(it) : it.mesh;
            var v = shape.vertices;
            var n = shape.normals;
            for (int i = 0; i < v.Length; i++, o++)
            {
                pos[o] = Vector3.Transform(v[i], m);
                nrm[o] = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix).Normalized() : Vector3.UnitY;
            }
        }
        target.MarkChanged(MeshChannels.Positions | MeshChannels.Normals);
    }

    // The pieces drawn under an object. Under an object kept hidden until play shows it (and switched off till then)
    // its meshes are planned in their batches, not drawn: they go to the waiting list. What is switched off under it
    // stays off when it is shown, and is left out.
    private void Walk(SceneObject o, bool waitingToShow = false)
    {
        if (o.dead) return;
        if (!o.activeSelf)
        {
            if (waitingToShow || o.GetComponent<ShownLater>() is null) return;
            waitingToShow = true;
        }
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled || c.destroyed) continue;
            if (c is PrimitiveGeometry or MeshRenderer) (waitingToShow ? waiting : shown).Add(c);
            else if (!waitingToShow && c is ParticleSystem or TrailRenderer or LineRenderer or BlobShadow or TextMesh) shown.Add(c);
        }
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].sceneObject, waitingToShow);
    }

    private void Gather(Component c)
    {
        switch (c)
        {
            case PrimitiveGeometry g: Track(g); break;
            case MeshRenderer r:
                if (r.GetComponent<MeshFilter>()?.sharedMesh is { } m && m.vertexCount > 0) TrackRenderer(r, m);
                break;
            case ParticleSystem p: if (p.particleCount > 0) particles.Add(p); break;
            case TrailRenderer t: if (t.positionCount > 0) trails.Add(t); break;
            case LineRenderer l: if (l.positionCount > 1) lines.Add(l); break;
            case BlobShadow s: shadows.Add(s); break;
            case TextMesh x: if (!string.IsNullOrEmpty(x.text)) texts.Add(x); break;
        }
    }

    private Item NewItem(Component piece)
    {
        var it = spareItems.Count > 0 ? spareItems.Pop() : new Item();
        it.Reset(piece, loading ? 0 : SettleFrames);
        it.cameInPlay = !loading;
        return it;
    }

    private void Track(PrimitiveGeometry g)
    {
        var world = Matrix4x4.CreateTranslation(g.center) * RenderSystem.PoseOf(g.transform);
        var key = (g.shape, g.size, g.center, g.color, g.mesh, g.material);
        int layer = g.sceneObject.layer;
        if (!items.TryGetValue(g, out var it))
        {
            it = NewItem(g);
            items[g] = it;
            Refresh(it, world, key, layer);
        }
        else if (it.key != key || it.layer != layer || !StillAt(it, world))
        {
            Moved(it);
            Unbatch(it);
            Refresh(it, world, key, layer);
        }
        else it.still++;
        it.pose = world;
        Seen(it);
    }

    /// <summary>Frames a piece seen moving must stay put before it joins a batch at least (one that never moved joins
    /// after <see cref="SettleFrames"/>; each time it leaves a batch the wait grows fourfold): a car that stops for a
    /// moment stays merged with its tree instead of rebuilding the batch of the ground it stands on twice.</summary>
    public const int MovedSettleFrames = 60;

    private static void Moved(Item it)
    {
        int needed = it.batch is not null ? it.settleNeeded * 4 : it.settleNeeded;
        it.settleNeeded = Math.Min(Math.Max(needed, MovedSettleFrames), MaxSettleFrames);
    }

    private void TrackRenderer(MeshRenderer r, Mesh mesh)
    {
        var world = RenderSystem.PoseOf(r.transform);
        var material = r.sharedMaterial ?? DefaultMaterial;
        int layer = r.sceneObject.layer;
        if (!items.TryGetValue(r, out var it))
        {
            it = NewItem(r);
            items[r] = it;
        }
        else if (it.mesh == mesh && it.meshVersion == mesh.version && it.material == material && it.layer == layer && StillAt(it, world))
        {
            it.still++;
            it.pose = world;
            Seen(it);
            return;
        }
        else
        {
            Moved(it);
            Unbatch(it);
        }
        if (it.mesh is not null && (it.mesh != mesh || it.meshVersion != mesh.version)) it.reshaped = frame;
        it.mesh = mesh;
        it.meshVersion = mesh.version;
        it.coarse = mesh.FarVersion;
        it.coarseRadius = it.coarse is null ? 0 : mesh.farRadius * MaxScale(world);
        if (it.coarseRadius > MaxCoarseRadius) it.coarseRadius = 0;
        it.material = material;
        it.layer = layer;
        it.world = it.pose = world;
        it.bounds = mesh.bounds.Transformed(world);
        it.still = 0;
        Seen(it);
    }

    // A piece shown or hidden since the last frame is written into its batch's room, or left out of it.
    private void Seen(Item it)
    {
        it.seen = frame;
        if (it.hidden == gatheringHidden) return;
        it.hidden = gatheringHidden;
        if (it.batch is not null) it.batch.dirty = true;
    }

    /// <summary>How far a piece may move from where it came to rest and still count as resting, in metres: bodies
    /// that rest on the ground tremble by a fraction of a millimetre, which nobody can see, and would otherwise never
    /// settle into a batch.</summary>
    public const float StillTolerance = 0.001f;

    // Whether the piece's corners lie within the tolerance of where they were when it last moved.
    private static bool StillAt(Item it, in Matrix4x4 world)
    {
        var a = it.world;
        if (a == world) return true;
        float reach = MathF.Max(1f, it.mesh.bounds.extents.Length() + it.mesh.bounds.center.Length());
        float turn = StillTolerance / reach;
        return MathF.Abs(a.M41 - world.M41) <= StillTolerance && MathF.Abs(a.M42 - world.M42) <= StillTolerance && MathF.Abs(a.M43 - world.M43) <= StillTolerance
            && MathF.Abs(a.M11 - world.M11) <= turn && MathF.Abs(a.M12 - world.M12) <= turn && MathF.Abs(a.M13 - world.M13) <= turn
            && MathF.Abs(a.M21 - world.M21) <= turn && MathF.Abs(a.M22 - world.M22) <= turn && MathF.Abs(a.M23 - world.M23) <= turn
            && MathF.Abs(a.M31 - world.M31) <= turn && MathF.Abs(a.M32 - world.M32) <= turn && MathF.Abs(a.M33 - world.M33) <= turn;
    }

    private void Refresh(Item it, Matrix4x4 world, (PrimitiveShape, Vector3, Vector3, Color, string, string) key, int layer)
    {
        var g = (PrimitiveGeometry)it.owner;
        if (it.key.Item1 != key.Item1 || it.key.Item2 != key.Item2 || it.key.Item5 != key.Item5 || it.mesh is null)
        {
            if (it.mesh is not null) it.reshaped = frame;
            shapesReplaced |= it.mesh is not null;
            it.mesh = ShapeMesh(g.shape, g.size, g.mesh);
            it.coarse = CoarseShapeMesh(g.shape, g.size);
        }
        it.color = g.color;
        if (it.material is null || it.key.Item6 != key.Item6) it.material = RenderSystem.FindMaterial(g.material) ?? DefaultMaterial;
        it.world = world;
        it.key = key;
        it.layer = layer;
        it.bounds = it.mesh.bounds.Transformed(world);
        it.coarseRadius = it.coarse is null ? 0 : RoundRadius(g.size) * MaxScale(world);
        if (it.coarseRadius > MaxCoarseRadius) it.coarseRadius = 0;
        it.still = 0;
    }

    private static float RoundRadius(Vector3 size) => MathF.Max(MathF.Max(size.X, size.Z), size.Y) * 0.5f;

    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
        m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));

    // Round shapes with fewer sides, for far views; null for shapes that have no corners to spare.
    public Mesh? CoarseShapeMesh(PrimitiveShape shape, Vector3 size)
    {
        if (shape is not (PrimitiveShape.Cylinder or PrimitiveShape.Sphere)) return null;
        var k = (shape, size, "\0coarse");
        if (shapeMeshes.TryGetValue(k, out var m)) return m;
        m = shape == PrimitiveShape.Cylinder ? MeshBuilder.Cylinder(size, CoarseSides) : MeshBuilder.Sphere(size, CoarseSides / 2 + 2, CoarseSides + 2);
        shapeMeshes[k] = m;
        return m;
    }

    public int ShapeMeshCount => shapeMeshes.Count;

    // Shapes of pieces that went away (a level unloaded) are forgotten, so their meshes and card copies can be freed
    // instead of piling up over every level ever played.
    // Pieces come and go all through play (pooled effects, pickups), so the sets for this are kept.
    private void DropUnusedShapeMeshes()
    {
        var used = usedMeshes;
        used.Clear();
        foreach (var it in items.Values)
        {
            used.Add(it.mesh);
            if (it.coarse is not null) used.Add(it.coarse);
        }
        staleShapes.Clear();
        foreach (var (k, m) in shapeMeshes)
            if (!used.Contains(m)) staleShapes.Add(k);
        foreach (var k in staleShapes) shapeMeshes.Remove(k);
        used.Clear();
    }

    private readonly HashSet<Mesh> usedMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<(PrimitiveShape, Vector3, string)> staleShapes = new();

    public Mesh ShapeMesh(PrimitiveShape shape, Vector3 size, string meshPath)
    {
        var k = (shape, size, shape == PrimitiveShape.Mesh ? meshPath : "");
        if (shapeMeshes.TryGetValue(k, out var m)) return m;
        m = shape switch
        {
            PrimitiveShape.Ramp => MeshBuilder.Ramp(size),
            PrimitiveShape.Cylinder => MeshBuilder.Cylinder(size),
            PrimitiveShape.Sphere => MeshBuilder.Sphere(size),
            PrimitiveShape.Mesh => ScaledModel(meshPath, size),
            _ => MeshBuilder.Box(size),
        };
        shapeMeshes[k] = m;
        return m;
    }

    private static Mesh ScaledModel(string path, Vector3 size)
    {
        var model = string.IsNullOrEmpty(path) ? null : ObjReader.LoadContent(path);
        if (model is null)
        {
            Log.Once("SceneIndex-model-" + path, LogLevel.Warning, $"Renderer - model '{path}' could not be read; drawing a box instead");
            return MeshBuilder.Box(size);
        }
        var v = model.vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= size;
        model.vertices = v;
        model.RecalculateNormals();
        model.RecalculateBounds();
        return model;
    }

    // A piece at rest joins the batch of its cell. One that has never moved (a level's pieces as it loads, a pickup
    // put down) may start the batch or outgrow its plan; one seen moving joins only the batch whose room was planned
    // with it in it, so a car that comes to rest here and there, or a crate knocked about, stays merged with its tree
    // instead of making new batches and arrays wherever it stops.
    private void AddToBatch(Item it)
    {
        var key = CellOf(it);
        var far = FarShape(it);
        if (!batches.TryGetValue(key, out var b)) emptied.TryGetValue(key, out b);
        if (it.settleNeeded > SettleFrames && (b is null || it.plannedIn != b)) return;
        if (b is null) batches[key] = b = new Batch { layer = it.layer, material = it.material, cellX = key.Item3, cellZ = key.Item4, bornFrame = frame };
        else if (!batches.ContainsKey(key))
        {
            emptied.Remove(key);
            batches[key] = b;
        }
        b.members.Add(it);
        b.Count(it, far, +1);
        if (b.memberVertices > b.plannedVertices || b.memberIndices > b.plannedIndices || b.memberFarVertices > b.plannedFarVertices || b.memberFarIndices > b.plannedFarIndices) b.replan = true;
        b.dirty = true;
        it.batch = b;
    }

    // A batch started as the scene came in whose pieces all moved before they would have stood still long enough to
    // batch (a car put down on its springs, a pickup that starts spinning) is let go with its plan: kept, it would
    // take them back where they next stop, split across cells, instead of drawing them as their tree's one moving mesh.
    private bool LetGoUnsettled(Batch b)
    {
        if (b.bornFrame != loadFrame || frame - loadFrame > SettleFrames) return false;
        foreach (var it in items.Values) if (it.plannedIn == b) it.plannedIn = null;
        return true;
    }

    private static void Unbatch(Item it)
    {
        if (it.batch is not { } b) return;
        b.members.Remove(it);
        b.Count(it, FarShape(it), -1);
        b.dirty = true;
        it.batch = null;
    }

    // One builder for every rebuild (drawing runs on one thread), so its lists keep their room between rebuilds.
    private static readonly MeshBuilder RebuildBuilder = new();

    // The batch keeps its chunk meshes and refills them in place: a batch whose piece only changed colour, moved or
    // settled into the room planned for it writes into the arrays it already has, so the card's copies are edited in
    // place and nothing is left for the collector.
    private static readonly List<Item> RebuildPieces = new();

    private int Rebuild(Batch b)
    {
        b.dirty = false;
        var pieces = RebuildPieces;
        pieces.Clear();
        int setsRoom = ShownPieces(b, pieces);
        if (b.folded is not null) PlanRegion(b);
        // As the level comes in the list gets room for every piece the batch's cells may hold (their sets' room), so
        // a rebuild in play after pieces settle or are shown does not grow it.
        if (loading) pieces.EnsureCapacity(setsRoom);
        var builder = RebuildBuilder;
        builder.Clear();
        // As the level comes in, the builder is given room for the batch's whole plan: pieces shown later in play
        // (and those yet to settle) are then written without its lists growing.
        if (loading) builder.Reserve(Math.Min(b.plannedVertices, MaxBatchVertices), b.plannedIndices);
        int used = 0, vertices = 0, indices = 0;
        bool any = false;
        foreach (var it in pieces)
        {
            if (builder.VertexCount + it.mesh.vertexCount > MaxBatchVertices && builder.VertexCount > 0)
            {
                Keep(b.chunks, b.spareChunks, used++, builder, "Batch", b.plannedVertices, b.plannedIndices, ref vertices, ref indices);
                builder.Clear();
            }
            builder.Append(it.mesh, it.world, it.color);
            b.bounds = any ? b.bounds.Encapsulate(it.bounds) : it.bounds;
            any = true;
        }
        if (builder.VertexCount > 0) Keep(b.chunks, b.spareChunks, used++, builder, "Batch", b.plannedVertices, b.plannedIndices, ref vertices, ref indices);
        builder.Clear();
        Spare(b.chunks, b.spareChunks, used);
        // A batch with nothing to draw yet, only pieces waiting to be shown, gets the arrays of its plan as the level
        // comes in, put aside until they are.
        if (loading && used == 0 && b.plannedVertices > 0 && b.spareChunks.Count == 0)
        {
            var room = new Mesh("Batch");
            builder.WriteInto(room, Math.Min(b.plannedVertices, Mesh.MaxVertices), b.plannedIndices);
            b.spareChunks.Add(room);
        }
        b.coarseRadius = 0;
        foreach (var it in pieces) b.coarseRadius = MathF.Max(b.coarseRadius, it.coarseRadius);
        int far = 0;
        if (b.coarseRadius > 0)
        {
            vertices = indices = 0;
            foreach (var it in pieces)
            {
                var shape = FarShape(it);
                if (builder.VertexCount + shape.vertexCount > MaxBatchVertices && builder.VertexCount > 0)
                {
                    Keep(b.farChunks, b.spareFarChunks, far++, builder, "Batch far", b.plannedFarVertices, b.plannedFarIndices, ref vertices, ref indices);
                    builder.Clear();
                }
                builder.Append(shape, it.world, it.color);
            }
            if (builder.VertexCount > 0) Keep(b.farChunks, b.spareFarChunks, far++, builder, "Batch far", b.plannedFarVertices, b.plannedFarIndices, ref vertices, ref indices);
            builder.Clear();
        }
        Spare(b.farChunks, b.spareFarChunks, far);
        int written = 0;
        foreach (var it in pieces) written += it.mesh.vertexCount;
        pieces.Clear();
        return written;
    }

    // Adds the pieces a batch writes, in order (its own, or those of every cell folded into it) to the list; pieces
    // waiting hidden keep their room but are not written. Hands back the room of the sets they are kept in.
    private static int ShownPieces(Batch b, List<Item> into)
    {
        if (b.folded is null) return AddShown(b.members, into);
        int room = 0;
        foreach (var cell in b.folded) room += AddShown(cell.members, into);
        return room;
    }

    private static int AddShown(HashSet<Item> members, List<Item> into)
    {
        foreach (var it in members) if (!it.hidden) into.Add(it);
        return members.Capacity;
    }

    // Writes a chunk into its slot's mesh (a spare one, or a new one, when the slot is new), with room for its share
    // of what the batch planned: the planned room left after the chunks before it. In play a chunk keeps room it has
    // while it holds a quarter of it at least (pieces taken one by one, as a hunt's gifts, make no new arrays each
    // time its plan shrinks); as a level comes in, or once most of its pieces have gone, it is sized to its plan.
    // Counts what this chunk wrote.
    private void Keep(List<Mesh> chunks, List<Mesh> spare, int slot, MeshBuilder built, string name, int plannedVertices, int plannedIndices, ref int vertices, ref int indices)
    {
        if (slot >= chunks.Count)
        {
            if (spare.Count > 0)
            {
                chunks.Add(spare[^1]);
                spare.RemoveAt(spare.Count - 1);
            }
            else chunks.Add(new Mesh(name));
        }
        int room = Math.Clamp(plannedVertices - vertices, 0, Mesh.MaxVertices);
        long share = plannedVertices > 0 ? (long)plannedIndices * room / plannedVertices + 3 : 0;
        int roomIndices = (int)Math.Clamp(Math.Min(plannedIndices - indices, share), 0, int.MaxValue);
        var mesh = chunks[slot];
        if (!loading && mesh.vertices.Length <= KeptRoomFactor * Math.Max(room, built.VertexCount))
        {
            room = Math.Max(room, mesh.vertices.Length);
            roomIndices = Math.Max(roomIndices, mesh.triangles.Length);
        }
        built.WriteInto(mesh, room, roomIndices);
        vertices += built.VertexCount;
        indices += built.IndexCount;
    }

    private const int KeptRoomFactor = 4;

    // Chunk meshes from the slot on are put aside with their arrays.
    private static void Spare(List<Mesh> chunks, List<Mesh> spare, int from)
    {
        for (int i = chunks.Count - 1; i >= from; i--)
        {
            spare.Add(chunks[i]);
            chunks.RemoveAt(i);
        }
    }

    public void Clear()
    {
        items.Clear();
        batches.Clear();
        emptied.Clear();
        regions.Clear();
        drawn.Clear();
        moving.Clear();
        shown.Clear();
        waiting.Clear();
        shownVersion = -1;
        shapeMeshes.Clear();
        draws.Clear(); particles.Clear(); trails.Clear(); lines.Clear(); shadows.Clear(); texts.Clear();
    }
}
