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

    [Fact]
    public void APieceThatKeepsLeavingItsBatchWaitsLongerBeforeJoiningAgain()
    {
        using var world = new HeadlessWorld();
        var jittery = Box("Jittery", Vector3.Zero);
        Box("Still", new Vector3(3, 0, 0));
        var index = new SceneIndex();
        for (int i = 0; i <= SceneIndex.SettleFrames; i++) index.Collect();
        Assert.Equal(2, index.BatchedCount);

        // Each time it leaves, the wait to join again is four times longer: the batch is not rebuilt every few frames.
        foreach (int wait in new[] { SceneIndex.SettleFrames * 4, SceneIndex.SettleFrames * 16 })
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
        Assert.All(index.Batches.SelectMany(b => b.chunks), c => Assert.True(c.vertexCount <= Mesh.MaxVertices));
        Assert.Equal(3000 * 24, index.Batches.Sum(b => b.chunks.Sum(c => c.vertexCount)));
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

    private static int DrawnTriangles(Mesh m)
    {
        int n = 0;
        var t = m.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
            if (t[i] != t[i + 1] && t[i + 1] != t[i + 2] && t[i] != t[i + 2]) n++;
        return n;
    }
}
