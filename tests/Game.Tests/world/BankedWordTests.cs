using System.Numerics;
using Game.Core;
using Game.Screens;
using Game.Tests.Stunts.Challenges;
using Game.World;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests.World;

/// <summary>The chase camera's "BANKED!" word after a real drift is banked in a timed run.</summary>
public sealed class BankedWordTests
{
    // A HUD element's box on the screen, as a share of the screen's height (y up, like the camera's viewport).
    private static (float bottom, float top) Band(Text label)
    {
        var r = label.rectTransform.GetWorldBounds();
        float height = UiScreen.Size.Y;
        return (r.y / height, r.yMax / height);
    }

    [Fact]
    public void The_banked_word_stands_clear_of_the_stunt_lines_and_the_message_line()
    {
        using var play = new ChallengePlay(LevelName.StuntArena);
        play.StartRun();
        var camera = CameraManager.Instance!.PlayerCamera(0)!;
        var word = camera.bankedText!;
        var text = word.GetComponent<TextMesh>()!;
        var hud = play.Find<HudUI>();

        // Down the start straight through the coin, off onto the open ground beside it, and a stop there until the
        // streak is banked.
        play.Keys.PressKey(ChallengePlay.Throttle);
        play.Host.StepUntil(() => hud.currentStuntLabel!.text.Length > 0, 60 * 4);
        play.Keys.PressKey("Left Arrow");
        play.Host.StepSeconds(1f);
        play.Keys.ReleaseKey("Left Arrow");
        play.Keys.ReleaseKey(ChallengePlay.Throttle);
        play.Stop();
        Assert.True(play.Host.StepUntil(() => word.activeSelf, 60 * 10), $"nothing was banked; the car ended at {play.Car.transform.position}");

        var cam = camera.cam!;
        var at = word.transform.position;
        float middle = cam.WorldToViewportPoint(at).Y;
        float half = (cam.WorldToViewportPoint(at + cam.transform.up * text.characterSize).Y - middle) * 0.5f;
        // The next streak's lines come up in the stunt box under the streak score while the word is still up, and
        // a found gift or a clean landing in the message line above the car.
        foreach (var (name, label) in new[] { ("stunt lines", hud.currentStuntLabel!), ("message line", hud.messageLabel!) })
        {
            var (bottom, top) = Band(label);
            bool overlaps = middle + half > bottom && middle - half < top;
            Assert.False(overlaps, $"the word spans {middle - half:0.000}..{middle + half:0.000} of the view's height, the {name} {bottom:0.000}..{top:0.000}");
        }
        Assert.True(middle - half > 0.5f, $"the word comes down to {middle - half:0.000} of the view's height, into the car");
    }
}
