using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Tests.Rendering;

public class SceneIndexTests
{
    private static PrimitiveGeometry Box(string name, Vector3 at, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = at;
        return o.AddComponent<PrimitiveGeometry>();
    }

    // Enough still frames for anything to join a batch, however often it has left one.
    private static void Settle(SceneIndex index)
    {
        for (int i = 0; i <= SceneIndex.MaxSettleFrames; i++) index.Collect();
    }

    // A car driving in from the next cell, a few frames, into the cell at (5, 5).
    private static void DriveIn(SceneIndex index, Transform car)
    {
        for (int i = 0; i < 5; i++)
        {
            car.position = new Vector3(5 + i * 0.1f, 1, 5);
            index.Collect();
        }
    }

    // What the index makes over a few frames of the car driving on (the car's own moving is left out).
    private static long BytesMadeDrivingOn(SceneIndex index, Transform car)
    {
        long made = 0;
        for (int i = 0; i < 5; i++)
        {
            car.position += Vector3.UnitX * 0.1f;
            long before = GC.GetAllocatedBytesForCurrentThread();
            index.Collect();
            made += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return made;
    }

    // The level comes in with a bird far off in it: its flight or flying off in play makes once whatever a piece's
    // first going makes, as in a game, before the frames a test measures.
    private static SceneIndex CameInWithABird(Vector3 at, out PrimitiveGeometry bird)
    {
        bird = Box("Bird", at);
        var index = new SceneIndex();
        index.Collect(sceneLoaded: true);
        return index;
    }

    [Fact]
    public void ARecordTakenAgainByAnotherPieceStartsAsANewOneInEveryField()
    {
        using var world = new HeadlessWorld();
        var piece = Box("Piece", Vector3.Zero);
        var fresh = new SceneIndex.Item();
        fresh.Reset(piece, 5);
        // A record that served another piece: every field holds something a new record does not.
        var used = new SceneIndex.Item();
        var fields = typeof(SceneIndex.Item).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        foreach (var f in fields)
        {
            object other = f.FieldType switch
            {
                var t when t == typeof(Component) => Box("Other", Vector3.One),
                var t when t == typeof(Color) => new Color(0.1f, 0.2f, 0.3f, 0.4f),
                var t when t == typeof(Matrix4x4) => Matrix4x4.CreateTranslation(1, 2, 3),
                var t when t == typeof(Mesh) => new Mesh("Other"),
                var t when t == typeof(Material) => new Material(null, "Other"),
                var t when t == typeof(Bounds) => new Bounds(Vector3.One, Vector3.One),
                var t when t == typeof(int) => 12345,
                var t when t == typeof(float) => 1.5f,
                var t when t == typeof(bool) => true,
                var t when t == typeof(SceneIndex.Batch) => new SceneIndex.Batch(),
                var t when t == typeof((PrimitiveShape, Vector3, Vector3, Color, string, string)) => (PrimitiveShape.Sphere, Vector3.One, Vector3.One, Color.white, "m", "n"),
                var t => throw new InvalidOperationException($"Give the test a value of {t} for the record's field {f.Name}."),
            };
            f.SetValue(used, other);
        }
        used.Reset(piece, 5);
        foreach (var f in fields) Assert.True(Equals(f.GetValue(fresh), f.GetValue(used)), $"{f.Name} kept the other piece's value");
    }

    [Fact]
    public void APieceThatKeepsLeavingItsBatchWaitsLongerBeforeJoiningAgain()
    {
        using var world = new HeadlessWorld();
        var jittery = Box("Jittery", Vector3.Zero);
        Box("Still", new Vector3(3, 0, 0));
        var index = new SceneIndex();
        for (int i = 0; i <= SceneIndex.SettleFrames; i++) index.Collect();
        Assert.Equal(2, index.BatchedCount);

        // Once it has moved it waits a second at least, and each time it leaves the wait to join again is four times
        // longer: the batch is not rebuilt every few frames.
        foreach (int wait in new[] { SceneIndex.MovedSettleFrames, SceneIndex.MovedSettleFrames * 4 })
        {
            jittery.transform.position += new Vector3(0, 0.01f, 0);
            index.Collect();
            for (int i = 0; i < wait - 1; i++) index.Collect();
            Assert.Equal(1, index.BatchedCount);
            index.Collect();
            Assert.Equal(2, index.BatchedCount);
        }
    }

    [Fact]
    public void ThePiecesOfASceneJustInAreBatchedInItsFirstFrameAndOnesThatMoveThenLeaveAsAnyPieceDoes()
    {
        using var world = new HeadlessWorld();
        var crate = Box("Crate", Vector3.Zero);
        for (int i = 1; i < 6; i++) Box("B" + i, new Vector3(i * 2f, 0, 0));
        var index = new SceneIndex();
        index.Collect(sceneLoaded: true);
        Assert.Empty(index.draws);
        Assert.Equal(6, index.BatchedCount);
        Assert.Equal(6 * 24, index.Batches.Sum(b => b.chunks.Sum(c => c.vertexCount)));

        // Something put down later in play waits its still frames, as before.
        Box("Pickup", new Vector3(0, 0, 4));
        index.Collect();
        Assert.Single(index.draws);
        for (int i = 0; i < SceneIndex.SettleFrames; i++) index.Collect();
        Assert.Equal(7, index.BatchedCount);

        // A piece that stood still only as the scene laid it out, and then falls, leaves its batch and waits as long as
        // any piece seen moving before it joins again.
        crate.transform.position = new Vector3(0, -0.5f, 0);
        index.Collect();
        Assert.Single(index.draws);
        for (int i = 0; i < SceneIndex.MovedSettleFrames - 1; i++) index.Collect();
        Assert.Equal(6, index.BatchedCount);
        index.Collect();
        Assert.Equal(7, index.BatchedCount);
    }

    [Fact]
    public void APieceAloneInItsCellThatMovesAsTheSceneComesInStaysWithItsTreeWhenItStopsAgain()
    {
        using var world = new HeadlessWorld();
        for (int i = 0; i < 4; i++) Box("B" + i, new Vector3(i * 2f, 0, 0));
        // A car put down far from the level's pieces: it stands as the scene lays it out, then sinks onto its springs.
        var car = Box("Car", new Vector3(200, 1, 200));
        var index = new SceneIndex();
        index.Collect(sceneLoaded: true);
        Assert.Equal(5, index.BatchedCount);
        car.transform.position = new Vector3(200, 0.9f, 200);
        index.Collect();
        Assert.Equal(4, index.BatchedCount);

        // Back at rest, it is drawn as its tree's moving mesh: no batch of its own is kept for it where it stood, as
        // none would have been had it waited its still frames.
        for (int i = 0; i < SceneIndex.MovedSettleFrames * 2; i++) index.Collect();
        Assert.Equal(4, index.BatchedCount);
        Assert.Single(index.draws);
    }

    [Fact]
    public void ASmallCellDrawnWithItsRegionStaysThereWhenPlannedAgainWithACarStandingInIt()
    {
        // A few boxes, drawn with their region's other cells; a car with a round wheel drives in from the next cell.
        const int pieces = 4;
        using var world = new HeadlessWorld();
        var boxes = new PrimitiveGeometry[pieces];
        for (int i = 0; i < pieces; i++) boxes[i] = Box("Box" + i, new Vector3(i, 0, 0));
        var car = Box("Car", new Vector3(5, 1, 5 + SceneIndex.CellSize));
        Cylinder(car, "Wheel", 0.6f);
        // A bird far off that flies away, so whatever a piece's first going makes once is made.
        var index = CameInWithABird(new Vector3(300, 5, 300), out var bird);
        bird.sceneObject.SetActive(false);
        DriveIn(index, car.transform);
        var drawn = index.Batches.ToArray();

        // A box knocked out: the cell is planned again with the car in it, whose pieces it would hold were they to
        // settle there. It is not taken out of its region for them (new arrays of its own, near and far).
        boxes[1].sceneObject.SetActive(false);
        long made = BytesMadeDrivingOn(index, car.transform);
        Assert.Equal(pieces - 1, index.BatchedCount);
        Assert.Equal(drawn, index.Batches);
        Assert.Equal(0, made);
    }

    [Fact]
    public void ACellPlannedAgainWhileACarsRoundWheelStandsInItMakesNoNewArrays()
    {
        // Enough pieces that the cell keeps a batch of its own.
        const int pieces = 400;
        using var world = new HeadlessWorld();
        var boxes = new PrimitiveGeometry[pieces];
        for (int i = 0; i < pieces; i++) boxes[i] = Box("Box" + i, new Vector3(i % 20, 0, i / 20));
        // The car starts in another cell and drives into this one.
        var car = Box("Car", new Vector3(5, 1, 5 + SceneIndex.CellSize));
        Cylinder(car, "Wheel", 0.6f);
        var index = new SceneIndex();
        index.Collect(sceneLoaded: true);
        DriveIn(index, car.transform);

        // A box knocked out of the level: its cell is planned again, with the wheel standing in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        boxes[1].sceneObject.SetActive(false);
        for (int i = 0; i < 5; i++)
        {
            car.transform.position += Vector3.UnitX * 0.1f;
            index.Collect();
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(pieces - 1, index.BatchedCount);
        // The cell's far chunk alone is hundreds of kilobytes; what is left is the piece's going (a hundred bytes).
        Assert.InRange(made, 0, 1024);
    }

    [Fact]
    public void ACellPlannedAgainWhileACarOfManyPiecesStandsInItKeepsItsSetOfPieces()
    {
        // A cell of a dozen pieces, and a car of eight (body, wheels, arms, lights) that drives in from the next cell.
        using var world = new HeadlessWorld();
        var boxes = new PrimitiveGeometry[12];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = Box("Box" + i, new Vector3(i * 2f, 0, 2));
        var car = Box("Car", new Vector3(5, 1, 5 + SceneIndex.CellSize));
        for (int i = 0; i < 7; i++) Box("Part" + i, Vector3.Zero).transform.SetParent(car.transform, false);
        // A bird far off that flies away, so whatever a piece's first going makes once is made.
        var index = CameInWithABird(new Vector3(300, 5, 300), out var bird);
        bird.sceneObject.SetActive(false);
        DriveIn(index, car.transform);

        // A box knocked: the cell is planned again with all of the car standing in it.
        boxes[1].sceneObject.SetActive(false);
        long made = BytesMadeDrivingOn(index, car.transform);
        Assert.Equal(boxes.Length - 1, index.BatchedCount);
        Assert.Equal(0, made);
    }

    [Fact]
    public void PiecesSwitchedOffAndOnAgainInPlayAreDrawnWhereTheyAreWithoutGarbage()
    {
        // A skid strip back out of its pool, a lamp that goes out and comes on again.
        using var world = new HeadlessWorld();
        for (int i = 0; i < 4; i++) Box("Still" + i, new Vector3(i * 2f, 0, 0));
        var late = Box("Late", new Vector3(0, 0, 5));
        late.sceneObject.SetActive(false);
        var blinking = Box("Blinking", new Vector3(0, 0, -5));
        var index = new SceneIndex();
        index.Collect(sceneLoaded: true);
        // Their first goings and comings make the moving groups they are drawn with and the room in the list of draws.
        late.sceneObject.SetActive(true);
        blinking.sceneObject.SetActive(false);
        index.Collect();
        late.sceneObject.SetActive(false);
        blinking.sceneObject.SetActive(true);
        index.Collect();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 3; round++)
        {
            late.sceneObject.SetActive(true);
            blinking.sceneObject.SetActive(false);
            index.Collect();
            late.sceneObject.SetActive(false);
            blinking.sceneObject.SetActive(true);
            index.Collect();
        }
        late.sceneObject.SetActive(true);
        late.transform.position = new Vector3(7, 0, 5);
        index.Collect();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each is drawn on its own, fresh, where it now stands, not where its record's last piece stood.
        Assert.Contains(index.draws, d => d.world.Translation == new Vector3(7, 0, 5));
        Assert.Contains(index.draws, d => d.world.Translation == new Vector3(0, 0, -5));
        Assert.Equal(0, made);
    }

    [Fact]
    public void PiecesLaidOutHiddenWithTheLevelAreShownTakenAndGoneInPlayWithoutNewArrays()
    {
        // A hunt's gifts, laid out with the level under a holder kept switched off until a run starts: two among the
        // level's pieces, two in a cell of their own, each a box with a ribbon on it.
        using var world = new HeadlessWorld();
        for (int i = 0; i < 12; i++) Box("Level" + i, new Vector3(i * 2f, 0, 0));
        var hunt = new SceneObject("Hunt");
        var holder = new SceneObject("Gifts");
        holder.transform.SetParent(hunt.transform, false);
        holder.SetActive(false);
        holder.AddComponent<ShownLater>();
        var gifts = new List<PrimitiveGeometry[]>();
        foreach (var at in new[] { new Vector3(1, 0, 3), new Vector3(5, 0, 3), new Vector3(100, 0, 100), new Vector3(103, 0, 100) })
        {
            var gift = Box("Gift", at);
            var ribbon = Box("Ribbon", Vector3.Zero);
            ribbon.size = new Vector3(1.05f, 1.05f, 0.2f);
            ribbon.transform.SetParent(gift.transform, false);
            gift.transform.SetParent(holder.transform, true);
            gifts.Add(new[] { gift, ribbon });
        }
        // A bird flying through in the first frame of play, so the list of draws has had room made, as in a game.
        const int box = 12;
        var index = CameInWithABird(new Vector3(300, 5, 300), out var bird);
        // What goes to the card behind the loading screen: the batches drawn, and what play may draw.
        var sent = new HashSet<Mesh>(index.Batches.SelectMany(b => b.chunks), ReferenceEqualityComparer.Instance);
        index.EachMeshPlayMayDraw(m => sent.Add(m));
        bird.transform.position += Vector3.UnitX;
        index.Collect();
        Assert.Equal(12 * box, index.Batches.Sum(BatchTriangles));
        SceneObject.Destroy(bird.sceneObject);
        world.Host.Step();
        index.Collect();

        // What the index makes from here on (the scene's own work of moving and switching is left out).
        long made = 0;
        void Collect()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            index.Collect();
            made += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Collect();
        Assert.Empty(index.draws);
        // Shown, they are drawn in their batches from the first frame.
        holder.SetActive(true);
        Collect();
        Assert.Empty(index.draws);
        Assert.Equal((12 + 8) * box, index.Batches.Sum(BatchTriangles));
        Assert.All(index.Batches.SelectMany(b => b.chunks), c => Assert.Contains(c, sent));
        // One is taken: it rises with its ribbon as one moving mesh, then goes.
        for (int i = 1; i <= 6; i++)
        {
            gifts[0][0].transform.position = new Vector3(1, 0.3f * i, 3);
            Collect();
        }
        var rising = Assert.Single(index.draws);
        Assert.Equal("Moving", rising.mesh.name);
        Assert.Contains(rising.mesh, sent);
        foreach (var piece in gifts[0]) piece.enabled = false;
        for (int i = 0; i < 3; i++) Collect();

        Assert.Empty(index.draws);
        Assert.Equal((12 + 6) * box, index.Batches.Sum(BatchTriangles));
        Assert.Equal(0, made);
    }

    [Fact]
    public void APieceOfATreeNoneOfWhoseNeverShownPiecesCameWithTheLevelIsFirstDrawnInPlayWithoutGarbage()
    {
        // A pool's copies wait switched off under their holder; the first one out in play starts moving at once, as a
        // skid strip laid under a sliding wheel does.
        using var world = new HeadlessWorld();
        for (int i = 0; i < 4; i++) Box("Level" + i, new Vector3(i * 2f, 0, 0));
        var pool = new SceneObject("Pool");
        var strips = new PrimitiveGeometry[3];
        for (int i = 0; i < strips.Length; i++)
        {
            strips[i] = Box("Strip" + i, new Vector3(0, 0, 10));
            strips[i].transform.SetParent(pool.transform, false);
            strips[i].sceneObject.SetActive(false);
        }
        // Something else moving in the first frame of play, so the list of draws has had room made, as in a game.
        var index = CameInWithABird(new Vector3(300, 5, 300), out var bird);
        for (int i = 1; i <= 3; i++)
        {
            bird.transform.position += Vector3.UnitX;
            index.Collect();
        }

        long made = 0;
        strips[0].sceneObject.SetActive(true);
        for (int i = 1; i <= 10; i++)
        {
            strips[0].transform.position = new Vector3(0.2f * i, 0, 10);
            long before = GC.GetAllocatedBytesForCurrentThread();
            index.Collect();
            made += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Contains(index.draws, d => d.world.Translation == new Vector3(2, 0, 10));
        Assert.Equal(0, made);
    }

    [Theory]
    // Frames the scene stands still before the crate is first knocked: at once, and after the time an idle group of
    // pieces that never moved is let go.
    [InlineData(1)]
    [InlineData(SceneIndex.MovingGroupKeepFrames + 10)]
    public void ACrateBatchedAsItsSceneCameInIsKnockedLooseWithoutNewArrays(int stillFrames)
    {
        using var world = new HeadlessWorld();
        var crate = Box("Crate", Vector3.Zero);
        Cylinder(crate, "Barrel", 0.6f);
        for (int i = 1; i < 4; i++) Box("B" + i, new Vector3(i * 2f, 0, 0));
        // A bird flying through far away in the first frame of play, so the list of draws has had room made, as in a
        // game, before the frames measured.
        var index = CameInWithABird(new Vector3(100, 5, 100), out var bird);
        bird.transform.position += Vector3.UnitX;
        for (int i = 0; i < stillFrames; i++) index.Collect();

        // Knocked, it leaves its batch and is drawn with its barrel as one moving mesh, near and far: all of it goes
        // into arrays made with the level, and the batch it left keeps its own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            crate.transform.position = new Vector3(0, 0.2f * (i + 1), 0);
            index.Collect();
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        var merged = Assert.Single(index.draws, d => d.mesh.name == "Moving");
        Assert.Equal("Moving", merged.mesh.name);
        Assert.NotNull(merged.far);
        AssertSameVertices(DrawnAlone(index, crate, crate.transform.Find("Barrel")!.sceneObject.GetComponent<PrimitiveGeometry>()!), merged.mesh);
        Assert.Equal(0, made);
    }

    [Fact]
    public void ACarPutDownInPlayThatStandsLongBeforeItIsKnockedKeepsItsMovingArrays()
    {
        // A car put down after the level came in (the menu's car) stands where it was put until a bot knocks it, long
        // after its pieces settled into the cell's batch.
        using var world = new HeadlessWorld();
        for (int i = 1; i < 4; i++) Box("B" + i, new Vector3(i * 2f, 0, 0));
        var index = CameInWithABird(new Vector3(100, 5, 100), out var bird);
        bird.transform.position += Vector3.UnitX;
        index.Collect();

        var car = Box("Car", new Vector3(0, 0, 20));
        Cylinder(car, "Wheel", 0.3f);
        for (int i = 0; i < SceneIndex.MovingGroupKeepFrames + 20; i++) index.Collect();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            car.transform.position = new Vector3(0.3f * (i + 1), 0, 20);
            index.Collect();
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Single(index.draws, d => d.mesh.name == "Moving");
        Assert.Equal(0, made);
    }

    // A stack of a dozen crates on a still body, each crate on a still body of its own under the stack's, ready to burst.
    private static List<PrimitiveGeometry> CrateStack(Vector3 at)
    {
        var stack = Box("Stack", at);
        stack.sceneObject.AddComponent<Platform.Physics.Rigidbody>().isKinematic = true;
        var crates = new List<PrimitiveGeometry>();
        for (int i = 0; i < 12; i++)
        {
            var crate = Box("Crate" + i, at + new Vector3(i % 4, 1 + i / 4, 0));
            crate.transform.SetParent(stack.transform, true);
            crate.sceneObject.AddComponent<Platform.Physics.Rigidbody>().isKinematic = true;
            crates.Add(crate);
        }
        return crates;
    }

    [Fact]
    public void EveryCrateOfAStackThatBurstsInPlayIsDrawnWithoutGarbage()
    {
        // A stack of a dozen crates, each on a body of its own under the stack's, comes in with the level; a burst sets
        // them loose, each its own tree, more of them than the few groups kept for anything put down in play.
        using var world = new HeadlessWorld();
        for (int i = 1; i < 40; i++) Box("B" + i, new Vector3(i % 10 * 2f, 0, i / 10 * 2f));
        var crates = CrateStack(new Vector3(0, 0, 20));
        var index = CameInWithABird(new Vector3(100, 5, 100), out var bird);
        bird.transform.position += Vector3.UnitX;
        index.Collect();

        // (What the burst itself makes, in the scene's tree and the bodies, is the breakable's own business.)
        foreach (var crate in crates) crate.transform.SetParent(null, true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 1; f <= 10; f++)
        {
            foreach (var crate in crates) crate.transform.position += new Vector3(0, 0.2f, 0.1f);
            index.Collect();
        }
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        foreach (var crate in crates) Assert.Contains(index.draws, d => d.world.Translation == crate.transform.position);
        Assert.Equal(0, made);
    }

    [Fact]
    public void ALevelWithLoosePartsComingInAgainAndAgainKeepsTheRoomItWasGiven()
    {
        // The level is played again and again (each time it comes in, its stack is ready to burst): the room made for
        // its loose parts is made once, not again on top of the room each earlier coming in made.
        using var world = new HeadlessWorld();
        CrateStack(Vector3.Zero);
        var index = new SceneIndex();
        index.Collect(sceneLoaded: true);
        index.Collect(sceneLoaded: true);
        int room = index.draws.Capacity;
        for (int i = 0; i < 6; i++) index.Collect(sceneLoaded: true);
        Assert.Equal(room, index.draws.Capacity);
    }

    [Fact]
    public void EverythingPlayDrawsOnceKnockedLooseIsHandedOutForTheCardAsTheSceneComesIn()
    {
        using var world = new HeadlessWorld();
        // A crate with a barrel (drawn as its tree's one moving mesh, near and far), a lone post with round sides
        // (drawn alone, near and far) and the level around them.
        var crate = Box("Crate", Vector3.Zero);
        Cylinder(crate, "Barrel", 0.6f);
        var post = Box("Post", new Vector3(0, 0, 6));
        post.shape = PrimitiveShape.Cylinder;
        post.size = new Vector3(0.5f, 2f, 0.5f);
        for (int i = 1; i < 4; i++) Box("B" + i, new Vector3(i * 2f, 0, 0));
        var index = new SceneIndex();
        index.Collect(sceneLoaded: true);
        var sent = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        index.EachMeshPlayMayDraw(m => sent.Add(m));

        for (int i = 0; i < 3; i++)
        {
            crate.transform.position = new Vector3(0, 0.2f * (i + 1), 0);
            post.transform.position = new Vector3(0.1f * (i + 1), 0, 6);
            index.Collect();
        }
        Assert.Equal(2, index.draws.Count);
        foreach (var d in index.draws)
        {
            Assert.Contains(d.mesh, sent);
            Assert.NotNull(d.far);
            Assert.Contains(d.far!, sent);
        }
    }

    // A car comes in with its scene as its template's stand-in boxes; as it starts, the frame after, it is built: a
    // longer body and four round wheels, each more vertices than the box it was. Returns after that build frame.
    private static (SceneIndex index, PrimitiveGeometry body, List<PrimitiveGeometry> wheels) ACarBuiltAsItStarts()
    {
        var body = Box("Car", new Vector3(0, 3, 0));
        var wheels = Enumerable.Range(0, 4).Select(i => Box("Wheel" + i, Vector3.Zero)).ToList();
        for (int i = 0; i < 4; i++) wheels[i].transform.SetParent(body.transform, false);
        for (int i = 1; i < 6; i++) Box("Level" + i, new Vector3(i * 2f, 0, 0));
        var index = new SceneIndex();
        index.Collect(sceneLoaded: true);

        body.size = new Vector3(1.8f, 0.6f, 4f);
        foreach (var w in wheels)
        {
            w.shape = PrimitiveShape.Cylinder;
            w.size = new Vector3(0.7f, 0.3f, 0.7f);
        }
        body.transform.position += new Vector3(0, -0.05f, 0);
        index.Collect();
        return (index, body, wheels);
    }

    [Fact]
    public void ACarBuiltAsItStartsIsReadiedForItsMergedDrawInThatFrame()
    {
        using var world = new HeadlessWorld();
        var (index, body, wheels) = ACarBuiltAsItStarts();
        var sent = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        index.EachMeshReadiedLate(m => sent.Add(m));
        var arrays = sent.ToDictionary(m => m, m => m.vertices);

        // It falls: its new shapes are drawn on their own a while, then as the tree's one moving mesh, near and far.
        var merged = FallUntilMerged(index, body);
        Assert.NotNull(merged.mesh);
        // Laid out into the arrays made and handed out for the card as the car was built, not into new ones.
        Assert.NotNull(merged.far);
        foreach (var mesh in new[] { merged.mesh, merged.far! })
        {
            Assert.Contains(mesh, sent);
            Assert.Same(arrays[mesh], mesh.vertices);
        }
    }

    // The car falls a step a frame until its new shapes are drawn as the tree's one moving mesh (or its time for that
    // has passed): that draw, or none.
    private static SceneIndex.MeshDraw FallUntilMerged(SceneIndex index, PrimitiveGeometry body)
    {
        SceneIndex.MeshDraw merged = default;
        for (int i = 0; i < SceneIndex.ReshapedAloneFrames + 2 && merged.mesh is null; i++)
        {
            body.transform.position += new Vector3(0, -0.05f, 0);
            index.Collect();
            merged = index.draws.FirstOrDefault(d => d.mesh.name == "Moving");
        }
        return merged;
    }

    [Theory]
    // Nothing changes while the new shapes stand alone: the frame they merge only moves them.
    [InlineData(false, MeshChannels.Positions | MeshChannels.Normals)]
    // A wheel is repainted meanwhile: that frame lays the group out anew, colours and all.
    [InlineData(true, MeshChannels.Colors)]
    public void ACarBuiltAsItStartsIsLaidOutForItsMergedDrawInThatFrame(bool repaint, MeshChannels expected)
    {
        using var world = new HeadlessWorld();
        var (index, body, wheels) = ACarBuiltAsItStarts();
        var sent = new List<Mesh>();
        index.EachMeshReadiedLate(m => sent.Add(m));
        Assert.NotEmpty(sent);
        // What the card was sent in the build frame.
        var laidOut = sent.ToDictionary(m => m, m => (m.vertices.ToArray(), m.triangles.ToArray()));
        foreach (var m in sent) m.dirty = MeshChannels.None;
        if (repaint) wheels[0].color = Color.red;

        var merged = FallUntilMerged(index, body);
        Assert.NotNull(merged.mesh);
        Assert.Contains(merged.mesh, sent);
        Assert.Equal(expected, merged.mesh.dirty & expected);
        if (!repaint)
        {
            Assert.Equal(MeshChannels.None, merged.mesh.dirty & (MeshChannels.Indices | MeshChannels.Colors));
            Assert.Equal(laidOut[merged.mesh].Item2, merged.mesh.triangles);
            // Moved down by the frames it fell, and nothing else.
            var (before, _) = laidOut[merged.mesh];
            float fell = before[0].Y - merged.mesh.vertices[0].Y;
            Assert.InRange(fell, 0.05f * SceneIndex.ReshapedAloneFrames - 1e-3f, 0.05f * (SceneIndex.ReshapedAloneFrames + 2) + 1e-3f);
        }
    }

    [Fact]
    public void ABatchThatGrowsIntoItsPlanKeepsItsArraysWhenPiecesAreKnockedOut()
    {
        using var world = new HeadlessWorld();
        // A cell with too many pieces to be folded into its region, as a level's busy corner.
        for (int i = 0; i < 10; i++) Box("B" + i, new Vector3(i * 2f, 0, 0));
        var index = new SceneIndex();
        index.Collect(sceneLoaded: true);
        // Put down in play, four more settle into the same cell: the batch's arrays grow, with room to spare.
        var late = Enumerable.Range(10, 4).Select(i => Box("B" + i, new Vector3(i * 2f, 0, 0))).ToList();
        for (int i = 0; i <= SceneIndex.SettleFrames; i++) index.Collect();
        var chunk = Assert.Single(Assert.Single(index.Batches).chunks);
        Assert.Equal(14 * 12, DrawnTriangles(chunk));
        var arrays = chunk.vertices;

        // The four knocked loose, still in the cell, leave a batch that fills under half its arrays, but no less than
        // the cell's plan less what it was given to spare: the same arrays draw it.
        foreach (var b in late) b.transform.position += new Vector3(0, 0.5f, 0);
        index.Collect();
        Assert.Same(chunk, Assert.Single(Assert.Single(index.Batches).chunks));
        Assert.Same(arrays, chunk.vertices);
        Assert.Equal(10 * 12, DrawnTriangles(chunk));
    }

    [Fact]
    public void StillGeometryIsMergedIntoBatchesPerLayerAndCell()
    {
        using var world = new HeadlessWorld();
        for (int i = 0; i < 200; i++) Box("B" + i, new Vector3(i % 20 * 2f, 0, i / 20 * 2f));
        for (int i = 0; i < 10; i++) Box("L" + i, new Vector3(i, 3, 0), layer: 9);
        var index = new SceneIndex();
        index.Collect();
        Assert.Equal(210, index.draws.Count);
        Settle(index);
        Assert.Empty(index.draws);
        Assert.Equal(210, index.BatchedCount);
        Assert.Equal(new[] { 0, 9 }, index.Batches.Select(b => b.layer).Distinct().OrderBy(l => l));
        Assert.Equal(210 * 24, index.Batches.Sum(b => b.chunks.Sum(c => c.vertexCount)));
    }

    [Fact]
    public void AMovedOrRecolouredPieceLeavesItsBatchUntilItSettles()
    {
        using var world = new HeadlessWorld();
        var moving = Box("Moving", Vector3.Zero);
        var still = Box("Still", new Vector3(3, 0, 0));
        var index = new SceneIndex();
        Settle(index);
        moving.transform.position = new Vector3(0, 1, 0);
        index.Collect();
        Assert.Single(index.draws);
        Assert.Equal(1, index.BatchedCount);
        Assert.Equal(new Vector3(0, 1, 0), index.draws[0].world.Translation);
        Settle(index);
        Assert.Empty(index.draws);
        still.color = Color.red;
        index.Collect();
        Assert.Single(index.draws);
        Assert.Equal(Color.red, index.draws[0].tint);
    }

    [Fact]
    public void DestroyedAndInactivePiecesDropOut()
    {
        using var world = new HeadlessWorld();
        var a = Box("A", Vector3.Zero);
        var b = Box("B", new Vector3(2, 0, 0));
        var index = new SceneIndex();
        Settle(index);
        SceneObject.Destroy(a.sceneObject);
        b.sceneObject.SetActive(false);
        world.Host.Step();
        index.Collect();
        Assert.Equal(0, index.ItemCount);
        Assert.Empty(index.Batches);
    }

    [Fact]
    public void ALargeLevelIsSplitIntoChunksTheGraphicsLibraryCanIndex()
    {
        using var world = new HeadlessWorld();
        for (int i = 0; i < 3000; i++) Box("B" + i, new Vector3(i % 8 * 1.5f, i / 8 * 0.1f, 0));
        var index = new SceneIndex();
        Settle(index);
        Assert.All(index.Batches.SelectMany(b => b.chunks), c => Assert.Null(c.Validate()));
        Assert.Equal(3000 * 24, index.Batches.Sum(b => b.chunks.Sum(c => Used(c).Length)));
    }

    [Fact]
    public void MeshRenderersAndEffectsAreGatheredOnlyWhenThereIsSomethingToDraw()
    {
        using var world = new HeadlessWorld();
        var o = new SceneObject("Car");
        o.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.One);
        o.AddComponent<MeshRenderer>();
        var empty = new SceneObject("Empty");
        empty.AddComponent<MeshFilter>();
        empty.AddComponent<MeshRenderer>();
        var ps = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        var index = new SceneIndex();
        index.Collect();
        Assert.Single(index.draws);
        Assert.Empty(index.particles);
        ps.Emit(3);
        index.Collect();
        Assert.Single(index.particles);
    }

    [Fact]
    public void AMissingModelFileDrawsABoxAndIsLoggedOnce()
    {
        using var world = new HeadlessWorld();
        var g = Box("Model", Vector3.Zero);
        g.shape = PrimitiveShape.Mesh;
        g.mesh = "Models/nothing-here.obj";
        Box("Model 2", Vector3.One).shape = PrimitiveShape.Mesh;
        var index = new SceneIndex();
        index.Collect();
        Assert.Equal(2, index.draws.Count);
        Assert.All(index.draws, d => Assert.Equal(24, d.mesh.vertexCount));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void ShapesNoPieceUsesAnyMoreAreForgotten()
    {
        using var world = new HeadlessWorld();
        var index = new SceneIndex();
        var grower = Box("Grower", Vector3.Zero);
        var level = new List<PrimitiveGeometry>();
        for (int i = 0; i < 5; i++)
        {
            var g = Box("Level" + i, new Vector3(i * 3, 0, 0));
            g.size = new Vector3(2 + i, 1, 1);
            level.Add(g);
        }
        index.Collect();
        Assert.Equal(6, index.ShapeMeshCount);

        // A piece whose size changes every frame must not leave a mesh behind for every size it had.
        for (int i = 1; i <= 20; i++)
        {
            grower.size = new Vector3(1, 1 + i * 0.1f, 1);
            index.Collect();
        }
        Assert.Equal(6, index.ShapeMeshCount);

        foreach (var g in level) SceneObject.Destroy(g.sceneObject);
        world.Host.Step();
        index.Collect();
        Assert.Equal(1, index.ShapeMeshCount);
    }

    [Fact]
    public void ARebuiltBatchRefillsItsOwnChunkMeshes()
    {
        using var world = new HeadlessWorld();
        var moving = Box("Moving", Vector3.Zero);
        Box("Still", new Vector3(3, 0, 0));
        var index = new SceneIndex();
        Settle(index);
        var chunk = Assert.Single(Assert.Single(index.Batches).chunks);
        var arrays = (chunk.vertices, chunk.normals, chunk.colors, chunk.uv, chunk.triangles);
        Assert.Equal(48, chunk.vertexCount);

        // A piece leaving the batch leaves its room as empty triangles: the same arrays draw only the still box.
        moving.transform.position = new Vector3(0, 1, 0);
        index.Collect();
        Assert.Same(chunk, Assert.Single(Assert.Single(index.Batches).chunks));
        Assert.Equal(arrays, (chunk.vertices, chunk.normals, chunk.colors, chunk.uv, chunk.triangles));
        Assert.Equal(12, DrawnTriangles(chunk));
        Assert.Equal(2.5f, chunk.bounds.min.X, 3);
        Assert.Null(chunk.Validate());

        // Back in, it fills the room again.
        Settle(index);
        Assert.Same(chunk, Assert.Single(Assert.Single(index.Batches).chunks));
        Assert.Equal(arrays, (chunk.vertices, chunk.normals, chunk.colors, chunk.uv, chunk.triangles));
        Assert.Equal(24, DrawnTriangles(chunk));
        Assert.Equal(1f + 0.5f, chunk.bounds.max.Y, 3);
    }

    [Fact]
    public void ABatchThatPiecesKeepJoiningGrowsWithRoomToSpare()
    {
        using var world = new HeadlessWorld();
        Box("A", Vector3.Zero);
        Box("B", new Vector3(2, 0, 0));
        var index = new SceneIndex();
        Settle(index);
        var chunk = Assert.Single(Assert.Single(index.Batches).chunks);
        Assert.Equal(48, chunk.vertexCount);

        // A third piece settles in: new arrays, with room for more; a fourth fits in them.
        Box("C", new Vector3(4, 0, 0));
        Settle(index);
        var grown = chunk.vertices;
        Assert.True(grown.Length > 72);
        Assert.Equal(36, DrawnTriangles(chunk));
        Box("D", new Vector3(6, 0, 0));
        Settle(index);
        Assert.Same(grown, chunk.vertices);
        Assert.Equal(48, DrawnTriangles(chunk));
        Assert.Equal(0, chunk.triangles.Length % 3);
        Assert.Null(chunk.Validate());
        Assert.Equal(6.5f, chunk.bounds.max.X, 3);
    }

    [Fact]
    public void ABatchThatLosesMostOfItsPiecesShrinksToThem()
    {
        using var world = new HeadlessWorld();
        var boxes = new List<PrimitiveGeometry>();
        for (int i = 0; i < 5; i++) boxes.Add(Box("B" + i, new Vector3(i * 2, 0, 0)));
        var index = new SceneIndex();
        Settle(index);
        foreach (var b in boxes.Skip(1)) SceneObject.Destroy(b.sceneObject);
        world.Host.Step();
        index.Collect();
        var chunk = Assert.Single(Assert.Single(index.Batches).chunks);
        Assert.Equal(24, chunk.vertexCount);
        Assert.Equal(12, DrawnTriangles(chunk));
    }

    [Fact]
    public void ABatchPlansRoomForThePiecesInItsCellThatHaveNotSettledYet()
    {
        using var world = new HeadlessWorld();
        Box("Still", Vector3.Zero);
        var crate = Box("Crate", new Vector3(2, 0, 0));
        var index = new SceneIndex();
        // The crate rocks while the level settles, so the batch is built without it.
        for (int i = 0; i < 10; i++)
        {
            crate.transform.position = new Vector3(2, i % 2 * 0.01f, 0);
            index.Collect();
        }
        var chunk = Assert.Single(Assert.Single(index.Batches).chunks);
        Assert.Equal(12, DrawnTriangles(chunk));
        var arrays = (chunk.vertices, chunk.normals, chunk.colors, chunk.uv, chunk.triangles);

        // Come to rest, it settles into the room made for it: no new arrays, and both boxes drawn.
        Settle(index);
        Assert.Equal(2, index.BatchedCount);
        Assert.Same(chunk, Assert.Single(Assert.Single(index.Batches).chunks));
        Assert.Equal(arrays, (chunk.vertices, chunk.normals, chunk.colors, chunk.uv, chunk.triangles));
        Assert.Equal(24, DrawnTriangles(chunk));
        Assert.Null(chunk.Validate());
    }

    [Fact]
    public void APieceSeenMovingThatComesToRestWhereNoRoomWasPlannedStaysMergedWithItsTree()
    {
        using var world = new HeadlessWorld();
        Box("Ground", Vector3.Zero);
        var car = Box("Car", new Vector3(100, 0, 0));
        var wheel = Box("Wheel", Vector3.Zero);
        wheel.transform.SetParent(car.transform, false);
        wheel.transform.localPosition = new Vector3(1, 0, 0);
        var index = new SceneIndex();
        // The car drives in from another cell and stops beside the ground's box.
        for (int i = 0; i <= 40; i++)
        {
            car.transform.position = new Vector3(100 - i * 2.4f, 0, 0);
            index.Collect();
        }
        var chunk = Assert.Single(Assert.Single(index.Batches).chunks);
        var arrays = chunk.vertices;
        int kept = index.KeptBatchCount;
        int rebuilt = 0;
        for (int i = 0; i <= SceneIndex.MaxSettleFrames; i++)
        {
            index.Collect();
            rebuilt += index.RebuiltVertices;
        }

        // It is drawn as its tree, where it stands; the ground's batch is neither rebuilt nor joined by a new one.
        Assert.Equal(1, index.BatchedCount);
        Assert.Equal(kept, index.KeptBatchCount);
        Assert.Equal(0, rebuilt);
        Assert.Same(arrays, chunk.vertices);
        AssertSameVertices(DrawnAlone(index, car, wheel), Assert.Single(index.draws, d => d.mesh.name == "Moving").mesh);
    }

    [Fact]
    public void ABatchWhosePiecesAllLeaveKeepsItsArraysUntilNoneIsLeftToComeBack()
    {
        using var world = new HeadlessWorld();
        var box = Box("Box", Vector3.Zero);
        var index = new SceneIndex();
        Settle(index);
        var chunk = Assert.Single(Assert.Single(index.Batches).chunks);
        var arrays = chunk.vertices;

        // Lifted, it leaves the batch, which draws nothing meanwhile; put back, it settles into the same arrays.
        box.transform.position = new Vector3(0, 1, 0);
        index.Collect();
        Assert.Empty(index.Batches);
        Settle(index);
        Assert.Same(chunk, Assert.Single(Assert.Single(index.Batches).chunks));
        Assert.Same(arrays, chunk.vertices);
        Assert.Equal(12, DrawnTriangles(chunk));

        // Lifted and then destroyed, nothing is left to come back: the batch and its arrays are let go.
        box.transform.position = new Vector3(0, 2, 0);
        index.Collect();
        SceneObject.Destroy(box.sceneObject);
        world.Host.Step();
        index.Collect();
        Assert.Equal(0, index.KeptBatchCount);
    }

    // Whole batches, with the pieces each one draws.
    private static int BatchTriangles(SceneIndex.Batch b) => b.chunks.Sum(DrawnTriangles);

    [Fact]
    public void LonePiecesOfARegionShareOneBatchWhileABusyCellKeepsItsOwn()
    {
        using var world = new HeadlessWorld();
        float cell = SceneIndex.CellSize;
        // Lone boxes in four cells of one region, on two layers every view draws alike, and a busy cell of 12 boxes.
        var lone = new[] { Box("A", new Vector3(5, 0, 5)), Box("B", new Vector3(cell + 5, 0, 5)), Box("C", new Vector3(5, 0, 3 * cell + 5), layer: 2), Box("D", new Vector3(4 * cell + 5, 0, 5)) };
        for (int i = 0; i < 12; i++) Box("Busy" + i, new Vector3(2 * cell + 2 + i * 2, 0, 2));
        var index = new SceneIndex();
        var views = new ulong[32];
        Array.Fill(views, 0b11UL);
        index.SetLayerViews(views);
        Settle(index);

        Assert.Equal(2, index.Batches.Count);
        var region = Assert.Single(index.Batches, b => b.folded is not null);
        var busy = Assert.Single(index.Batches, b => b.folded is null);
        Assert.Equal(4 * 12, BatchTriangles(region));
        Assert.Equal(12 * 12, BatchTriangles(busy));
        // Each batch is culled by the box of its own pieces.
        Assert.Equal(new Vector3(4.5f, -0.5f, 4.5f), region.bounds.min);
        Assert.Equal(new Vector3(4 * cell + 5.5f, 0.5f, 3 * cell + 5.5f), region.bounds.max);
        Assert.Equal(2 * cell + 1.5f, busy.bounds.min.X, 3);

        // A view that draws layer 2 alone splits it from the others' batch; views that agree again merge it back.
        views[2] = 0b01UL;
        index.SetLayerViews(views);
        index.Collect();
        Assert.Equal(3, index.Batches.Count);
        Assert.Contains(index.Batches, b => b.layer == 2 && BatchTriangles(b) == 12);
        views[2] = 0b11UL;
        index.SetLayerViews(views);
        index.Collect();
        Assert.Equal(2, index.Batches.Count);
        Assert.Equal(4 * 12, BatchTriangles(Assert.Single(index.Batches, b => b.folded is not null)));

        // A lone box far across the level belongs to another region.
        Box("Far", new Vector3(-5, 0, 5));
        Settle(index);
        Assert.Equal(3, index.Batches.Count);
    }

    [Fact]
    public void AKnockedPieceLeavesItsRegionsBatchAndIsDrawnOnItsOwnUntilItSettles()
    {
        using var world = new HeadlessWorld();
        var knocked = Box("Knocked", new Vector3(5, 0, 5));
        Box("Other", new Vector3(SceneIndex.CellSize + 5, 0, 5));
        var index = new SceneIndex();
        Settle(index);
        var region = Assert.Single(index.Batches);
        Assert.NotNull(region.folded);
        Assert.Equal(24, BatchTriangles(region));

        knocked.transform.position = new Vector3(5, 0.8f, 6);
        index.Collect();
        Assert.Same(region, Assert.Single(index.Batches));
        Assert.Equal(12, BatchTriangles(region));
        var alone = Assert.Single(index.draws);
        Assert.Equal(new Vector3(5, 0.8f, 6), alone.world.Translation);
        Assert.Equal(SceneIndex.CellSize + 4.5f, region.bounds.min.X, 3);

        Settle(index);
        Assert.Empty(index.draws);
        Assert.Equal(24, BatchTriangles(Assert.Single(index.Batches)));
    }

    [Fact]
    public void ACellThatFillsUpLeavesItsRegionForGood()
    {
        using var world = new HeadlessWorld();
        Box("Neighbour", new Vector3(SceneIndex.CellSize + 5, 0, 5));
        var crowd = new List<PrimitiveGeometry>();
        for (int i = 0; i < SceneIndex.FoldVertices / 24; i++) crowd.Add(Box("Crowd" + i, new Vector3(1 + i, 0, 1)));
        var index = new SceneIndex();
        Settle(index);
        Assert.Single(index.Batches);

        crowd.Add(Box("One too many", new Vector3(1, 2, 5)));
        Settle(index);
        Assert.Equal(2, index.Batches.Count);
        Assert.Equal(crowd.Count * 12, BatchTriangles(Assert.Single(index.Batches, b => b.folded is null)));
        Assert.Equal(12, BatchTriangles(Assert.Single(index.Batches, b => b.folded is not null)));

        // Emptied to one box it keeps its own batch: pieces stirring in and out of a busy cell (bodies at rest between
        // physics steps) never make it and its region rebuild each other.
        foreach (var b in crowd.Skip(1)) SceneObject.Destroy(b.sceneObject);
        world.Host.Step();
        index.Collect();
        Assert.Equal(2, index.Batches.Count);
        Assert.Equal(12, BatchTriangles(Assert.Single(index.Batches, b => b.folded is null)));
    }

    [Fact]
    public void AMeshWithAFarVersionCarriesItIntoItsBatchUntilTheMeshIsEdited()
    {
        using var world = new HeadlessWorld();
        var body = Model("Body", Vector3.Zero);
        body.transform.localScale = new Vector3(2, 1, 1);
        var mesh = MeshBuilder.RoundedBox(new Vector3(1.8f, 0.6f, 4f), 0.2f, 3);
        mesh.far = MeshBuilder.RoundedBox(new Vector3(1.8f, 0.6f, 4f), 0.2f, 2);
        mesh.farRadius = 0.2f;
        body.sharedMesh = mesh;
        var index = new SceneIndex();
        Settle(index);
        var batch = Assert.Single(index.Batches);
        Assert.Equal(0.4f, batch.coarseRadius, 4);
        Assert.Equal(mesh.vertexCount, batch.chunks.Sum(c => c.vertexCount));
        Assert.Equal(mesh.far.vertexCount, batch.farChunks.Sum(c => c.vertexCount));
        Assert.True(mesh.far.vertexCount < mesh.vertexCount);

        // A dent changes the mesh: the far version no longer matches it, so far views draw the dent too.
        mesh.vertices[0] += new Vector3(0, 0.1f, 0);
        mesh.MarkChanged(MeshChannels.Positions);
        Settle(index);
        batch = Assert.Single(index.Batches);
        Assert.Equal(0, batch.coarseRadius);
        Assert.Empty(batch.farChunks);
    }

    private static int DrawnTriangles(Mesh m)
    {
        int n = 0;
        var t = m.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
            if (t[i] != t[i + 1] && t[i + 1] != t[i + 2] && t[i] != t[i + 2]) n++;
        return n;
    }

    // Every vertex each piece would be drawn with on its own, in world space, with its colour.
    private static List<(Vector3 p, Color c)> DrawnAlone(SceneIndex index, params PrimitiveGeometry[] pieces)
    {
        var all = new List<(Vector3, Color)>();
        foreach (var g in pieces)
        {
            var world = Matrix4x4.CreateTranslation(g.center) * g.transform.localToWorldMatrix;
            foreach (var v in index.ShapeMesh(g.shape, g.size, g.mesh).vertices) all.Add((Vector3.Transform(v, world), g.color));
        }
        return all;
    }

    // The vertices a mesh's triangles use (a merged mesh is padded with vertices none uses).
    private static int[] Used(Mesh m) => m.triangles.Distinct().ToArray();

    private static void AssertSameVertices(List<(Vector3 p, Color c)> expected, Mesh merged)
    {
        var used = Used(merged);
        Assert.Equal(expected.Count, used.Length);
        foreach (int i in used)
        {
            int match = expected.FindIndex(e => Vector3.Distance(e.p, merged.vertices[i]) < 1e-4f && e.c == merged.colors[i]);
            Assert.True(match >= 0, $"vertex {i} at {merged.vertices[i]} is no piece's");
            expected.RemoveAt(match);
        }
    }

    [Fact]
    public void TheMovingPiecesOfOneTreeAreDrawnAsOneMeshWhereEachPieceWouldBe()
    {
        using var world = new HeadlessWorld();
        var body = Box("Car", Vector3.Zero);
        body.color = Color.red;
        var wheel = Box("Wheel", Vector3.Zero);
        wheel.shape = PrimitiveShape.Cylinder;
        wheel.transform.SetParent(body.transform, false);
        wheel.transform.localPosition = new Vector3(1, -0.5f, 1.5f);
        var cabin = Box("Cabin", Vector3.Zero);
        cabin.transform.SetParent(body.transform, false);
        cabin.center = new Vector3(0, 0.8f, 0);
        var lamp = Box("Lamp", Vector3.Zero);
        lamp.transform.SetParent(body.transform, false);
        RenderSystem.RegisterMaterial("Lamp", new Material(null, "Lamp"));
        lamp.material = "Lamp";
        var other = Box("Other car", new Vector3(6, 0, 0));
        var index = new SceneIndex();

        // The car drives and turns and its wheel spins: the same three pieces each frame, written where they now are.
        for (int frame = 0; frame < 8; frame++)
        {
            body.transform.position = new Vector3(frame * 0.5f, 0, frame * 0.2f);
            body.transform.rotation = Quaternion.CreateFromYawPitchRoll(frame * 0.3f, 0, 0);
            wheel.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0, frame * 0.7f, 0);
            other.transform.position += new Vector3(0, 0, 0.1f);
            index.Collect();
            var merged = Assert.Single(index.draws, d => d.mesh.name == "Moving");
            Assert.Equal(Matrix4x4.Identity, merged.world);
            Assert.Equal(Color.white, merged.tint);
            AssertSameVertices(DrawnAlone(index, body, wheel, cabin), merged.mesh);
            // A piece of another material and a tree of one piece are drawn on their own, with their colour as tint.
            Assert.Equal(3, index.draws.Count);
            Assert.Contains(index.draws, d => d.mesh.name != "Moving" && d.world.Translation == other.transform.position + other.center);
        }

        // A piece of a see-through colour is kept apart, so the rest need no blending.
        var window = Box("Window", Vector3.Zero);
        window.transform.SetParent(body.transform, false);
        window.color = new Color(0.5f, 0.7f, 1f, 0.5f);
        world.Step();
        body.transform.position += Vector3.UnitX;
        index.Collect();
        Assert.Equal(4, index.draws.Count);
        AssertSameVertices(DrawnAlone(index, body, wheel, cabin), Assert.Single(index.draws, d => d.mesh.name == "Moving").mesh);
        SceneObject.Destroy(window.sceneObject);
        world.Step();

        // A piece that goes away leaves the mesh laid out anew from those still there.
        cabin.sceneObject.SetActive(false);
        world.Step();
        body.transform.position += Vector3.UnitX;
        index.Collect();
        AssertSameVertices(DrawnAlone(index, body, wheel), Assert.Single(index.draws, d => d.mesh.name == "Moving").mesh);
    }

    [Fact]
    public void MovingPiecesOfOneTreeSpreadWiderThanACellAreDrawnOneByOne()
    {
        using var world = new HeadlessWorld();
        var level = new SceneObject("Level");
        var near = Box("Near", Vector3.Zero);
        var far = Box("Far", new Vector3(SceneIndex.CellSize + 5, 0, 0));
        near.transform.SetParent(level.transform, true);
        far.transform.SetParent(level.transform, true);
        var index = new SceneIndex();
        for (int frame = 0; frame < 3; frame++)
        {
            near.transform.position += Vector3.UnitY;
            far.transform.position += Vector3.UnitY;
            index.Collect();
            Assert.Equal(2, index.draws.Count);
            Assert.DoesNotContain(index.draws, d => d.mesh.name == "Moving");
        }
    }

    [Theory]
    // Moves from where the piece came to rest (metres, and radians about its centre for a piece of the given length).
    [InlineData(0.0004f, 0f, 1f, true)]
    [InlineData(0f, 0.0002f, 2f, true)]
    [InlineData(0.005f, 0f, 1f, false)]
    [InlineData(0f, 0.0002f, 40f, false)]
    public void APieceTremblingWithinAMillimetreOfWhereItRestsStaysInItsBatch(float shift, float turn, float length, bool staysBatched)
    {
        using var world = new HeadlessWorld();
        var crate = Box("Crate", Vector3.Zero);
        crate.size = new Vector3(length, 1, 1);
        Box("Still", new Vector3(3, 0, 0));
        var index = new SceneIndex();
        Settle(index);
        Assert.Equal(2, index.BatchedCount);

        // A resting body trembles to and fro by a little each frame, never all the way back.
        for (int frame = 0; frame < 20; frame++)
        {
            float k = frame % 2 == 0 ? 1f : 0.5f;
            crate.transform.position = new Vector3(shift * k, 0, 0);
            crate.transform.rotation = Quaternion.CreateFromYawPitchRoll(turn * k, 0, 0);
            index.Collect();
        }
        Assert.Equal(staysBatched ? 2 : 1, index.BatchedCount);
    }

    private static MeshFilter Model(string name, Vector3 at, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        var filter = o.AddComponent<MeshFilter>();
        var mesh = MeshBuilder.Box(Vector3.One);
        mesh.colors = Enumerable.Repeat(Color.green, mesh.vertexCount).ToArray();
        filter.sharedMesh = mesh;
        o.AddComponent<MeshRenderer>();
        return filter;
    }

    [Fact]
    public void MeshesBatchWhenStillAndMergeWithTheirTreeWhenMoving()
    {
        using var world = new HeadlessWorld();
        Model("Prop", new Vector3(4, 0, 0));
        var car = Box("Car", Vector3.Zero);
        var cabin = Box("Cabin", Vector3.Zero);
        cabin.transform.SetParent(car.transform, false);
        cabin.center = Vector3.UnitY;
        var wheel = Model("Wheel", new Vector3(1, 0, 0), car.transform);
        var index = new SceneIndex();
        Settle(index);
        Assert.Empty(index.draws);
        Assert.Equal(4, index.BatchedCount);
        // A mesh keeps its own vertex colours in the batch; the shape's colour is baked into its own vertices.
        var chunk = Assert.Single(Assert.Single(index.Batches).chunks);
        Assert.Equal(2 * 24, chunk.colors.Count(c => c == Color.green));

        for (int frame = 0; frame < 4; frame++)
        {
            car.transform.position += new Vector3(0.3f, 0, 0);
            index.Collect();
            var merged = Assert.Single(index.draws);
            var alone = DrawnAlone(index, car, cabin);
            var wheelWorld = wheel.transform.localToWorldMatrix;
            alone.AddRange(wheel.sharedMesh!.vertices.Select(v => (Vector3.Transform(v, wheelWorld), Color.green)));
            AssertSameVertices(alone, merged.mesh);
        }

        // A mesh edited every frame (a dent growing) is drawn on its own, and its tree's mesh is not laid out anew.
        Vector3[]? arrays = null;
        int layouts = 0;
        for (int frame = 0; frame < 10; frame++)
        {
            var dented = wheel.mesh!;
            dented.vertices[0] += new Vector3(0, -0.01f, 0);
            dented.MarkChanged(MeshChannels.Positions);
            car.transform.position += new Vector3(0.3f, 0, 0);
            index.Collect();
            Assert.Contains(index.draws, d => d.mesh == dented);
            var merged = Assert.Single(index.draws, d => d.mesh != dented).mesh;
            if (frame > 0 && !ReferenceEquals(arrays, merged.vertices)) layouts++;
            arrays = merged.vertices;
        }
        Assert.Equal(0, layouts);
    }

    [Fact]
    public void ATreeWhosePiecesComeAndGoWritesIntoTheArraysOfLayoutsItHadBefore()
    {
        using var world = new HeadlessWorld();
        var car = Box("Car", Vector3.Zero);
        var lamp = Box("Brake light", Vector3.Zero);
        lamp.transform.SetParent(car.transform, false);
        var tail = Box("Tail", Vector3.Zero);
        tail.transform.SetParent(car.transform, false);
        var index = new SceneIndex();
        var arrays = new HashSet<Vector3[]>(ReferenceEqualityComparer.Instance);
        // The brake light comes on and goes off as the car brakes and drives on, again and again.
        for (int frame = 0; frame < 40; frame++)
        {
            if (frame % 4 == 0)
            {
                lamp.sceneObject.SetActive(!lamp.sceneObject.activeSelf);
                world.Step();
            }
            car.transform.position += Vector3.UnitZ;
            index.Collect();
            var merged = Assert.Single(index.draws).mesh;
            arrays.Add(merged.vertices);
            Assert.Equal(lamp.sceneObject.activeSelf ? 72 : 48, Used(merged).Length);
        }
        // At most one set of arrays for each of the two layouts, however often the light flips: nothing new for the
        // collector.
        Assert.InRange(arrays.Count, 1, 2);
    }

    [Fact]
    public void ATreeThatLosesAndRegainsPiecesInManyWaysKeepsToTheArraysItHas()
    {
        using var world = new HeadlessWorld();
        var stack = Box("Stack", Vector3.Zero);
        var crates = new List<PrimitiveGeometry>();
        for (int i = 0; i < 11; i++)
        {
            var c = Box("Crate " + i, Vector3.Zero);
            c.transform.SetParent(stack.transform, false);
            c.transform.localPosition = new Vector3(0, i + 1, 0);
            crates.Add(c);
        }
        var index = new SceneIndex();
        var arrays = new HashSet<Vector3[]>(ReferenceEqualityComparer.Instance);
        // Crates drop out of the toppling stack one at a time and are put back, each count of them a layout of its own.
        for (int round = 0; round < 3; round++)
            for (int gone = 0; gone <= 5; gone++)
            {
                for (int i = 0; i < crates.Count; i++) crates[i].sceneObject.SetActive(i >= gone);
                world.Step();
                stack.transform.position += Vector3.UnitZ;
                index.Collect();
                var merged = Assert.Single(index.draws).mesh;
                Assert.Equal((12 - gone) * 24, Used(merged).Length);
                if (round > 0) Assert.Contains(merged.vertices, arrays);
                arrays.Add(merged.vertices);
            }
        Assert.InRange(arrays.Count, 1, 2);
    }

    [Theory]
    // A half-metre round piece in a view of 300 pixels per metre at one metre: eight sides stray 0.25 pixels at 45.7 m.
    [InlineData(0.5f, 300f, 40f, false)]
    [InlineData(0.5f, 300f, 50f, true)]
    [InlineData(0.5f, 600f, 50f, false)]
    [InlineData(0f, 300f, 500f, false)]
    [InlineData(0.5f, 0f, 500f, false)]
    public void RoundPiecesAreDrawnWithFewerSidesOnlyWhereTheOutlineStaysWithinAQuarterPixel(float radius, float pixelsPerMetre, float distance, bool far)
    {
        var box = new Bounds(new Vector3(0, 0, distance + 1), Vector3.One);
        Assert.Equal(far, SceneIndex.FarEnough(box, radius, Vector3.Zero, pixelsPerMetre));
    }

    [Fact]
    public void BatchesAndMovingTreesWithRoundPiecesCarryAVersionWithFewerSides()
    {
        using var world = new HeadlessWorld();
        var coin = Box("Coin", Vector3.Zero);
        coin.shape = PrimitiveShape.Cylinder;
        coin.size = new Vector3(0.9f, 0.12f, 0.9f);
        Box("Post", new Vector3(2, 0, 0));
        var pillar = Box("Pillar", new Vector3(4, 0, 0));
        pillar.shape = PrimitiveShape.Cylinder;
        pillar.size = new Vector3(2 * SceneIndex.MaxCoarseRadius + 1, 8, 2 * SceneIndex.MaxCoarseRadius + 1);
        var index = new SceneIndex();
        Settle(index);
        var batch = Assert.Single(index.Batches);
        Assert.Equal(0.45f, batch.coarseRadius, 4);
        int coarseCylinder = MeshBuilder.Cylinder(Vector3.One, SceneIndex.CoarseSides).vertexCount;
        int fullCylinder = MeshBuilder.Cylinder(Vector3.One).vertexCount;
        // The pillar is too wide to lose sides; the coin loses them; the box has none to lose.
        Assert.Equal(24 + 2 * fullCylinder, batch.chunks.Sum(c => c.vertexCount));
        Assert.Equal(24 + fullCylinder + coarseCylinder, batch.farChunks.Sum(c => c.vertexCount));

        // A car with round wheels, driving: its merged mesh has a far version, written where the pieces now are.
        var car = Box("Car", new Vector3(10, 0, 0));
        var wheel = Box("Wheel", Vector3.Zero);
        wheel.shape = PrimitiveShape.Cylinder;
        wheel.size = new Vector3(0.7f, 0.3f, 0.7f);
        wheel.transform.SetParent(car.transform, false);
        for (int frame = 0; frame < 3; frame++)
        {
            car.transform.position += Vector3.UnitZ;
            index.Collect();
            var merged = Assert.Single(index.draws);
            Assert.Equal(0.35f, merged.coarseRadius, 4);
            Assert.Equal(24 + coarseCylinder, Used(merged.far!).Length);
            var carWorld = car.transform.localToWorldMatrix;
            Assert.Equal(Vector3.Transform(new Vector3(-0.5f, -0.5f, -0.5f), carWorld).Z, Used(merged.far!).Min(i => merged.far!.vertices[i].Z), 4);
        }
    }

    [Fact]
    public void AMovingTreeWhosePieceGrowsPastFewerSidesIsDrawnWholeUntilItsFarVersionFitsAgain()
    {
        using var world = new HeadlessWorld();
        var car = Box("Car", Vector3.Zero);
        Cylinder(car, "Front wheel", 0.7f);
        var rear = Cylinder(car, "Rear wheel", 0.7f);
        int coarse = MeshBuilder.Cylinder(Vector3.One, SceneIndex.CoarseSides).vertexCount;
        // Rear wheel's scale each frame, and the far version's pieces then. Grown too wide to lose sides (as a dented
        // body loses them), the wheel would need a bigger far version than the one laid out: rather than new arrays in
        // play, the tree is drawn whole at every distance; with both wheels too wide it has no far version at all; back
        // to size, it fits its far version's arrays again.
        var frames = new (float rearScale, float frontScale, int? farVertices)[]
        {
            (1f, 1f, 24 + 2 * coarse),
            (5f, 1f, null),
            (5f, 5f, null),
            (1f, 1f, 24 + 2 * coarse),
        };
        Vector3[]? farArrays = null;
        var front = rear.transform.parent!.Find("Front wheel")!;
        var index = new SceneIndex();
        foreach (var (rearScale, frontScale, farVertices) in frames)
        {
            for (int step = 0; step < 2; step++)
            {
                rear.transform.localScale = new Vector3(rearScale, 1, rearScale);
                front.localScale = new Vector3(frontScale, 1, frontScale);
                car.transform.position += Vector3.UnitZ * 0.5f;
                index.Collect();
                var merged = Assert.Single(index.draws);
                Assert.Equal(farVertices, merged.far is null ? null : Used(merged.far).Length);
                if (merged.far is not null)
                {
                    farArrays ??= merged.far.vertices;
                    Assert.Same(farArrays, merged.far.vertices);
                }
                // Written where the pieces now are: the rearmost point is the box's back or the widest wheel's.
                float back = car.transform.position.Z - MathF.Max(0.5f, 0.35f * MathF.Max(rearScale, frontScale));
                if (merged.far is not null) Assert.Equal(back, Used(merged.far).Min(i => merged.far.vertices[i].Z), 4);
                Assert.Equal(back, Used(merged.mesh).Min(i => merged.mesh.vertices[i].Z), 4);
            }
        }
    }

    private static PrimitiveGeometry Cylinder(PrimitiveGeometry parent, string name, float width)
    {
        var c = Box(name, Vector3.Zero);
        c.shape = PrimitiveShape.Cylinder;
        c.size = new Vector3(width, 0.3f, width);
        c.transform.SetParent(parent.transform, false);
        return c;
    }
}
