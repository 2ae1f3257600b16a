using System.Globalization;

namespace Game.Core;

/// <summary>
/// One upgrade track of one car: the level in use and the highest level bought, both 0..5. Saved as the text
/// "type.current.unlocked" (for example "3.2.4"); a car's tracks are joined by "|".
/// </summary>
public sealed class CarUpgradeData
{
    public const int MaxLevel = 5;

    public CarUpgradeType Type;
    public int Current;
    public int Unlocked;

    public CarUpgradeData(CarUpgradeType type)
    {
        Type = type;
    }

    /// <summary>Parses one track's text; throws <see cref="FormatException"/> when it is not one (see <see cref="TryParse"/>).</summary>
    public CarUpgradeData(string text)
    {
        if (!TryParse(text, out var parsed)) throw new FormatException($"'{text}' is not an upgrade track.");
        Type = parsed.Type;
        Current = parsed.Current;
        Unlocked = parsed.Unlocked;
    }

    /// <summary>
    /// Reads "type.current.unlocked". The text comes from storage or another device, so it is checked like a setter would:
    /// the type must be a known track, levels are clamped to 0..5 and the level in use never exceeds the highest bought.
    /// Fields after the third are ignored.
    /// </summary>
    public static bool TryParse(string? text, out CarUpgradeData track)
    {
        track = new CarUpgradeData(CarUpgradeType.Speed);
        if (string.IsNullOrWhiteSpace(text)) return false;
        var fields = text.Split('.');
        if (fields.Length < 3) return false;
        if (!int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int type)
            || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int current)
            || !int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int unlocked))
            return false;
        if (!Enum.IsDefined(typeof(CarUpgradeType), type)) return false;
        unlocked = Math.Clamp(unlocked, 0, MaxLevel);
        track = new CarUpgradeData((CarUpgradeType)type) { Unlocked = unlocked, Current = Math.Clamp(current, 0, unlocked) };
        return true;
    }

    /// <summary>The text of a fresh track of a type.</summary>
    public static string Empty(CarUpgradeType type) => (int)type + ".0.0";

    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"{(int)Type}.{Current}.{Unlocked}");

    /// <summary>One level up; a step beyond the highest bought level buys it (the garage charges first).</summary>
    public void Upgrade()
    {
        if (Current == Unlocked && Unlocked <= MaxLevel - 1) Unlocked = Math.Min(MaxLevel, Current + 1);
        Current = Math.Min(Current + 1, Unlocked);
    }

    public void Downgrade() => Current = Math.Max(0, Current - 1);

    public bool NextUpgradeIsPurchase() => Unlocked < MaxLevel && Current == Unlocked;

    /// <summary>The price of buying the level after the highest bought one.</summary>
    public int UpgradePrice() => Coins.UpgradePrice(Type, Unlocked);

    public bool AtMax() => Current == MaxLevel;

    public bool AtMin() => Current == 0;
}
