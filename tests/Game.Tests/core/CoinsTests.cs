/*
 * Pins the coin economy in both editions and the rules of the balance. The price and chance rows
 * are read through named delegates, once per edition, after CoreWorld.Edition has switched the
 * static override; disposing the world clears that override for the next test. The balance tests
 * go through Coins and count its update event, and also write the saved key directly to see how a
 * bad value is read.
 */
using Game.Core;

namespace Game.Tests.Core;

public sealed class CoinsTests : IDisposable
{
    private readonly CoreWorld world = new();
    private int updates;

    /// <summary>
    /// Field initialisers run before a constructor body, so the world is already up when the
    /// handler is added. xUnit builds a new instance for each test case, so the count starts at
    /// zero.
    /// </summary>
    public CoinsTests() => Coins.OnCoinsUpdated += () => updates++;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Holds delegates rather than values because the dictionary is built once, while each entry
    /// has to be read again after the edition changes. The names must match the first column of
    /// Table, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Func<object>> Values = new()
    {
        ["SPIN_PRICE"] = () => Coins.SPIN_PRICE,
        ["COIN_START_AMOUNT"] = () => Coins.COIN_START_AMOUNT,
        ["CHALLENGE_SKIP_PRICE"] = () => Coins.CHALLENGE_SKIP_PRICE,
        ["FREE_COINS_AMOUNT"] = () => Coins.FREE_COINS_AMOUNT,
        ["FREE_COINS_SHOP_AMOUNT"] = () => Coins.FREE_COINS_SHOP_AMOUNT,
        ["SPIN_CARS_AMOUNT"] = () => Coins.SPIN_CARS_AMOUNT,
        ["SPIN_CUSTOMIZATIONS_AMOUNT"] = () => Coins.SPIN_CUSTOMIZATIONS_AMOUNT,
        ["SPIN_COINS_AMOUNT"] = () => Coins.SPIN_COINS_AMOUNT,
        ["SPIN_CAR_CHANCE"] = () => Coins.SPIN_CAR_CHANCE,
        ["SPIN_CUSTOMIZATION_CHANCE"] = () => Coins.SPIN_CUSTOMIZATION_CHANCE,
        ["SPIN_COINS_LOW"] = () => Coins.SPIN_COINS_LOW,
        ["SPIN_COINS_MEDIUM"] = () => Coins.SPIN_COINS_MEDIUM,
        ["SPIN_COINS_HIGH"] = () => Coins.SPIN_COINS_HIGH,
        ["SPIN_COINS_MEDIUM_CHANCE"] = () => Coins.SPIN_COINS_MEDIUM_CHANCE,
        ["SPIN_COINS_HIGH_CHANCE"] = () => Coins.SPIN_COINS_HIGH_CHANCE,
        ["Low"] = () => Coins.GetSpinCoinAmount(SpinnerCoinAmount.Low),
        ["Medium"] = () => Coins.GetSpinCoinAmount(SpinnerCoinAmount.Medium),
        ["High"] = () => Coins.GetSpinCoinAmount(SpinnerCoinAmount.High),
        ["unknown prize"] = () => Coins.GetSpinCoinAmount((SpinnerCoinAmount)7),
        ["SkatePark"] = () => Coins.LevelPrice(LevelName.SkatePark),
        ["City"] = () => Coins.LevelPrice(LevelName.City),
        ["Techtropolis"] = () => Coins.LevelPrice(LevelName.Techtropolis),
        ["Forge"] = () => Coins.LevelPrice(LevelName.Forge),
        ["StuntArena"] = () => Coins.LevelPrice(LevelName.StuntArena),
        ["Halfpipe"] = () => Coins.LevelPrice(LevelName.Halfpipe),
        ["upgrade -1"] = () => Coins.UpgradePrice(CarUpgradeType.Speed, -1),
        ["upgrade 0"] = () => Coins.UpgradePrice(CarUpgradeType.Flip, 0),
        ["upgrade 1"] = () => Coins.UpgradePrice(CarUpgradeType.Boost, 1),
        ["upgrade 2"] = () => Coins.UpgradePrice(CarUpgradeType.Grip, 2),
        ["upgrade 3"] = () => Coins.UpgradePrice(CarUpgradeType.Speed, 3),
        ["upgrade 4"] = () => Coins.UpgradePrice(CarUpgradeType.Speed, 4),
        ["upgrade 7"] = () => Coins.UpgradePrice(CarUpgradeType.Speed, 7),
        ["x0.6 of 1000"] = () => Coins.ApplyF2PMultiplierIfNeeded(1000, 0.6f),
        ["x0.5 of 5"] = () => Coins.ApplyF2PMultiplierIfNeeded(5, 0.5f),
        ["x0.7 of 1000"] = () => Coins.ApplyF2PMultiplierIfNeeded(1000, 0.7f),
    };

    /// <summary>
    /// Columns are name, free-to-play value and partner value. Upgrade levels outside 0 to 4 take
    /// the price of the nearest end, so -1 costs the same as 0 and 7 the same as 4. The multiplier
    /// applies only in free-to-play: half of 5 is 2.5 and gives 2, not 3. The 0.7 row guards
    /// precision, since 0.7f is slightly below 0.7 and a product cut off in double precision would
    /// give 699.
    /// </summary>
    public static TheoryData<string, object, object> Table => new()
    {
        { "SPIN_PRICE", 2000, 1000 }, { "COIN_START_AMOUNT", 0, 500 }, { "CHALLENGE_SKIP_PRICE", 100, 50 },
        { "FREE_COINS_AMOUNT", 1000, 500 }, { "FREE_COINS_SHOP_AMOUNT", 2000, 1000 }, { "SPIN_CARS_AMOUNT", 2, 1 },
        { "SPIN_CUSTOMIZATIONS_AMOUNT", 6, 5 }, { "SPIN_COINS_AMOUNT", 2, 4 }, { "SPIN_CAR_CHANCE", 0.02f, 0.2f },
        { "SPIN_CUSTOMIZATION_CHANCE", 0.5f, 0.6f }, { "SPIN_COINS_LOW", 1000, 500 }, { "SPIN_COINS_MEDIUM", 2000, 1000 },
        { "SPIN_COINS_HIGH", 4000, 2000 }, { "SPIN_COINS_MEDIUM_CHANCE", 0.5f, 0.75f }, { "SPIN_COINS_HIGH_CHANCE", 0.1f, 0.5f },
        { "Low", 1000, 500 }, { "Medium", 2000, 1000 }, { "High", 4000, 2000 }, { "unknown prize", 0, 0 },
        { "SkatePark", 20000, 2000 }, { "City", 30000, 2000 }, { "Techtropolis", 40000, 2000 }, { "Forge", 50000, 2000 },
        { "StuntArena", 0, 0 }, { "Halfpipe", 0, 0 },
        { "upgrade -1", 500, 50 }, { "upgrade 0", 500, 50 }, { "upgrade 1", 1000, 200 }, { "upgrade 2", 2000, 500 },
        { "upgrade 3", 4000, 700 }, { "upgrade 4", 8000, 1000 }, { "upgrade 7", 8000, 1000 },
        { "x0.6 of 1000", 600, 1000 }, { "x0.5 of 5", 2, 5 }, { "x0.7 of 1000", 700, 1000 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_economy_follows_the_edition(string name, object freeToPlay, object partner)
    {
        CoreWorld.Edition(true);
        Assert.Equal(freeToPlay, Values[name]());
        CoreWorld.Edition(false);
        Assert.Equal(partner, Values[name]());
    }

    [Fact]
    public void The_fixed_values_are_the_same_in_both_editions()
    {
        Assert.Equal((0.6f, 3.0f, 5.0f, 2.0f, 100.0f), (Coins.F2P_CAR_SCORE_MULTIPLIER_START, Coins.F2P_CAR_SCORE_MULTIPLIER_END,
            Coins.F2P_CHALLENGE_REWARD_MULTIPLIER_START, Coins.F2P_CHALLENGE_REWARD_MULTIPLIER_END, Coins.F2P_CHALLENGE_TUTORIAL_BONUS));
        Assert.Equal((10, 720, 100f), (Coins.FREE_COINS_TIMEOUT_MINUTES, Coins.FREE_COINS_SHOP_TIMEOUT_MINUTES, Coins.Challenges_Needed_For_Complete));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 500)]
    public void A_new_player_starts_with_the_editions_balance(bool freeToPlay, int expected)
    {
        // The edition is chosen before the first read of the balance, because the starting amount
        // depends on it. HasEnough includes the exact amount: with 500 coins, 500 is enough and
        // 501 is not.
        CoreWorld.Edition(freeToPlay);
        Assert.Equal(expected, Coins.Amount);
        Assert.True(Coins.HasEnough(0));
        Assert.True(Coins.HasEnough(expected));
        Assert.False(Coins.HasEnough(expected + 1));
    }

    [Fact]
    public void Each_change_raises_the_update_once_and_the_balance_never_goes_below_zero()
    {
        // The sums count on a starting balance of 0, the free-to-play amount. Removing 1000 from
        // 200 stops at 0, and removing 1 from an empty balance still raises the update.
        Coins.Add(300);
        Assert.Equal((300, 1), (Coins.Amount, updates));
        Coins.Remove(100);
        Assert.Equal((200, 2), (Coins.Amount, updates));
        Coins.Remove(1000);
        Assert.Equal((0, 3), (Coins.Amount, updates));
        Coins.Remove(1);
        Assert.Equal((0, 4), (Coins.Amount, updates));
        Coins.Amount = -50;
        Assert.Equal(0, Coins.Amount);
        // This bypasses the Coins setter, so the getter has to lift the negative value to zero by
        // itself.
        PlayerData.SetInt("coinsAmount", -50); // a damaged save
        Assert.Equal(0, Coins.Amount);
        // Adding 10 here would wrap a plain int round to a negative number, so the sum has to stop
        // at int.MaxValue, in the store as well.
        Coins.Amount = int.MaxValue - 1;
        Coins.Add(10);
        Assert.Equal(int.MaxValue, Coins.Amount);
        Assert.Equal(int.MaxValue, CoreWorld.Store.GetInt("coinsAmount"));
    }
}
