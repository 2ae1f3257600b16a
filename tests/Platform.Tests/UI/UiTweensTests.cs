/*
 * Runs interface tweens in a headless world stepped by hand, so elapsed time depends on step
 * counts and not on the wall clock. Each test builds its own canvas and elements, starts tweens on
 * them, steps the world and reads the result back.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class UiTweensTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);
    public void Dispose() => world.Dispose();

    [Fact]
    public void Interface_tweens_on_real_time_move_while_the_game_is_paused_and_game_time_ones_wait()
    {
        var canvas = UiObjects.CreateCanvas("Canvas", new Vector2(1280, 720));
        var a = UiObjects.CreateElement("A", canvas.transform).sceneObject.AddComponent<Image>();
        var b = UiObjects.CreateElement("B", canvas.transform).sceneObject.AddComponent<Image>();
        a.alpha = 0f;
        b.alpha = 0f;
        // SetUpdate(true) puts this fade on real time; the two tweens on b keep the default and
        // follow Time.timeScale.
        a.TweenFade(1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        b.TweenFade(1f, 0.5f).SetEase(Ease.Linear);
        b.rectTransform.TweenAnchorPos(new Vector2(100, 0), 0.5f);
        Time.timeScale = 0f;
        // 40 steps of 0.02 s make 0.8 s, enough to finish a 0.5 s tween.
        world.StepFixed(40);
        Assert.Equal(1f, a.alpha, 3);
        Assert.Equal(0f, b.alpha, 3);
        Assert.Equal(Vector2.Zero, b.rectTransform.anchoredPosition);
        Time.timeScale = 1f;
        world.StepFixed(40);
        Assert.Equal(1f, b.alpha, 3);
        Assert.Equal(new Vector2(100, 0), b.rectTransform.anchoredPosition);
    }

    [Fact]
    public void Killing_by_element_stops_its_tweens_and_a_destroyed_element_ends_them_quietly()
    {
        var canvas = UiObjects.CreateCanvas("Canvas", new Vector2(1280, 720));
        var img = UiObjects.CreateElement("A", canvas.transform).sceneObject.AddComponent<Image>();
        img.TweenFillAmount(0f, 1f);
        Assert.True(Tween.IsTweening(img));
        Tween.Kill(img);
        Assert.False(Tween.IsTweening(img));
        // Starts a second tween, since the first was killed; ten steps cover only 0.2 s of its 1
        // s, so its target is destroyed mid-run.
        img.TweenFillAmount(0f, 1f);
        SceneObject.Destroy(img.sceneObject);
        world.StepFixed(10);
        Assert.Equal(0, Log.ErrorCount);
    }
}
