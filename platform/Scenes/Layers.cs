namespace Platform.Scenes;

/// <summary>The 32 named layers objects can be on. Layers 0, 1, 2, 4 and 5 have built-in names; the game names the rest.</summary>
public static class Layers
{
    private static readonly string[] Names = new string[32];

    static Layers() => Reset();

    /// <summary>The layer's name, or "" when unnamed.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>The layer index of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>Names a layer.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is outside 0..31.</exception>
    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
    }

    /// <summary>A bit mask of the named layers (unknown names are skipped).</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    internal static void Reset()
    {
        Array.Fill(Names, "");
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }
}
