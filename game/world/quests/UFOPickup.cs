using System.Numerics;
using Game.Core;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.World;

/// <summary>
/// The visiting UFO: it comes down over 20 s, hovers swaying with its beam flashing for 35 s and goes back up. A car
/// that drives into it wins the UFO car; the UFO then spins away out of sight and leaves in its own time. Once gone it
/// waits parked, hidden far below the level, and the arena sends the same UFO on its next visit.
/// </summary>
public sealed class UFOPickup : Component
{
    public PrimitiveGeometry? beam;
    public float beamFlashSpeed = 2f;
    public float landDuration = 20f;
    public float moveOffset = 1f;
    public float moveSpeed = 1f;
    public float lifespan = 35f;
    public float lifeTimer;
    public bool isHit;
    public bool isLeaving;
    public bool hasLanded;
    public float beamStrength;
    public PrimitiveGeometry[] myRenderer = Array.Empty<PrimitiveGeometry>();
    public Transform? myTransform;
    public Vector3 originalPosition;

    private static readonly Color BeamColour = new(0.55f, 1f, 0.7f);

    // The way down, the way back up and each part's fly-up, spin and shrink as it is won, made as the UFO is built and
    // played when their moment comes, so neither a visit nor a car that drives into it makes a tween.
    private Tweener<float>? landing, leaving;
    private Tweener<Vector3>[] rises = Array.Empty<Tweener<Vector3>>(), shrinks = Array.Empty<Tweener<Vector3>>();
    private Tweener<Quaternion>[] spins = Array.Empty<Tweener<Quaternion>>();
    private Action? hide;

    /// <summary>
    /// The UFO as the arena shows it: a saucer, a dome, a beam and a trigger reaching to the ground, out where it is
    /// built and with everything its visit plays made.
    /// </summary>
    public static UFOPickup Build(Vector3 at)
    {
        var root = new SceneObject("UFO");
        root.transform.position = at;
        Shape(root, "Saucer", PrimitiveShape.Sphere, new Vector3(0, 3.2f, 0), new Vector3(7f, 1.3f, 7f), new Color(0.72f, 0.76f, 0.82f));
        Shape(root, "Dome", PrimitiveShape.Sphere, new Vector3(0, 3.9f, 0), new Vector3(3f, 1.8f, 3f), new Color(0.45f, 0.95f, 0.75f));
        Shape(root, "Rim", PrimitiveShape.Cylinder, new Vector3(0, 3.1f, 0), new Vector3(7.6f, 0.25f, 7.6f), new Color(1f, 0.8f, 0.25f));
        var beam = Shape(root, "Beam", PrimitiveShape.Cylinder, new Vector3(0, 1.3f, 0), new Vector3(3.2f, 2.6f, 3.2f), BeamColour.WithAlpha(0f));
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, 2.2f, 0);
        trigger.size = new Vector3(6f, 4.4f, 6f);
        var ufo = root.AddComponent<UFOPickup>();
        ufo.beam = beam;
        ufo.originalPosition = at;
        ufo.Ready();
        ufo.SetBeam(0f);
        return ufo;
    }

    /// <summary>Where a UFO kept for a later visit waits: hidden, far below the level, out of every car's reach.</summary>
    public static readonly Vector3 ParkedAt = new(0f, -5000f, 0f);

    /// <summary>Whether the UFO is out on a visit (coming down, hovering, leaving or spinning away), not parked.</summary>
    public bool IsOut { get; private set; } = true;

    // Each part's place, turn and size as built, which a visit starts from again.
    private (Vector3 position, Quaternion rotation, Vector3 scale)[] builtPoses = Array.Empty<(Vector3, Quaternion, Vector3)>();
    private Action? landed;

    private static PrimitiveGeometry Shape(SceneObject root, string name, PrimitiveShape shape, Vector3 at, Vector3 size, Color color)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(root.transform, false);
        o.transform.localPosition = at;
        return PrimitiveGeometry.AddTo(o, shape, size, color);
    }

    // Everything a visit plays, made once: the parts' looks and poses, the way down and up, and the spin away.
    private void Ready()
    {
        if (myRenderer.Length == 0) myRenderer = GetComponentsInChildren<PrimitiveGeometry>();
        myTransform = transform;
        int parts = transform.childCount;
        if (builtPoses.Length != parts)
        {
            builtPoses = new (Vector3, Quaternion, Vector3)[parts];
            for (int i = 0; i < parts; i++)
            {
                var child = transform.GetChild(i);
                builtPoses[i] = (child.localPosition, child.localRotation, child.localScale);
            }
        }
        landed ??= () => hasLanded = true;
        if (!KeptTween.Alive(landing))
            landing = KeptTween.Keep(transform.TweenMoveY(originalPosition.Y, landDuration).SetEase(Ease.OutCirc)).OnComplete(landed);
        ReadyTweens();
    }

    private void ReadyTweens()
    {
        if (!KeptTween.Alive(leaving))
            leaving = KeptTween.Keep(transform.TweenMoveY(originalPosition.Y, landDuration).SetEase(Ease.InCirc)).OnComplete(RemoveUFO);
        int parts = transform.childCount;
        if (rises.Length != parts) { rises = new Tweener<Vector3>[parts]; shrinks = new Tweener<Vector3>[parts]; spins = new Tweener<Quaternion>[parts]; }
        hide ??= () => ShowParts(false);
        for (int i = 0; i < parts; i++)
        {
            var child = transform.GetChild(i);
            if (KeptTween.Alive(rises[i]) && KeptTween.Alive(spins[i]) && KeptTween.Alive(shrinks[i])) continue;
            child.TweenKill();
            rises[i] = KeptTween.Keep(child.TweenMove(child.position, 0.3f));
            spins[i] = KeptTween.Keep(child.TweenRotate(new Vector3(0, 1801f, 0), 0.2f, RotateMode.WorldAxisAdd));
            shrinks[i] = KeptTween.Keep(child.TweenScale(child.localScale, 0.3f)).OnComplete(hide);
        }
    }

    private void ShowParts(bool shown)
    {
        foreach (var g in myRenderer) if (g.Exists()) g.enabled = shown;
    }

    private void SetBeam(float softness)
    {
        if (beam is not null) beam.color = beam.color.WithAlpha(Mathf.Clamp01(softness * 3f));
    }

    /// <summary>Brings the UFO down from where it is to <paramref name="height"/> over <see cref="landDuration"/>.</summary>
    public void Land(float height)
    {
        Ready();
        landing!.Replay(height, landDuration);
    }

    /// <summary>
    /// Sends the UFO on a visit, kept or just built: whole and unlit <paramref name="from"/>, on its way down to
    /// <paramref name="height"/>.
    /// </summary>
    public void Visit(Vector3 from, float height)
    {
        Ready();
        for (int i = 0; i < builtPoses.Length && i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            (child.localPosition, child.localRotation, child.localScale) = builtPoses[i];
        }
        ShowParts(true);
        isHit = isLeaving = hasLanded = false;
        lifeTimer = beamStrength = 0f;
        SetBeam(0f);
        transform.position = originalPosition = from;
        IsOut = true;
        Land(height);
    }

    protected override void Update()
    {
        if (!IsOut) return;
        if (!hasLanded || isLeaving)
        {
            beamStrength = Mathf.Lerp(beamStrength, 0f, Time.deltaTime);
            SetBeam(beamStrength);
        }
        else
        {
            lifeTimer += Time.deltaTime;
            if (lifeTimer > lifespan)
            {
                isLeaving = true;
                landing?.Pause();
                ReadyTweens();
                leaving!.Replay(originalPosition.Y, landDuration);
            }
            beamStrength = Easing.Evaluate(Ease.InOutQuad, Mathf.PingPong(lifeTimer * beamFlashSpeed, 1f));
            SetBeam(0.001f + (0.2f - 0.001f) * beamStrength);
        }
        float t = Time.time;
        var p = transform.position;
        transform.position = new Vector3(originalPosition.X + MathF.Sin(t * moveOffset) * moveSpeed, p.Y, originalPosition.Z + MathF.Cos(t * moveOffset) * moveSpeed);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isHit || !IsOut) return;
        var car = WorldCars.PlayerCar(other);
        if (car is null) return;
        isHit = true;
        Vanish();
        WorldCars.WinCar(UFOPickupSpawner.CarId);
    }

    private void Vanish()
    {
        ReadyTweens();
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            rises[i].Replay(child.position + new Vector3(0, 3f, 0));
            spins[i].Replay(Quaternion.Identity);
            var s = child.localScale;
            shrinks[i].Replay(new Vector3(0f, s.Y, 0f));
        }
    }

    /// <summary>Takes the UFO out of the level: it stops where it is, hidden, and waits parked for a next visit.</summary>
    public void RemoveUFO()
    {
        landing?.Pause();
        leaving?.Pause();
        for (int i = 0; i < rises.Length; i++)
        {
            rises[i]?.Pause();
            spins[i]?.Pause();
            shrinks[i]?.Pause();
        }
        ShowParts(false);
        SetBeam(0f);
        IsOut = false;
        transform.position = ParkedAt;
    }
}
