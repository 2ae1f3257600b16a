/*
 * Draws a live table of input actions against the first four players, with the gesture layer's
 * fingers on top. Show installs the input system, registers one shared instance as a frame system
 * and subscribes it to gesture events. AfterUpdate stamps the time of each press, release and
 * double press, and RenderOverlay, through DrawCell, compares those stamps with the current time
 * so that a brief event stays visible. Both read the unscaled clock, which keeps stamps and ages
 * comparable. Reset drops the stamps and the instance, so the next Show builds a new one.
 */
using Platform.Scenes;
using Raylib_cs;

namespace Platform.Input;

/// <summary>
/// A debug overlay for the window: every action's state for players 0-3 (value bar, held time, flashes for pressed,
/// released and double press), each player's controllers, enabled map categories, last active controller and rumble
/// levels, and the fingers of the gesture layer. It draws only in a window; headless it does nothing.
/// </summary>
public sealed class ActionStateOverlay : IFrameSystem
{
    /// <summary>
    /// Both the most players drawn and the divisor for the column width, so fewer players leave
    /// empty columns instead of wider ones.
    /// </summary>
    private const int Shown = 4;
    private const double FlashSeconds = 0.3;
    private static ActionStateOverlay? instance;
    private readonly Dictionary<(int player, int action), (double pressed, double released, double doubled)> flashes = new();
    private string lastGesture = "";
    private bool hooked;
    /// <summary>
    /// Negative infinity makes the age of an event that never happened infinite, so it fails each
    /// flash test; a default of 0 would flash while the clock is still below FlashSeconds.
    /// </summary>
    private static readonly (double pressed, double released, double doubled) NoFlash =
        (double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity);

    private ActionStateOverlay() { }

    /// <summary>True while the overlay is registered.</summary>
    public static bool visible => instance is not null && FrameSystems.All.Contains(instance);

    /// <summary>Registers the overlay (and the input layer); it draws from the next window frame on.</summary>
    public static void Show()
    {
        InputSystem.Install();
        // After Hide the same instance is reused, with its stamps and its hooked flag.
        instance ??= new ActionStateOverlay();
        FrameSystems.Add(instance);
        instance.Hook();
    }

    /// <summary>Removes the overlay.</summary>
    public static void Hide()
    {
        // The field keeps its instance, which is why visible also looks in the registered list.
        if (instance is not null) FrameSystems.Remove(instance);
    }

    /// <inheritdoc />
    public int Order => 5000;

    /// <inheritdoc />
    public void AfterUpdate()
    {
        double now = Platform.Scenes.Time.unscaledTimeAsDouble;
        var players = InputSystem.players;
        for (int p = 0; p < Math.Min(Shown, players.Count); p++)
        {
            foreach (var a in InputSystem.actions)
            {
                var pl = players[p];
                bool down = pl.GetButtonDown(a.id), up = pl.GetButtonUp(a.id), dbl = pl.GetButtonDoublePressDown(a.id);
                // Idle pairs are skipped, so the dictionary holds entries only for actions that
                // have had an event.
                if (!down && !up && !dbl) continue;
                // The tuple is a copy: times not changed this frame carry over, and it must be
                // stored back below.
                var f = flashes.GetValueOrDefault((p, a.id), NoFlash);
                if (down) f.pressed = now;
                if (up) f.released = now;
                if (dbl) f.doubled = now;
                flashes[(p, a.id)] = f;
            }
        }
    }

    /// <inheritdoc />
    public void RenderOverlay()
    {
        if (!InputSystem.HostWindow.IsOpen) return;
        double now = Platform.Scenes.Time.unscaledTimeAsDouble;
        // Columns are laid out for at least 640 pixels, giving (640 - 200 - 20) / 4 = 105 each; in
        // a narrower window the right-hand ones run off the edge.
        int width = Math.Max(640, Raylib.GetScreenWidth());
        int nameW = 200;
        int colW = (width - nameW - 20) / Shown;
        var players = InputSystem.players;
        var actions = InputSystem.actions;
        int rowH = 15, top = 8;

        Raylib.DrawRectangle(0, 0, width, Raylib.GetScreenHeight(), new Raylib_cs.Color(10, 12, 18, 215));
        Raylib.DrawText("Input actions (keyboard drives player 1)", 10, top, 16, Raylib_cs.Color.RayWhite);
        top += 22;
        for (int p = 0; p < Math.Min(Shown, players.Count); p++)
        {
            var pl = players[p];
            int x = nameW + 10 + p * colW;
            Raylib.DrawText(pl.descriptiveName, x, top, 14, Raylib_cs.Color.Gold);
            string ctrl = string.Join(", ", pl.controllers.Where(c => c.type != ControllerType.Mouse)
                .Select(c => c.type == ControllerType.Joystick ? $"pad {c.id}" : "keys"));
            Raylib.DrawText(Clip(ctrl.Length == 0 ? "no controller" : ctrl, colW), x, top + 16, 10, Raylib_cs.Color.LightGray);
            // A disabled category is shown in lower case with a mark: "Menu" becomes "menu(off)".
            string maps = string.Join(" ", pl.mapCategories.Select(m => pl.AreMapsEnabled(m) ? m : m.ToLowerInvariant() + "(off)"));
            Raylib.DrawText(Clip(maps, colW), x, top + 28, 10, Raylib_cs.Color.LightGray);
            string last = pl.lastActiveController is { } lc ? lc.type + " " + lc.id : "-";
            Raylib.DrawText(Clip($"last: {last}  rumble {pl.rumble.left:0.00}/{pl.rumble.right:0.00} ({pl.rumble.requestCount})", colW),
                x, top + 40, 10, Raylib_cs.Color.LightGray);
        }
        top += 56;

        string category = "";
        foreach (var a in actions)
        {
            // A heading appears whenever the category differs from the row before, so actions of
            // one category must be adjacent or its heading repeats.
            if (a.category != category)
            {
                category = a.category;
                Raylib.DrawText(category, 10, top + 2, 10, Raylib_cs.Color.SkyBlue);
                top += 12;
            }
            Raylib.DrawText($"{a.id,2} {a.shortName}", 18, top + 2, 10, Raylib_cs.Color.RayWhite);
            for (int p = 0; p < Math.Min(Shown, players.Count); p++)
                DrawCell(players[p], p, a, nameW + 10 + p * colW, top, colW - 8, rowH - 2, now);
            top += rowH;
        }

        foreach (var f in Gestures.fingers)
        {
            Raylib.DrawLineV(f.startScreenPosition, f.screenPosition, Raylib_cs.Color.Orange);
            Raylib.DrawCircleLinesV(f.startScreenPosition, Gestures.stationaryTolerance, Raylib_cs.Color.Gray);
            Raylib.DrawCircleV(f.screenPosition, 8f, f.isSwiping ? Raylib_cs.Color.Orange : Raylib_cs.Color.Yellow);
        }
        string fingers = string.Join("  ", Gestures.fingers.Select(f =>
            $"#{f.index} ({f.screenPosition.X:0},{f.screenPosition.Y:0}) {f.age:0.0}s {(f.isSwiping ? "swipe " + f.swipeDirection : "still")}"));
        // The last gesture comes at the end, so it is the first thing clipped when many fingers
        // are down.
        Raylib.DrawText(Clip($"gestures {(Gestures.enabled ? "on" : "off")}: {fingers} {lastGesture}", width - 20), 10, top + 4, 10, Raylib_cs.Color.LightGray);
    }

    /// <inheritdoc />
    public void Reset()
    {
        flashes.Clear();
        hooked = false;
        instance = null;
    }

    private void Hook()
    {
        // Showing again after Hide must not subscribe the handlers a second time.
        if (hooked) return;
        hooked = true;
        Gestures.SimpleTap += f => lastGesture = $"last: tap #{f.index}";
        Gestures.SwipeEnd += f => lastGesture = $"last: swipe {f.swipeDirection} #{f.index}";
    }

    private void DrawCell(InputPlayer pl, int p, InputActionInfo a, int x, int y, int w, int h, double now)
    {
        float v = pl.GetAxis(a.id);
        var f = flashes.GetValueOrDefault((p, a.id), NoFlash);
        var bg = pl.GetButton(a.id) ? new Raylib_cs.Color(40, 110, 60, 255) : new Raylib_cs.Color(32, 36, 46, 255);
        // A recent press outranks a recent release, and both outrank the held colour. Pressed at
        // 1.0 s and released at 1.1 s, the cell shows the press colour until 1.3 s, then the
        // release colour until 1.4 s.
        if (now - f.pressed < FlashSeconds) bg = new Raylib_cs.Color(170, 150, 30, 255);
        else if (now - f.released < FlashSeconds) bg = new Raylib_cs.Color(140, 50, 50, 255);
        Raylib.DrawRectangle(x, y, w, h, bg);
        int barW = Math.Min(80, w / 3), mid = x + barW / 2 + 2;
        Raylib.DrawRectangle(x + 2, y + h / 2 - 1, barW, 2, Raylib_cs.Color.DarkGray);
        // Signed length from the centre: with an 80-pixel bar, -0.5 gives -20, so the rectangle
        // starts 20 pixels left of mid and its width stays positive.
        int len = (int)(v * barW / 2);
        Raylib.DrawRectangle(len >= 0 ? mid : mid + len, y + 2, Math.Abs(len), h - 4, Raylib_cs.Color.SkyBlue);
        string text = $"{v,5:0.00}";
        float held = pl.GetButtonTimePressed(a.id);
        if (held > 0f) text += $"  held {held:0.0}s";
        if (now - f.doubled < FlashSeconds * 2) text += "  x2";
        Raylib.DrawText(text, x + barW + 8, y + 2, 10, Raylib_cs.Color.RayWhite);
    }

    private static string Clip(string s, int pixels)
    {
        // Assumes about 6 pixels a character: 105 pixels allow 17, so longer text keeps 16 and
        // gains "~". The minimum of 4 keeps the slice length positive.
        int max = Math.Max(4, pixels / 6);
        return s.Length <= max ? s : s[..(max - 1)] + "~";
    }
}
