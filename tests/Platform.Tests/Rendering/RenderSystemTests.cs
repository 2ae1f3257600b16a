using System.Runtime.CompilerServices;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Tests.Rendering;

public class RenderSystemTests
{
    [Fact]
    public void EffectImagesOfACameraThatStopsDrawingAreGivenBack()
    {
        using var world = new HeadlessWorld();
        var renderer = RenderSystem.Install();
        var fx = new PixelateEffect();
        var view = new PixelRect(0, 0, 640, 360);
        var kept = new SceneObject("Kept").AddComponent<Camera>();
        var dropped = new SceneObject("Dropped").AddComponent<Camera>();

        renderer.EffectTargets(kept, view, fx);
        renderer.EffectTargets(dropped, view, fx);
        renderer.ReleaseUnusedEffectTargets();
        Assert.Equal(2, renderer.EffectTargetCount);

        // Next frame only one camera still draws through its effect.
        renderer.EffectTargets(kept, view, fx);
        renderer.ReleaseUnusedEffectTargets();
        Assert.Equal(1, renderer.EffectTargetCount);

        renderer.ReleaseUnusedEffectTargets();
        Assert.Equal(0, renderer.EffectTargetCount);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TrackDropped(uint id) => RenderSystem.TrackTarget(new RenderTexture(8, 8), new Raylib_cs.RenderTexture2D { Id = id });

    [Fact]
    public void AnOffScreenImageDroppedWithoutReleaseIsFreedAndAResetForgetsTheRest()
    {
        using var world = new HeadlessWorld();
        var held = new RenderTexture(8, 8);
        RenderSystem.TrackTarget(held, new Raylib_cs.RenderTexture2D { Id = 1 });
        var released = new RenderTexture(8, 8);
        RenderSystem.TrackTarget(released, new Raylib_cs.RenderTexture2D { Id = 2 });
        released.Release();
        TrackDropped(3);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var freed = new List<uint>();
        RenderSystem.SweepTargets(t => freed.Add(t.Id));
        Assert.Equal(new uint[] { 3 }, freed);
        Assert.Equal(1, RenderSystem.TargetCount);

        RenderSystem.Install().Reset();
        Assert.Equal(0, RenderSystem.TargetCount);
        Assert.False(held.created);
    }

    [Fact]
    public void NamedMaterialsDoNotOutliveAReset()
    {
        var glass = new Material(null, "Glass");
        using (new HeadlessWorld())
        {
            RenderSystem.RegisterMaterial("Glass", glass);
            Assert.Same(glass, RenderSystem.FindMaterial("Glass"));
        }
        using var world = new HeadlessWorld();
        Assert.Null(RenderSystem.FindMaterial("Glass"));
    }
}
