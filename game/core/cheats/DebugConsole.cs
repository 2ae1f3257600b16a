using System.Globalization;
using System.Text;
using Game.Vehicle;
using Platform.Hosting;

namespace Game.Core;

/// <summary>
/// The debug console's options panel: the developer options by category with a cursor, and under them both rumble
/// motors of every player. Up and down move the cursor, submit flips a switch or runs an action, left and right change a
/// number. Only a debug build opens it; the screens ignore controller input while it is open.
/// </summary>
public static class DebugConsole
{
    public const string PanelKey = "debug options";
    public const float NumberStep = 5f;

    public static bool IsOpen { get; private set; }
    public static int Cursor { get; private set; }

    public static void Toggle()
    {
        if (IsOpen) Hide();
        else Show();
    }

    public static void Show()
    {
        if (!QuoltBuildParameters.DEBUG_BUILD) return;
        IsOpen = true;
        Refresh();
    }

    public static void Hide()
    {
        IsOpen = false;
        DebugTextOverlay.Clear(PanelKey);
    }

    public static void Move(int step)
    {
        int n = DebugOptions.Current.Options.Count;
        if (n == 0) return;
        Cursor = ((Cursor + step) % n + n) % n;
    }

    /// <summary>Flips the switch or runs the action under the cursor.</summary>
    public static void Submit()
    {
        var o = DebugOptions.Current.Options[Cursor];
        switch (o.Kind)
        {
            case DebugOptions.Kind.Switch: o.Set?.Invoke(!(o.Get() is true)); break;
            case DebugOptions.Kind.Action: o.Set?.Invoke(null); break;
        }
    }

    /// <summary>Steps the number under the cursor within its range.</summary>
    public static void Change(int direction)
    {
        var o = DebugOptions.Current.Options[Cursor];
        if (o.Kind != DebugOptions.Kind.Number || o.Get() is not float v) return;
        o.Set?.Invoke(Math.Clamp(v + direction * NumberStep, o.Min, o.Max));
    }

    public static void Refresh()
    {
        if (!IsOpen) return;
        DebugTextOverlay.Set(PanelKey, Describe());
    }

    /// <summary>The panel's text: the rumble of each player, then the options with the cursor.</summary>
    public static string Describe()
    {
        var sb = new StringBuilder("DEBUG OPTIONS  (up/down, submit, left/right)\n");
        sb.Append(RumbleReadout()).Append('\n');
        string category = "";
        var options = DebugOptions.Current.Options;
        for (int i = 0; i < options.Count; i++)
        {
            var o = options[i];
            if (o.Category != category)
            {
                category = o.Category;
                sb.Append('[').Append(category).Append("]\n");
            }
            sb.Append(i == Cursor ? " * " : "   ").Append(o.Name);
            switch (o.Kind)
            {
                case DebugOptions.Kind.Switch: sb.Append(o.Get() is true ? "  ON" : "  off"); break;
                case DebugOptions.Kind.Number: sb.Append("  ").Append(((float)(o.Get() ?? 0f)).ToString("0", CultureInfo.InvariantCulture)); break;
                case DebugOptions.Kind.Text: sb.Append("  ").Append(o.Get()); break;
            }
            sb.Append('\n');
        }
        return sb.ToString().TrimEnd('\n');
    }

    /// <summary>Both motors of each player: the record's continuous and pulse strengths and what was sent to the pad.</summary>
    public static string RumbleReadout()
    {
        var sb = new StringBuilder("[Rumble]");
        if (VibrationManager.Instance is not { } m)
            return sb.Append("\n   no vibration manager").ToString();
        sb.Append(m.vibrationEnabled ? "" : "  disabled").Append(m.vibrationPaused ? "  paused" : "");
        for (int p = 0; p < m.playerVibrationData.Length; p++)
        {
            var r = m.playerVibrationData[p];
            var sent = m.LastSent[p];
            sb.Append('\n').Append(string.Format(CultureInfo.InvariantCulture,
                "   P{0}  L {1:0.00}  R {2:0.00}   pulse {3:0.00}/{4:0.00} {5:0.00}s   sent {6:0.00}/{7:0.00}",
                p + 1, r.LeftVibration, r.RightVibration, r.LockedLeftVibration, r.LockedRightVibration, r.Duration, sent.left, sent.right));
        }
        return sb.ToString();
    }

    internal static void ResetForTests()
    {
        IsOpen = false;
        Cursor = 0;
    }
}
