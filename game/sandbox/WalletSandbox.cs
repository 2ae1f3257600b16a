using Game.Core;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// Coins that persist: each start adds 100 coins to the wallet and logs the balance. Quitting (closing the window or the
/// end of a --frames run) writes the player data, so the next start shows 100 more.
/// </summary>
public static class WalletSandbox
{
    [SandboxScene("Wallet")]
    public static void Build(Scene scene)
    {
        new SceneObject("Wallet").AddComponent<WalletProbe>();
    }

    public sealed class WalletProbe : Component
    {
        protected override void Start()
        {
            int before = Coins.Amount;
            Coins.Add(100);
            Log.Info($"Wallet - balance was {before}, now {Coins.Amount} (written when the game quits)");
        }
    }
}
