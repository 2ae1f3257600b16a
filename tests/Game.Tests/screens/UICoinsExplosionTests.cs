/*
 * Drives a coin burst on a real canvas, frame by frame, and checks its sounds, its finish callback
 * and the throb of the counter it flies to. The constructor builds the burst, its coin layer, a
 * hidden template coin and the counter; each test then calls Explode and steps the world. Landings
 * are seen from outside, as a drop in Flying from one step to the next. The last test asks for a
 * path directly and needs no stepping.
 */
using System.Numerics;
using Game.Screens;
using Game.Tests.Core.Ui;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.Screens;

public sealed class UICoinsExplosionTests : IDisposable
{
    private readonly GuiWorld world = new();
    private readonly UICoinsExplosion burst;
    private readonly RectTransform target;
    private readonly List<float> scales = new();

    public UICoinsExplosionTests()
    {
        var holder = GuiKit_Fill("Burst");
        burst = holder.sceneObject.AddComponent<UICoinsExplosion>();
        burst.coinLayer = GuiKit_Fill("Coins");
        var coin = Game.Core.GuiKit.Place(world.Canvas.transform, "Coin", 600, 400, 32, 32);
        coin.sceneObject.AddComponent<Image>();
        coin.sceneObject.SetActive(false);
        burst.templateCoin = coin;
        target = Game.Core.GuiKit.Place(world.Canvas.transform, "Counter", 1100, 40, 140, 40);
        burst.TweenTarget = target;
    }

    private RectTransform GuiKit_Fill(string name) => Game.Core.GuiKit.Fill(world.Canvas.transform, name);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A coin that has landed no longer exists, so this count falling between two steps means at
    /// least one landing in that frame.
    /// </summary>
    private int Flying => burst.Coins.Count(c => c.Exists());

    [Fact]
    public void Seven_coins_chime_every_third_landing_throb_the_counter_and_finish_after_the_last_flight()
    {
        int done = 0;
        burst.Explode(7, 0.1f, () => done++);
        Assert.Equal("UI/CoinExplode", world.Sounds.Played[0]);
        Assert.Equal(7, Flying);

        // The 2 s limit ends the loop when the callback never comes, so the test then fails on the
        // count of done instead of hanging.
        float elapsed = 0f;
        while (done == 0 && elapsed < 2f)
        {
            int before = Flying;
            world.Step();
            elapsed += GuiWorld.FrameSeconds;
            // The counter is read in the very frame of a landing, before the throb has moved on.
            if (Flying < before) scales.Add(target.transform.localScale.X);
        }
        Assert.Equal(1, done);
        // The last coin flies 0.75 + 0.02 x 6 s after the delay.
        Assert.InRange(elapsed, 0.1f + 0.87f - 0.001f, 0.1f + 0.87f + 2 * GuiWorld.FrameSeconds + 0.001f);
        Assert.Equal(3, world.Sounds.Played.Count(s => s == "UI/CoinArrive"));
        Assert.Equal(0, Flying);
        // Landings alternate small and big; the last resets the counter to 1 before its bounce.
        Assert.Equal(0.975f, scales[0], 3);
        Assert.Equal(1f, target.transform.localScale.X, 1);
    }

    /// <summary>
    /// The first burst's only coin takes the small throb (0.975), so the next burst must open with
    /// the big one (1.025). Two decimals are enough to tell them apart.
    /// </summary>
    [Fact]
    public void The_next_burst_carries_on_the_alternation()
    {
        burst.tweenDuration = 0.2f;
        burst.delayPerPoint = 0.2f; // landings frames apart
        burst.Explode(1, 0f, null);
        world.Seconds(1f);
        burst.Explode(3, 0f, null);
        int before = Flying;
        while (Flying == before) world.Step();
        Assert.Equal(1.025f, target.transform.localScale.X, 2);
    }

    [Fact]
    public void Hiding_the_burst_mid_flight_removes_the_coins_and_never_finishes()
    {
        int done = 0;
        burst.Explode(10, 0f, () => done++);
        world.Seconds(0.3f);
        burst.sceneObject.SetActive(false);
        world.Step();
        Assert.Equal(0, Flying);
        // Ten coins would be done in about 0.75 + 0.02 x 9 = 0.93 s, so a callback that had
        // survived the hiding would show within these 2 s.
        burst.sceneObject.SetActive(true);
        world.Seconds(2f);
        Assert.Equal(0, done);
    }

    [Fact]
    public void An_empty_burst_plays_its_sound_and_never_finishes()
    {
        int done = 0;
        burst.Explode(0, 0f, () => done++);
        world.Seconds(1f);
        Assert.Equal(new[] { "UI/CoinExplode" }, world.Sounds.Played);
        Assert.Equal(0, done);
    }

    [Fact]
    public void A_coin_path_leaves_away_from_the_target_and_ends_on_it()
    {
        burst.angle = 0f;
        var start = new Vector3(600, 300, 0);
        var end = new Vector3(1200, 680, 0);
        var points = burst.PathPoints(start, end);
        Assert.Equal(5, points.Length);
        Assert.Equal(start, points[0]);
        Assert.True(Vector3.Distance(points[^1], end) < 0.01f);
        // A negative dot product means the first leg points more than 90 degrees away from the
        // line to the target.
        Assert.True(Vector3.Dot(points[1] - start, end - start) < 0f, "the second point should lie behind the start");
    }
}
