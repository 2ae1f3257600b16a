/*
 * Plays a 300-frame script on two players at once, the keyboard for player 0 and a gamepad for
 * player 1, and compares what they read with the script. Input is queued up front by frame number,
 * then one loop steps the world and records readings. A second loop checks the keyboard readings
 * against frame ranges. One extra step after the last scripted frame shows the release.
 */
using Platform.Input;

namespace Platform.Tests.Input;

/// <summary>A bot drives the shipped bindings through the scripted back end, as a headless run would.</summary>
public sealed class BotRunTests : IDisposable
{
    private const int Frames = 300;
    private readonly HeadlessWorld world = new(1f / 60f);

    public void Dispose() => world.Dispose();

    private readonly record struct Reading(float move, float steer, bool moveDown, bool steerRightDown, float moveHeld);

    [Fact]
    public void Throttle_and_steer_held_for_300_frames_read_back_frame_by_frame()
    {
        int move = InputSystem.GetAction("Default_Move")!.id;
        int steer = InputSystem.GetAction("Default_Steer")!.id;
        var s = InputSystem.scripted;
        var pad = s.ConnectJoystick(0, "Bot Pad");
        // Done before the first step, so the pad already has an owner when it connects and is not
        // handed to player 0.
        InputSystem.GetPlayer(1)!.AddController(pad);

        s.HoldKey("W", Frames);
        s.At(50, x => x.PressKey("D"));
        // D is released and A pressed in the same frame, so steering jumps from 1 to -1 without a
        // frame at zero.
        s.At(150, x => x.ReleaseKey("D"));
        s.At(150, x => x.PressKey("A"));
        s.Hold(pad, "Right Trigger", Frames);
        for (int k = 0; k < Frames; k++)
        {
            // A ramp from 0 up to just under 1 over 150 frames, then full left. Frame 20 gives
            // 0.133 and frame 90 gives 0.6, the samples checked at the end.
            float v = k < 150 ? k / 150f : -1f;
            s.At(k, x => x.SetAxis(pad, "Left Stick X", v));
        }
        s.At(Frames, x => x.ReleaseAll());

        var keys = new List<Reading>();
        var stick = new List<float>();
        // Inclusive bound: step 300 is the one in which ReleaseAll takes effect and the axes fall
        // to zero.
        for (int k = 0; k <= Frames; k++)
        {
            world.Host.Step();
            var p0 = InputSystem.GetPlayer(0)!;
            keys.Add(new Reading(p0.GetAxis(move), p0.GetAxis(steer), p0.GetButtonDown(move), p0.GetPositiveButtonDown(steer), p0.GetButtonTimePressed(move)));
            stick.Add(InputSystem.GetPlayer(1)!.GetAxis(steer));
            Assert.Equal(k < Frames ? 1f : 0f, InputSystem.GetPlayer(1)!.GetAxis(move));
        }

        for (int k = 0; k <= Frames; k++)
        {
            var r = keys[k];
            Assert.Equal(k < Frames ? 1f : 0f, r.move);
            Assert.Equal(k is >= 50 and < 150 ? 1f : k is >= 150 and < Frames ? -1f : 0f, r.steer);
            Assert.Equal(k == 0, r.moveDown);
            Assert.Equal(k == 50, r.steerRightDown);
        }
        // The press frame counts as zero, so the last held frame reads 299 / 60, about 4.98 s.
        Assert.Equal((Frames - 1) / 60f, keys[Frames - 1].moveHeld, 3);
        Assert.Equal(0f, stick[20]);                       // 0.13: inside the dead zone
        Assert.Equal((0.6f - 0.2f) / 0.8f, stick[90], 3);  // 0.6 rescaled
        Assert.Equal(-1f, stick[200]);
        // The keyboard player never sees the gamepad and the other way round.
        Assert.False(InputSystem.GetPlayer(0)!.ContainsController(pad));
        Assert.False(InputSystem.GetPlayer(1)!.hasKeyboard);
    }
}
