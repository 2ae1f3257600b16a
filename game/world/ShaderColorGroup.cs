using System.Globalization;
using Game.Core;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// One colour theme of the world look. Its text form is one line of eight fields joined by "|": seven colours written
/// "#RRGGBB" (light, dark, ground fog, contrast, sky, atmosphere, offset) and the night amount as a decimal number.
/// </summary>
public sealed class ShaderColorGroup
{
    public Color lightColor;
    public Color darkColor;
    public Color groundFog;
    public Color contrast;
    public Color sky;
    public Color atmospheric;
    public Color offset;
    public float nighttime;

    public ShaderColorGroup Copy()
    {
        var c = new ShaderColorGroup();
        c.Set(this);
        return c;
    }

    /// <summary>Copies all eight fields; nothing when there is no other theme.</summary>
    public void Set(ShaderColorGroup? other)
    {
        if (other is null) return;
        lightColor = other.lightColor;
        darkColor = other.darkColor;
        groundFog = other.groundFog;
        contrast = other.contrast;
        sky = other.sky;
        atmospheric = other.atmospheric;
        offset = other.offset;
        nighttime = other.nighttime;
    }

    public override string ToString() => string.Join("|",
        Hex(lightColor), Hex(darkColor), Hex(groundFog), Hex(contrast), Hex(sky), Hex(atmospheric), Hex(offset),
        nighttime.ToString(CultureInfo.InvariantCulture));

    private static string Hex(Color c) => "#" + c.ToHtmlRGBA()[..6].ToUpperInvariant();

    /// <summary>
    /// Reads the text form. Fewer than eight fields or a night amount that is not a number throws
    /// <see cref="FormatException"/>. A light colour that cannot be read is logged and stays all zero; any other
    /// unreadable colour is white, so a typo shows up as a washed-out channel rather than a black world.
    /// </summary>
    public static ShaderColorGroup Parse(string text)
    {
        var fields = text.Split('|');
        if (fields.Length < 8) throw new FormatException("a colour theme needs 8 fields joined by '|', got " + fields.Length + ": " + text);
        var g = new ShaderColorGroup();
        if (Color.TryParseHtml(fields[0].Trim(), out var light)) g.lightColor = light;
        else Log.Warning("could not parse " + fields[0]);
        g.darkColor = ColorOrWhite(fields[1]);
        g.groundFog = ColorOrWhite(fields[2]);
        g.contrast = ColorOrWhite(fields[3]);
        g.sky = ColorOrWhite(fields[4]);
        g.atmospheric = ColorOrWhite(fields[5]);
        g.offset = ColorOrWhite(fields[6]);
        if (!float.TryParse(fields[7].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out g.nighttime))
            throw new FormatException("the night amount of a colour theme is not a number: " + fields[7]);
        return g;
    }

    private static Color ColorOrWhite(string field) => Color.TryParseHtml(field.Trim(), out var c) ? c : Color.white;
}
