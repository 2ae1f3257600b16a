using System.Numerics;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// The one place the look of the screens is chosen: colours, type sizes, spacing and corner radii. Screens build
/// from these through <see cref="GuiKit"/>, so every menu, overlay and notice reads as the same game.
/// </summary>
public static class GuiStyle
{
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    // Night-blue backdrop with warm accents.
    public static readonly Color BackdropTop = Hex("1B2745");
    public static readonly Color BackdropBottom = Hex("090E1B");
    public static readonly Color Panel = Hex("141D33");
    public static readonly Color PanelRaised = Hex("1F2B4A");
    public static readonly Color Row = Hex("2A3A63");
    public static readonly Color Ink = Hex("EEF2FA");
    public static readonly Color Muted = Hex("8C99BA");
    public static readonly Color Faint = Hex("56627F");
    public static readonly Color Accent = Hex("FF8A3D");
    public static readonly Color AccentDark = Hex("C2561A");
    public static readonly Color Positive = Hex("46E0C8");
    public static readonly Color Warning = Hex("FFC247");
    public static readonly Color Danger = Hex("FF5468");
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.45f);
    public static readonly Color Scrim = Hex("05080F");

    public const string AccentHex = "#FF8A3D";

    public const int TitleSize = 44;
    public const int HeadingSize = 26;
    public const int BodySize = 21;
    public const int SmallSize = 17;
    public const int CaptionSize = 15;

    /// <summary>
    /// Every type size the screens are built at, the small steps up from the named sizes included: a screen built in
    /// code after its level is in (the drive's HUD, a challenge card) finds its fonts loaded with the level.
    /// </summary>
    public static readonly int[] TypeSizes =
    {
        CaptionSize, CaptionSize + 2, SmallSize, BodySize, BodySize + 1, BodySize + 2, HeadingSize, HeadingSize + 2,
        HeadingSize + 4, HeadingSize + 6, HeadingSize + 8, TitleSize - 6, TitleSize,
    };

    public const float Margin = 64f;
    public const float Gutter = 28f;
    public const float Padding = 20f;
    public const float RowHeight = 54f;
    public const float RowSpacing = 10f;
    public const float ButtonHeight = 58f;
    public const float PanelRadius = 18f;
    public const float RowRadius = 12f;
    public const float ShadowBlur = 16f;

    public static readonly Vector2 TextShadowOffset = new(2f, -2f);

    // Round texts that lie straight over the world (the HUD's streak, stunt and clock lines).
    public static readonly Color TextOutline = new(0.03f, 0.04f, 0.08f, 0.9f);
    public const float TextOutlineWidth = 1.5f;

    // The interface draws one family in two faces; a language's font swap names one of these.
    public const string RegularFont = "Regular";
    public const string BoldFont = "Bold";

    public static string FontOf(Platform.UI.Text label) => label.bold ? BoldFont : RegularFont;

    /// <summary>Draws the label in a named face; a name the interface does not have keeps the regular face.</summary>
    public static void ApplyFont(Platform.UI.Text label, string font)
        => label.bold = string.Equals(font, BoldFont, StringComparison.OrdinalIgnoreCase);

    public static Color Hex(string html) => Color.TryParseHtml("#" + html, out var c) ? c : Color.white;
}
