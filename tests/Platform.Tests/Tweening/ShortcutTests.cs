/*
 * Checks the transform tweens for rotation, punch, shake, paths and local moves, and the text and
 * value tweens, by stepping a headless world and comparing what they wrote. The first frame after
 * a tween is made only starts it, so "1 + n" frames give n * 0.02 s of movement. Readings are
 * taken part-way to judge the motion, at or past the end to judge the resting value, or both.
 * xUnit builds a new instance of the class for each test, so tests share no world, and Dispose
 * ends the one they used.
 */
using System.Numerics;
using Platform.Scenes;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

public sealed class ShortcutTests : IDisposable
{
    private readonly HeadlessWorld world = new(0.02f);

    public void Dispose() => world.Dispose();

    private void Frames(int n) => world.Host.StepFrames(n);

    /// <summary>
    /// Compares orientations rather than Euler numbers, because one orientation has many spellings:
    /// 900.5 degrees about y is the same as 180.5.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual)
        => Assert.True(VectorMath.Angle(expected, actual) < 0.05f, $"expected {expected.EulerAngles()}, got {actual.EulerAngles()}");

    [Theory]
    // mode, end y angle, fraction played, expected y angle
    [InlineData(RotateMode.FastBeyond360, 720f, 0.2f, 144f)]
    [InlineData(RotateMode.FastBeyond360, 720f, 0.3f, 216f)]
    [InlineData(RotateMode.WorldAxisAdd, 1801f, 0.5f, 900.5f)]
    [InlineData(RotateMode.LocalAxisAdd, -360f, 0.7f, -252f)]
    // The shortest way to a full turn is no turn at all.
    [InlineData(RotateMode.Fast, 720f, 0.5f, 0f)]
    public void Rotations_turn_past_360_only_when_asked(RotateMode mode, float endY, float fraction, float expectedY)
    {
        var t = new SceneObject("r").transform;
        t.TweenRotate(new Vector3(0, endY, 0), 1f, mode).SetEase(Ease.Linear);
        // Rounds instead of truncating, so a float product that lands just below a whole number
        // does not cost a frame: 0.7 gives 35 frames of movement after the start frame.
        Frames(1 + (int)MathF.Round(fraction * 50));
        Near(VectorMath.Euler(0, expectedY, 0), t.rotation);
    }

    [Fact]
    public void Fast_rotation_takes_the_short_way_across_zero()
    {
        var t = new SceneObject("r").transform;
        t.eulerAngles = new Vector3(0, 350, 0);
        t.TweenRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        // From 350 to 10 the short way is 20 degrees forwards, so half the time lands on 360, the
        // identity. The long way back would be near 180 here.
        Frames(1 + 25);
        Near(Quaternion.Identity, t.rotation);
        Frames(25);
        Near(VectorMath.Euler(0, 10, 0), t.rotation);
    }

    /// <summary>
    /// Steps before it reads, so the first entry is the value after one step and the value held
    /// before the call is not in the list.
    /// </summary>
    private static List<Vector3> Sample(Transform t, Func<Transform, Vector3> read, int frames, Action step)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < frames; i++) { step(); list.Add(read(t)); }
        return list;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_punch_peaks_at_the_punch_returns_to_rest_and_crosses_back_only_with_elasticity(float elasticity)
    {
        var t = new SceneObject("p").transform;
        t.localPosition = new Vector3(0, 2, 0);
        t.TweenPunchPosition(new Vector3(0, 1, 0), 0.5f, vibrato: 10, elasticity: elasticity);
        Frames(1);
        // The punch lasts 25 frames; 30 samples run past its end. Subtracting the rest height of 2
        // leaves the offset, which should peak near the punch of 1.
        var ys = Sample(t, x => x.localPosition, 30, () => Frames(1)).Select(p => p.Y - 2f).ToList();
        Assert.InRange(ys.Max(), 0.9f, 1.0001f);
        if (elasticity > 0f) Assert.True(ys.Min() < -0.5f, "swings past the rest point");
        else Assert.True(ys.Min() >= -1e-5f, "never crosses the rest point");
        // Compared without tolerance: the tween must put back the exact rest position, not a value
        // close to it.
        Assert.Equal(new Vector3(0, 2, 0), t.localPosition);
    }

    [Fact]
    public void Punch_scale_and_rotation_end_where_they_started()
    {
        var t = new SceneObject("p").transform;
        t.localScale = new Vector3(2, 2, 2);
        t.localEulerAngles = new Vector3(0, 0, 30);
        t.TweenPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.2f);
        t.TweenPunchRotation(new Vector3(0, 0, -50), 0.5f);
        // Five moving frames are 0.1 s, the middle of the 0.2 s scale punch. The 25 frames that
        // follow bring the total to 0.6 s, past the end of both punches.
        Frames(1 + 5);
        Assert.NotEqual(new Vector3(2, 2, 2), t.localScale);
        Frames(25);
        Assert.Equal(new Vector3(2, 2, 2), t.localScale);
        Near(VectorMath.Euler(0, 0, 30), t.localRotation);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_keeps_still_axes_still_fades_and_returns_to_rest()
    {
        var t = new SceneObject("s").transform;
        t.localPosition = new Vector3(1, 1, 1);
        t.TweenShakePosition(1f, new Vector3(0.5f, 0.5f, 0f), vibrato: 10, randomness: 90f);
        Frames(1);
        var offsets = Sample(t, x => x.localPosition - new Vector3(1, 1, 1), 50, () => Frames(1));
        // The limit holds for each axis on its own, so the offset's length may exceed 0.5. The z
        // axis has strength 0 and must not move even by a rounding error.
        Assert.All(offsets, o =>
        {
            Assert.InRange(MathF.Abs(o.X), 0f, 0.5001f);
            Assert.InRange(MathF.Abs(o.Y), 0f, 0.5001f);
            Assert.Equal(0f, o.Z);
        });
        // The early window is the first 0.4 s and the late one runs from 0.72 s to the end.
        // Comparing the largest offset in each keeps a single small random swing from deciding the
        // result.
        float early = offsets.Take(20).Max(o => o.Length()), late = offsets.Skip(35).Max(o => o.Length());
        Assert.True(early > 0.2f && late < early, $"fades out: early {early}, late {late}");
        Assert.Equal(new Vector3(1, 1, 1), t.localPosition);
    }

    [Fact]
    public void A_shake_with_no_vibrato_still_moves_once_and_comes_back()
    {
        var t = new SceneObject("s").transform;
        t.TweenShakeScale(0.1f, 0.2f, vibrato: 0);
        // Two of the five moving frames, so the shake is still under way; the three frames after
        // them finish it.
        Frames(1 + 2);
        Assert.NotEqual(Vector3.One, t.localScale);
        Frames(3);
        Assert.Equal(Vector3.One, t.localScale);
    }

    [Fact]
    public void A_catmull_rom_path_passes_through_every_waypoint_and_ends_on_the_last()
    {
        var t = new SceneObject("p").transform;
        var points = new[] { new Vector3(2, 3, 0), new Vector3(5, 0, 1), new Vector3(8, 2, -2) };
        t.TweenPath(points, 1f).SetEase(Ease.Linear);
        Frames(1);
        var path = Sample(t, x => x.position, 50, () => Frames(1));
        // Sampled positions seldom fall right on a waypoint, so passing within 0.25 counts. Only
        // the last point has to be met exactly.
        foreach (var p in points)
            Assert.True(path.Min(q => Vector3.Distance(p, q)) < 0.25f, $"passes near {p}");
        Assert.Equal(points[^1], t.position);
    }

    [Fact]
    public void A_linear_path_moves_at_even_speed_along_its_length()
    {
        var t = new SceneObject("p").transform;
        t.TweenPath(new[] { new Vector3(1, 0, 0), new Vector3(1, 3, 0) }, 1f, PathType.Linear).SetEase(Ease.Linear);
        // The legs are 1 and 3 long, 4 in all. Half the time covers 2 units: the whole first leg
        // and 1 unit up the second, hence (1, 1, 0). Equal time per leg would still be at the
        // corner.
        Frames(1 + 25);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), t.position) < 1e-3f);
    }

    [Fact]
    public void A_relative_speed_based_path_measures_its_length()
    {
        var t = new SceneObject("p").transform;
        t.position = new Vector3(10, 0, 0);
        var tw = t.TweenPath(new[] { new Vector3(0, 2, 0), new Vector3(2, 2, 0) }, 2f, PathType.Linear).SetRelative().SetSpeedBased();
        // The duration is read after the start frame. Relative to (10, 0, 0) the path runs through
        // (10, 2, 0) to (12, 2, 0), which is 4 units, and at speed 2 that takes 2 s.
        Frames(1);
        Assert.Equal(2f, tw.Duration(), 3);
        Frames(100);
        Assert.Equal(new Vector3(12, 2, 0), t.position);
    }

    [Fact]
    public void A_text_tween_types_over_the_old_text_or_scrambles_with_numerals()
    {
        string plain = "Hello", coins = "1,200";
        Tween.To(() => plain, v => plain = v, "World!", 1f).SetEase(Ease.Linear);
        Tween.To(() => coins, v => coins = v, "1,700", 1f, ScrambleMode.Numerals).SetEase(Ease.InQuad);
        Frames(1 + 25);
        // Half of the six new characters are typed, "Wor", and the old text shows from the fourth
        // character on, "lo".
        Assert.Equal("Worlo", plain);
        // In-quad at half time shows a quarter: the first character, then four random digits.
        Assert.Equal(5, coins.Length);
        Assert.StartsWith("1", coins);
        Assert.All(coins[1..], c => Assert.True(char.IsAsciiDigit(c)));
        Frames(25);
        Assert.Equal(("World!", "1,700"), (plain, coins));
    }

    [Fact]
    public void Value_tweens_report_every_step_and_local_moves_change_one_axis()
    {
        var seen = new List<float>();
        Tween.Value(10f, 20f, 0.1f, seen.Add).SetEase(Ease.Linear);
        var t = new SceneObject("m").transform;
        t.localPosition = new Vector3(1, 2, 3);
        t.TweenLocalMoveY(5f, 0.1f);
        Frames(1 + 5);
        // Six reports for five moving frames: the start frame reports the start value too.
        // Rounding removes the float error of the steps.
        Assert.Equal(new[] { 10f, 12f, 14f, 16f, 18f, 20f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(new Vector3(1, 5, 3), t.localPosition);
    }
}
