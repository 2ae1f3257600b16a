/*
 * Measures the same standing load of tweens at two depths: the tween engine's update alone, and a
 * whole host step. Setup must run first, since it creates the host and starts the tweens that both
 * benchmarks then advance by 1/60 s per call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Scenes;
using Platform.Tweening;

namespace Bench;

/// <summary>Cost of updating the tween engine at its start-up capacity: 200 tweens and 50 sequences, all endless (the
/// text tweens build strings, so some bytes per update are expected).</summary>
public class TweenBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Log.WriteToConsole = false;
        Tween.Init(new TweenSettings { Recycle = false, SafeMode = false, LogBehaviour = LogBehaviour.ErrorsOnly });
        Tween.SetTweensCapacity(200, 50);

        var values = new float[200];
        var text = new string[20];
        for (int i = 0; i < 200; i++)
        {
            var t = new SceneObject("Tweened " + i).transform;
            t.position = new Vector3(i % 20, 0, i / 20);
            // The lambdas below run after the loop, when the shared i is 200 and values[i] would
            // be out of range; k keeps each pass's own index.
            int k = i;
            // Six kinds take turns by index. The text kind gets i = 5, 11, 17 and so on, so tweens
            // 5 and 65 both write text[5].
            Tween tween = (i % 6) switch
            {
                0 => t.TweenMove(t.position + Vector3.UnitY, 1f).SetEase(Ease.InOutSine),
                1 => t.TweenRotate(new Vector3(0, 360, 0), 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear),
                2 => t.TweenPunchScale(new Vector3(0.3f), 0.5f),
                3 => t.TweenShakePosition(0.5f, 0.2f),
                4 => Tween.To(() => values[k], v => values[k] = v, 1f, 0.7f).SetEase(Ease.OutElastic),
                _ => Tween.To(() => text[k % 20] ?? "", v => text[k % 20] = v, "12,345", 0.5f, ScrambleMode.Numerals),
            };
            // Endless loops keep the load constant however many updates are timed.
            tween.SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 50; i++)
        {
            var t = new SceneObject("Sequenced " + i).transform;
            // One loop lasts 0.7 s: move and scale together for 0.3, a 0.1 gap, then 0.3 of
            // rotation.
            Tween.Sequence()
                .Append(t.TweenLocalMove(new Vector3(1, 0, 0), 0.3f))
                .Join(t.TweenScale(1.5f, 0.3f))
                .AppendInterval(0.1f)
                .Append(t.TweenLocalRotate(new Vector3(0, 0, 90), 0.3f))
                .AppendCallback(() => { })
                .SetLoops(-1, LoopType.Restart);
        }
        host.Step();
    }

    /// <summary>One update of 200 tweens and 50 sequences.</summary>
    [Benchmark]
    public void Update() => Tween.ManualUpdate(1f / 60f, 1f / 60f);

    /// <summary>A whole headless frame with the same tweens.</summary>
    [Benchmark]
    public void HeadlessFrame() => host.Step(1f / 60f);
}
