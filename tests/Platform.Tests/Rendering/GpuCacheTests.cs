/*
 * Checks that GpuCache does not keep a tracked texture alive: once the collector has taken one,
 * Sweep passes its card copy to the callback, while a texture still held stays counted and can be
 * looked up.
 */
using System.Runtime.CompilerServices;
using Platform.Rendering;
using Color = Platform.Scenes.Color;

namespace Platform.Tests.Rendering;

public class GpuCacheTests
{
    /// <summary>
    /// Kept out of line so no reference to the new texture lingers in the test's own frame and
    /// keeps it alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TrackShortLived(GpuCache cache, uint id) =>
        cache.Track(new Texture2D(1, 1, new[] { Color.white }), new Raylib_cs.Texture2D { Id = id });

    [Fact]
    public void TheCardCopyOfATextureNobodyHoldsIsFreedAndALiveOneKept()
    {
        using var world = new HeadlessWorld();
        var cache = new GpuCache();
        var kept = new Texture2D(1, 1, new[] { Color.red });
        cache.Track(kept, new Raylib_cs.Texture2D { Id = 7 });
        for (uint i = 0; i < 3; i++) TrackShortLived(cache, 100 + i);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var freed = new List<uint>();
        cache.Sweep(t => freed.Add(t.Id));

        Assert.Equal(new uint[] { 100, 101, 102 }, freed.OrderBy(i => i));
        Assert.Equal(1, cache.TextureCount);
        Assert.Equal(7u, cache.TextureFor(kept).Id);
        GC.KeepAlive(kept);
    }
}
