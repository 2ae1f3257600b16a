using System.Numerics;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.World;

/// <summary>
/// Shakes its own object about its local origin: a short fading shake on a hit, and a small continuous wobble while
/// the car boosts. The gameplay camera's lens sits on this object, so the chase itself never sees the offset.
/// </summary>
public sealed class CameraShake : Component
{
    public float oneShotDuration = 0.5f;
    public float oneShotStrength = 0.5f;
    public float continuesShakeStrength = 0.1f;
    public float shakeSpeed = 10f;

    /// <summary>The hit shake, kept and played again from wherever the lens is at each hit (a crash makes no new tween).</summary>
    public Tweener<Vector3>? shakeTween;

    public bool OneShotPlaying => shakeTween is { } t && t.IsPlaying();

    public void ShakeOnce()
    {
        if (shakeTween is { } kept && kept.IsActive())
        {
            kept.Pause();
            kept.Replay(Vector3.Zero);
            return;
        }
        shakeTween = transform.TweenShakePosition(oneShotDuration, oneShotStrength, 10, 90f, false, true).SetAutoKill(false);
    }

    /// <summary>One step of the boost wobble; without boost the lens goes straight back unless a hit shake is still playing.</summary>
    public void Shake(bool shake)
    {
        if (shake)
        {
            float t = Time.time;
            float x = Mathf.PerlinNoise(t * shakeSpeed, 0f) * continuesShakeStrength - continuesShakeStrength * 0.5f;
            float y = Mathf.PerlinNoise(0f, t * shakeSpeed) * continuesShakeStrength - continuesShakeStrength * 0.5f;
            transform.localPosition = new Vector3(x, y, 0f);
            return;
        }
        if (OneShotPlaying) return;
        transform.localPosition = Vector3.Zero;
    }

    protected override void OnDestroy()
    {
        shakeTween?.Kill(false);
        shakeTween = null;
    }
}
