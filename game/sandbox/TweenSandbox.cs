using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.Sandbox;

/// <summary>
/// "tweens": two rows of primitives moving, spinning past 360 degrees, punching, shaking, following a curved path and
/// pulsing colour. The front row (warm colours) runs on scaled time, the back row (cool colours) on unscaled time. The
/// time scale drops to 0 for two seconds out of every four, starting after one second; the lamp on the left turns red
/// while it is 0, and only the back row keeps moving.
/// </summary>
public static class TweenSandbox
{
    private static readonly Color Warm = new(1f, 0.55f, 0.2f);
    private static readonly Color Cool = new(0.3f, 0.75f, 1f);

    [SandboxScene("tweens")]
    public static void Build(Scene scene)
    {
        Tween.Init(new TweenSettings { Recycle = false, SafeMode = false, LogBehaviour = LogBehaviour.ErrorsOnly });
        Tween.SetTweensCapacity(200, 50);

        if (FrameSystems.Get<PrimitivePreview>() is { } preview)
        {
            preview.CameraPosition = new Vector3(0, 9, -12);
            preview.CameraTarget = new Vector3(0, 0, 4);
        }
        Box("Floor", new Vector3(0, -0.6f, 6), new Vector3(26, 0.2f, 16), new Color(0.22f, 0.24f, 0.28f));
        var lamp = Box("Time scale lamp", new Vector3(-10.5f, 0.5f, 0), new Vector3(1, 1, 1), Color.green);
        lamp.sceneObject.AddComponent<TimeScaleCycler>();

        BuildRow(z: 0f, unscaled: false, Warm);
        BuildRow(z: 7f, unscaled: true, Cool);
    }

    private static void BuildRow(float z, bool unscaled, Color color)
    {
        // Mover: slides left and right forever.
        var mover = Box("Mover", new Vector3(-8, 0.5f, z), Vector3.One, color);
        mover.transform.TweenMoveX(-5.5f, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(unscaled);

        // Spinner: whole turns about y, and a tilt that takes the short way back and forth.
        var spinner = Box("Spinner", new Vector3(-3f, 0.5f, z), new Vector3(1.6f, 0.6f, 0.6f), color);
        spinner.transform.TweenRotate(new Vector3(0, 360, 0), 1.5f, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetUpdate(unscaled);

        // Puncher: a scale punch once a second.
        var puncher = Shape("Puncher", PrimitiveShape.Sphere, new Vector3(-0.5f, 0.6f, z), new Vector3(1.2f), color);
        Tween.Sequence()
            .Append(puncher.transform.TweenPunchScale(new Vector3(0.6f), 0.5f, vibrato: 8, elasticity: 1f))
            .AppendInterval(0.5f)
            .SetLoops(-1).SetUpdate(unscaled);

        // Shaker: a position shake, then a rest.
        var shaker = Box("Shaker", new Vector3(2f, 0.5f, z), Vector3.One, color);
        Tween.Sequence()
            .Append(shaker.transform.TweenShakePosition(0.6f, new Vector3(0.5f, 0.3f, 0f), vibrato: 20))
            .Join(shaker.transform.TweenShakeRotation(0.6f, new Vector3(0, 0, 25f), vibrato: 20))
            .AppendInterval(0.6f)
            .SetLoops(-1).SetUpdate(unscaled);

        // Path follower: a small ball on a smooth loop, turning the colour of its pulse.
        var ball = Shape("Path ball", PrimitiveShape.Sphere, new Vector3(4.5f, 0.4f, z - 1.5f), new Vector3(0.6f), color);
        var geometry = ball.sceneObject.GetComponent<PrimitiveGeometry>()!;
        ball.transform.TweenPath(new[]
            {
                new Vector3(6, 1.8f, z - 0.5f), new Vector3(7f, 0.4f, z + 1.5f), new Vector3(5, 0.4f, z + 2f), new Vector3(4.5f, 0.4f, z - 1.5f),
            }, 2.4f)
            .SetEase(Ease.Linear).SetLoops(-1).SetUpdate(unscaled);
        Tween.To(() => geometry.color, c => geometry.color = c, Color.white, 0.6f)
            .SetEase(Ease.InOutCirc).SetLoops(-1, LoopType.Yoyo).SetUpdate(unscaled).SetTarget(geometry);

        // Bouncer: drops with a bounce and springs back up with an elastic ease.
        var bouncer = Shape("Bouncer", PrimitiveShape.Cylinder, new Vector3(9f, 2.5f, z), new Vector3(0.8f, 1f, 0.8f), color);
        Tween.Sequence()
            .Append(bouncer.transform.TweenMoveY(0.5f, 0.8f).SetEase(Ease.OutBounce))
            .Append(bouncer.transform.TweenMoveY(2.5f, 0.9f).SetEase(Ease.OutElastic, 1.2f, 0.4f))
            .SetLoops(-1).SetUpdate(unscaled);
    }

    private static PrimitiveGeometry Box(string name, Vector3 position, Vector3 size, Color color)
        => Shape(name, PrimitiveShape.Box, position, size, color);

    private static PrimitiveGeometry Shape(string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color)
        => PrimitiveGeometry.Create(name, shape, position, size, color);

    // Pauses game time for two seconds out of every four (from 1 s to 3 s, 5 s to 7 s, ...) on the real clock.
    private sealed class TimeScaleCycler : Component
    {
        protected override void Update()
        {
            float phase = Time.unscaledTime % 4f;
            bool paused = phase >= 1f && phase < 3f;
            Time.timeScale = paused ? 0f : 1f;
            if (GetComponent<PrimitiveGeometry>() is { } lamp) lamp.color = paused ? Color.red : Color.green;
        }

        protected override void OnDestroy() => Time.timeScale = 1f;
    }
}
