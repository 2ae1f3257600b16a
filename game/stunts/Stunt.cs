using System.Numerics;

namespace Game.Stunts;

/// <summary>
/// One rotational stunt. The stunt table holds the definitions; the flip detector works on copies that carry the
/// progress of one jump. Two stunts are the same stunt when their action and their three modifiers match, whatever
/// their progress.
/// </summary>
public sealed class Stunt : IEquatable<Stunt>
{
    public string name = "";
    public string localizationKey = "";
    public string localizedName = "";
    public string localizedBigAirAdjective = "";
    public string localizedInvertedAdjective = "";
    public string localizedFakieAdjective = "";
    public ChallengeActionType type;
    /// <summary>Car-local axis of the rotation, unit length.</summary>
    public Vector3 rotationAxis;
    /// <summary>Least dot product of the spin direction and the axis for the spin to count as this stunt.</summary>
    public float precision = 0.8f;
    public float scoreRate;
    public float multiplier = 1f;
    /// <summary>Degrees of one whole rotation.</summary>
    public float angleThreshold;
    /// <summary>Rotation so far, radians.</summary>
    public float progress;
    public float boostAdd;
    /// <summary>Whole rotations counted so far.</summary>
    public int amount;
    public float modifierMultiplier = 1f;
    public bool BigAir;
    public bool Inverted;
    public bool Fakie;
    public bool InvertedCandidate;

    public Stunt() { }

    /// <summary>A fresh copy of a definition: no progress, no rotations, plain modifier factor.</summary>
    public Stunt(Stunt definition) => Copy(definition);

    /// <summary>Makes this stunt a fresh copy of <paramref name="definition"/>, as the copying constructor does (for a kept stunt).</summary>
    public void Copy(Stunt definition)
    {
        name = definition.name;
        localizationKey = definition.localizationKey;
        localizedName = definition.localizedName;
        localizedBigAirAdjective = definition.localizedBigAirAdjective;
        localizedInvertedAdjective = definition.localizedInvertedAdjective;
        localizedFakieAdjective = definition.localizedFakieAdjective;
        type = definition.type;
        rotationAxis = definition.rotationAxis;
        precision = definition.precision;
        scoreRate = definition.scoreRate;
        angleThreshold = definition.angleThreshold;
        multiplier = definition.multiplier;
        boostAdd = definition.boostAdd;
        BigAir = definition.BigAir;
        Inverted = definition.Inverted;
        Fakie = definition.Fakie;
        progress = 0f;
        amount = 0;
        modifierMultiplier = 1f;
        InvertedCandidate = false;
    }

    /// <summary>Whole rotations in <see cref="progress"/>; 0 for a stunt without a threshold.</summary>
    public int WholeRotations => angleThreshold > 0f ? (int)MathF.Floor(ProgressDegrees / angleThreshold) : 0;

    public float ProgressDegrees => progress * StuntMath.Rad2Deg;

    public void MakeBigAir()
    {
        if (BigAir) return;
        BigAir = true;
        name = Joined("HIGH ", name, spaced: false);
        localizedName = Joined(localizedBigAirAdjective, localizedName, spaced: true);
        modifierMultiplier += StuntManager.BigAirMultiplierStatic;
    }

    public void MakeInverted()
    {
        if (Inverted) return;
        Inverted = true;
        name = Joined("INV ", name, spaced: false);
        localizedName = Joined(localizedInvertedAdjective, localizedName, spaced: true);
        modifierMultiplier += StuntManager.InvertedMultiplierStatic;
    }

    public void MakeFakie()
    {
        if (Fakie) return;
        Fakie = true;
        name = Joined("FAKIE ", name, spaced: false);
        localizedName = Joined(localizedFakieAdjective, localizedName, spaced: true);
        modifierMultiplier += StuntManager.FakieMultiplierStatic;
    }

    // The names of stunts with a modifier are the same few texts jump after jump: each is put together once.
    private static readonly Dictionary<(string, string, bool), string> joined = new(64);

    /// <summary>Puts together the names a jump can give copies of <paramref name="definition"/> (high, fakie, both), ahead of play.</summary>
    public static void ReadyNames(Stunt definition)
    {
        var copy = new Stunt(definition);
        copy.MakeBigAir();
        copy.MakeFakie();
        copy.Copy(definition);
        copy.MakeFakie();
    }

    private static string Joined(string prefix, string name, bool spaced)
    {
        lock (joined)
        {
            if (joined.TryGetValue((prefix, name, spaced), out var known)) return known;
            string made = spaced ? prefix + " " + name : prefix + name;
            joined[(prefix, name, spaced)] = made;
            return made;
        }
    }

    public bool Equals(Stunt? other)
        => other is not null && type == other.type && BigAir == other.BigAir && Inverted == other.Inverted && Fakie == other.Fakie;

    public override bool Equals(object? obj) => Equals(obj as Stunt);

    public override int GetHashCode() => HashCode.Combine(type, BigAir, Inverted, Fakie);

    public override string ToString() => $"{name} ({type}, {amount} x {angleThreshold}°)";
}
