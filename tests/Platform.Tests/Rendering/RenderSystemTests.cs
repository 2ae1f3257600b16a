/*
 * Checks what RenderSystem and FaceCulling hold between draws and when they let it go. Camera
 * effect images live only while they are asked for each frame, off-screen images are freed after
 * the collector takes their RenderTexture, and named materials end with their world. Targets and
 * materials are reached through static members, so tests that use them run inside a HeadlessWorld.
 * Card handles are made-up ids, and callbacks record what would be freed or switched.
 */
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
        // Drops images not asked for since the previous release; both cameras have just asked, so
        // both stay.
        renderer.ReleaseUnusedEffectTargets();
        Assert.Equal(2, renderer.EffectTargetCount);

        // Next frame only one camera still draws through its effect.
        renderer.EffectTargets(kept, view, fx);
        renderer.ReleaseUnusedEffectTargets();
        Assert.Equal(1, renderer.EffectTargetCount);

        // Nobody has asked since the last release, so the remaining image goes too.
        renderer.ReleaseUnusedEffectTargets();
        Assert.Equal(0, renderer.EffectTargetCount);
    }

    [Fact]
    public void ADoubleSidedMeshHandsBackTheCullingOfItsPassSoBillboardsAfterItStillShow()
    {
        var sent = new List<bool>();
        // Each switch the culling really sends lands in this list, so a redundant one would show
        // up in the final comparison.
        var culling = new FaceCulling(sent.Add);

        // The world pass culls; a double-sided mesh in it draws both sides and the pass culls again after it.
        culling.Force(true);
        bool pass = culling.BeginDraw(bothSides: true);
        Assert.False(culling.Enabled);
        culling.EndDraw(pass);
        Assert.True(culling.Enabled);

        // The effects pass draws both sides: a double-sided see-through mesh (skid marks, speed lines) and a one-sided
        // one leave it that way, so the particles and strips drawn next are not culled.
        culling.Set(false);
        foreach (bool bothSides in new[] { true, false })
        {
            pass = culling.BeginDraw(bothSides);
            culling.EndDraw(pass);
            Assert.False(culling.Enabled);
        }

        culling.Set(true);
        // In order: Force, the double-sided draw, its EndDraw, Set(false) and Set(true). The two
        // draws in the loop send nothing, as culling is already off.
        Assert.Equal(new[] { true, false, true, false, true }, sent);
    }

    /// <summary>
    /// A separate frame, so that no leftover reference in the test keeps the dropped image alive.
    /// </summary>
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
        // Image 2 was released by hand and is no longer tracked, image 1 is still held, so the
        // sweep frees 3 alone.
        Assert.Equal(new uint[] { 3 }, freed);
        Assert.Equal(1, RenderSystem.TargetCount);

        RenderSystem.Install().Reset();
        Assert.Equal(0, RenderSystem.TargetCount);
        // Reset also marks a still held image as not created. Reading it here keeps held alive
        // through the collection above.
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
        // The first world is disposed by now, while the test still holds the material, so a null
        // can only mean the name was forgotten.
        using var world = new HeadlessWorld();
        Assert.Null(RenderSystem.FindMaterial("Glass"));
    }
}
