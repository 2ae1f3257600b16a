using Game.Core;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// One car of the roster. Every field but <see cref="CarStatus"/> is authored in "CarDataLibrary"; the three models
/// name resources under "Cars/Models/" (see <see cref="CarModelData"/>).
/// </summary>
public sealed class CarDataObject
{
    public string Id = "";
    /// <summary>The car's index in saves of the old index-based format; -1 when the car did not exist then.</summary>
    public int PreviousIndex = -1;
    public string BodyGO = "";
    public string BrakesGO = "";
    /// <summary>Exactly four child meshes, in child order rear, under, front, mid.</summary>
    public string CollisionGO = "";
    public string DefaultSpoilerId = "";
    public string DefaultStickerId = "";
    public string DefaultWheelId = "";
    public bool AllowCustomSpoiler;
    public bool AllowCustomSticker = true;
    public CarConfig? Configuration;
    /// <summary>The car's driving assists; the defaults of <see cref="CarHandling"/> when not authored.</summary>
    public CarHandling? Handling;
    public Color TrailColor = new(0f, 0f, 0f, 0f);
    public bool HideWheels;
    public bool HideAxles;
    public bool CanBeOnFire = true;
    public float StickerScale = 1f;
    public float HeightOffset;
    /// <summary>How stiff the body is against dents: 1 never dents, lower dents more.</summary>
    public float BodyStrength = 1f;
    public bool AvailableInSpinner;
    public string UnlockHintKey = "";
    /// <summary>Score that wins the car: scaled along the prize chain, raw for a car won in one run.</summary>
    public float UnlockScore = -1f;
    public bool ScoreInOneRun;
    public string carEventRef = "";

    /// <summary>Run-time ownership, read from the player data at start-up; never authored.</summary>
    public CarStatus CarStatus = CarStatus.Locked;

    public bool IsValid => Id.Length > 0 && carEventRef.Length > 0 && BodyGO.Length > 0 && BrakesGO.Length > 0 && CollisionGO.Length > 0;

    public CarModelData? Body => CarModelData.Load(BodyGO);
    public CarModelData? Brakes => CarModelData.Load(BrakesGO);
    public CarModelData? Collision => CarModelData.Load(CollisionGO);

    /// <summary>
    /// The prize-chain score of the car at roster index <paramref name="current"/> of <paramref name="total"/> chain cars:
    /// the authored score scaled from 0.6 (first car) to 3 (last) under the free-to-play rules, to the nearest 5000.
    /// </summary>
    public int GetF2PUnlockScore(int current, int total)
    {
        float t = total == 0 ? 1f : Mathf.Clamp01((float)current / total);
        float multiplier = Mathf.Lerp(0.6f, 3f, t);
        int amount = Coins.ApplyF2PMultiplierIfNeeded((int)UnlockScore, multiplier);
        return MathHelper.Round(amount, 5000);
    }
}
