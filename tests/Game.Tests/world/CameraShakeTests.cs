/*
 * Checks the two ways the camera lens shakes: a hit plays one tween that ends by itself, while the
 * boost wobble is set afresh by each call to Shake. Both write the same local position, so the
 * tests pin down which of them may move the lens at a given moment. Time passes only when
 * CameraWorld is stepped.
 */
using System.Numerics;
using Game.World;
using Platform.Scenes;

namespace Game.Tests.World;

public sealed class CameraShakeTests : IDisposable
{
    private readonly CameraWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_hit_shake_fades_out_and_is_left_alone_by_the_boost_step_until_it_ends()
    {
        var shake = new SceneObject("Lens").AddComponent<CameraShake>();
        shake.ShakeOnce();
        world.Seconds(0.1f);
        var during = shake.transform.localPosition;
        Assert.NotEqual(Vector3.Zero, during);
        Assert.True(during.Length() <= shake.oneShotStrength * 1.8f);
        // With no boost this call puts the lens back to zero, but while a hit is playing it must
        // not touch it.
        shake.Shake(false);
        Assert.Equal(during, shake.transform.localPosition);

        world.Seconds(0.5f);
        Assert.False(shake.OneShotPlaying);
        // An offset set by hand plays the part of a wobble left over; with the hit ended, the next
        // call clears it.
        shake.transform.localPosition = new Vector3(0.01f, 0.01f, 0);
        shake.Shake(false);
        Assert.Equal(Vector3.Zero, shake.transform.localPosition);
    }

    [Fact]
    public void A_second_hit_restarts_the_shake_instead_of_stacking()
    {
        var shake = new SceneObject("Lens").AddComponent<CameraShake>();
        shake.ShakeOnce();
        var first = shake.shakeTween;
        world.Seconds(0.2f);
        shake.ShakeOnce();
        // One shake, played again from where the lens is: still going half a second after the first hit began.
        Assert.Same(first, shake.shakeTween);
        // Now 0.65 s after the first hit but 0.45 s after the second, so only a restart keeps it
        // playing. After 0.1 s more the restarted shake is 0.55 s old and over.
        world.Seconds(0.45f);
        Assert.True(shake.OneShotPlaying);
        world.Seconds(0.1f);
        Assert.False(shake.OneShotPlaying);
    }

    [Fact]
    public void The_boost_wobble_stays_within_half_its_strength_and_moves_over_time()
    {
        var shake = new SceneObject("Lens").AddComponent<CameraShake>();
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 50; i++)
        {
            // The wobble depends on game time, so each sample needs a step of its own.
            world.Steps(1);
            shake.Shake(true);
            var p = shake.transform.localPosition;
            Assert.InRange(p.X, -0.05f, 0.05f);
            Assert.InRange(p.Y, -0.05f, 0.05f);
            Assert.Equal(0f, p.Z);
            seen.Add(p);
        }
        Assert.True(seen.Count > 40);
    }

    [Fact]
    public void A_hit_shakes_the_camera_only_while_effects_are_on()
    {
        var (_, cam) = world.CarWithCamera();
        cam.DoShake();
        // Null shows that no tween was made at all, not merely that one has ended.
        Assert.Null(cam.cameraShake!.shakeTween);
        cam.SetCameraEffects(true);
        cam.DoShake();
        Assert.True(cam.cameraShake.OneShotPlaying);
    }

    /// <summary>
    /// The NaN row asks for an ordinary number between 0 and 1 even then, as a NaN result would
    /// fail the range check.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3.7f, 1.2f)]
    [InlineData(-12.25f, 400.5f)]
    [InlineData(float.NaN, 1f)]
    public void Noise_lies_between_zero_and_one_and_repeats(float x, float y)
    {
        float n = Mathf.PerlinNoise(x, y);
        Assert.InRange(n, 0f, 1f);
        Assert.Equal(n, Mathf.PerlinNoise(x, y));
        // Close inputs, close values: the noise is smooth.
        if (float.IsFinite(x)) Assert.True(MathF.Abs(Mathf.PerlinNoise(x + 0.001f, y) - n) < 0.01f);
    }
}
