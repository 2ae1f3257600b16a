namespace Game.Core;

/// <summary>
/// The coin wallet and the one table of the coin economy. The balance lives in the player data and never falls below 0;
/// every change raises <see cref="OnCoinsUpdated"/> once. Each edition-dependent value is read from the edition at every
/// read: free-to-play first, partner edition second.
/// </summary>
public static class Coins
{
    public static event Action? OnCoinsUpdated;

    private static bool FreeToPlay => PlatformDependent.FreeToPlay;

    public const float F2P_CAR_SCORE_MULTIPLIER_START = 0.6f;
    public const float F2P_CAR_SCORE_MULTIPLIER_END = 3.0f;
    public const float F2P_CHALLENGE_REWARD_MULTIPLIER_START = 5.0f;
    public const float F2P_CHALLENGE_REWARD_MULTIPLIER_END = 2.0f;
    public const float F2P_CHALLENGE_TUTORIAL_BONUS = 100.0f;
    public const int FREE_COINS_TIMEOUT_MINUTES = 10;
    public const int FREE_COINS_SHOP_TIMEOUT_MINUTES = 720;
    public const float Challenges_Needed_For_Complete = 100f;

    public static int SPIN_PRICE => FreeToPlay ? 2000 : 1000;
    public static int COIN_START_AMOUNT => FreeToPlay ? 0 : SPIN_PRICE / 2;
    public static int CHALLENGE_SKIP_PRICE => FreeToPlay ? 100 : 50;
    public static int FREE_COINS_AMOUNT => (int)MathF.Round(SPIN_PRICE * 0.5f);
    public static int FREE_COINS_SHOP_AMOUNT => SPIN_PRICE;
    public static int SPIN_CARS_AMOUNT => FreeToPlay ? 2 : 1;
    public static int SPIN_CUSTOMIZATIONS_AMOUNT => FreeToPlay ? 6 : 5;
    public static int SPIN_COINS_AMOUNT => FreeToPlay ? 2 : 4;
    public static float SPIN_CAR_CHANCE => FreeToPlay ? 0.02f : 0.2f;
    public static float SPIN_CUSTOMIZATION_CHANCE => FreeToPlay ? 0.5f : 0.6f;
    public static int SPIN_COINS_LOW => SPIN_PRICE / 2;
    public static int SPIN_COINS_MEDIUM => SPIN_PRICE;
    public static int SPIN_COINS_HIGH => SPIN_PRICE * 2;
    public static float SPIN_COINS_MEDIUM_CHANCE => FreeToPlay ? 0.5f : 0.75f;
    public static float SPIN_COINS_HIGH_CHANCE => FreeToPlay ? 0.1f : 0.5f;

    public static readonly IReadOnlyList<int> upgradePrices_f2p = new[] { 500, 1000, 2000, 4000, 8000 };
    public static readonly IReadOnlyList<int> upgradePrices = new[] { 50, 200, 500, 700, 1000 };

    /// <summary>
    /// The balance. Setting it stores the value (never below 0) and raises <see cref="OnCoinsUpdated"/>. A negative stored
    /// balance (a damaged save or cloud copy) reads as 0.
    /// </summary>
    public static int Amount
    {
        get => Math.Max(0, PlayerData.CoinAmount);
        set
        {
            PlayerData.CoinAmount = Math.Max(0, value);
            OnCoinsUpdated?.Invoke();
        }
    }

    public static void Add(int amount) => Amount = (int)Math.Clamp((long)Amount + amount, 0, int.MaxValue);

    /// <summary>Takes coins away, leaving 0 rather than a debt; callers check <see cref="HasEnough"/> before they spend.</summary>
    public static void Remove(int amount) => Amount = (int)Math.Clamp((long)Amount - amount, 0, int.MaxValue);

    public static bool HasEnough(int amount) => Amount >= amount;

    public static int LevelPrice(LevelName lvl) => lvl switch
    {
        LevelName.SkatePark => FreeToPlay ? 20000 : 2000,
        LevelName.City => FreeToPlay ? 30000 : 2000,
        LevelName.Techtropolis => FreeToPlay ? 40000 : 2000,
        LevelName.Forge => FreeToPlay ? 50000 : 2000,
        _ => 0,
    };

    /// <summary>The price of buying the level after <paramref name="level"/> (clamped to 0..4); every track costs the same.</summary>
    public static int UpgradePrice(CarUpgradeType type, int level)
    {
        var prices = FreeToPlay ? upgradePrices_f2p : upgradePrices;
        return prices[Math.Clamp(level, 0, prices.Count - 1)];
    }

    public static int ApplyF2PMultiplierIfNeeded(int amount, float multiplier)
        => FreeToPlay ? (int)MathF.Floor(amount * multiplier) : amount;

    public static int GetSpinCoinAmount(SpinnerCoinAmount amount) => amount switch
    {
        SpinnerCoinAmount.Low => SPIN_COINS_LOW,
        SpinnerCoinAmount.Medium => SPIN_COINS_MEDIUM,
        SpinnerCoinAmount.High => SPIN_COINS_HIGH,
        _ => 0,
    };

    static Coins() => Platform.Scenes.Runtime.ResetHooks += () => OnCoinsUpdated = null;
}
