using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Tests.Rendering;

public class RenderSystemTests
{
    [Fact]
    public void EffectImagesOfACameraThatStopsDrawingAreGivenBack()
    {
        using var world = new TestWorld();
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
}
