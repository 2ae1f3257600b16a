using System.Globalization;
using Platform.Scenes;

namespace Game.Core;

/// <summary>Colours from hexadecimal text such as "#FF000080" or "0x00FF00".</summary>
public static class ColorHelper
{
    /// <summary>
    /// Red, green and blue from the first three hex pairs, alpha from the fourth when there is one (else opaque).
    /// </summary>
    /// <exception cref="FormatException">The text holds characters that are not hexadecimal digits.</exception>
    /// <exception cref="ArgumentOutOfRangeException">Fewer than six digits, or seven.</exception>
    public static Color HexToColor(string hex)
    {
        string clean = Clean(hex);
        float Byte(int at) => ParseByte(clean.Substring(at, 2)) / 255f;
        float alpha = clean.Length > 6 ? Byte(6) : 1f;
        return new Color(Byte(0), Byte(2), Byte(4), alpha);
    }

    /// <exception cref="FormatException">The text is not one hexadecimal number.</exception>
    /// <exception cref="OverflowException">The number does not fit 32 bits.</exception>
    public static uint HexToUint(string hex) => uint.Parse(Clean(hex), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    private static byte ParseByte(string pair) => byte.Parse(pair, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    // The prefix is stripped after lower-casing, so "0X" counts as well as "0x".
    private static string Clean(string hex) => hex.ToLowerInvariant().Replace("0x", "").Replace("x", "").Replace("#", "");
}
