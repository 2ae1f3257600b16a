using System.Numerics;
using Game.Core;
using Game.Tests.Stunts.Challenges;
using Game.World;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.World;

/// <summary>The chase camera's "WRECKED!" word over a real wreck in a timed run.</summary>
public sealed class WreckTextTests
{
    // The screen rectangle (viewport units, y up) of a set of world points.
    private static (Vector2 min, Vector2 max) Rect(Camera cam, IEnumerable<Vector3> points)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            var v = cam.WorldToViewportPoint(p);
            if (v.Z <= 0f) continue;
            min = Vector2.Min(min, new Vector2(v.X, v.Y));
            max = Vector2.Max(max, new Vector2(v.X, v.Y));
        }
        return (min, max);
    }

    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
    }

    [Fact]
    public void A_car_flipped_onto_its_roof_off_the_kicker_shows_the_wrecked_word_clear_of_the_tumbling_car()
    {
        using var play = new ChallengePlay(LevelName.StuntArena);
        play.StartRun();
        var camera = CameraManager.Instance!.PlayerCamera(0)!;
        var word = camera.quoltText!;
        var text = word.GetComponent<TextMesh>()!;
        Assert.True(text.bold && text.outlineColor.a > 0.5f && text.shadowColor.a > 0f, "the word is not drawn solid with an outline and a shadow");

        // Flat out at the first kicker with boost, the front flip held from take-off: the car comes down on its roof.
        play.DriveTo(new Vector3(0f, 0f, 28f), boost: true);
        play.Keys.PressKey(ChallengePlay.Throttle);
        bool flipping = false;
        Assert.True(play.Host.StepUntil(() =>
        {
            if (!flipping && play.Car.groundedWheels == 0 && play.Car.transform.position.Z > 36f) { flipping = true; play.Keys.PressKey("I"); }
            return word.activeSelf;
        }, 60 * 8), $"no wreck: the car ended at {play.Car.transform.position}");
        play.Keys.ReleaseKey("I");
        play.Keys.ReleaseKey(ChallengePlay.Throttle);

        var cam = camera.cam!;
        int frames = 0;
        while (word.activeSelf && frames++ < 90)
        {
            var at = word.transform.position;
            var c = cam.WorldToViewportPoint(at);
            float h = cam.WorldToViewportPoint(at + cam.transform.up * text.characterSize).Y - c.Y;
            // A bold face runs about 0.7 of its height a letter; the viewport is wider than it is high.
            float halfWidth = text.text.Length * 0.7f * h / cam.aspect * 0.5f;
            var (carMin, carMax) = Rect(cam, play.Car.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled).SelectMany(r => Corners(r.bounds)));
            Assert.True(c.Y - h * 0.5f > 0.75f && c.Y + h * 0.5f < 0.99f, $"the word stands at {c.Y:0.00} of the view's height, {h:0.00} high, not at the top over the lost streak");
            bool overlaps = carMax.X > c.X - halfWidth && carMin.X < c.X + halfWidth && carMax.Y > c.Y - h * 0.5f && carMin.Y < c.Y + h * 0.5f;
            Assert.False(overlaps, $"frame {frames} of the word: the car covers {carMin}..{carMax}, the word {c.Y - h * 0.5f:0.00}..{c.Y + h * 0.5f:0.00} high");
            play.Host.Step();
        }
        Assert.True(frames > 30, $"the word showed for {frames} frames only");
    }
}
