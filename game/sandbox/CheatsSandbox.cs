using System.Collections;
using Game.Core;
using Platform.Scenes;
using Platform.UI;

namespace Game.Sandbox;

/// <summary>
/// The cheats screen on its own, with a small stand-in for the cheats state: choosing a row switches the cheat on and
/// the screen answers as in the game. Two codes are entered at start, so the lit rows, the flashing name and the
/// no-scores notice show at once.
/// </summary>
public static class CheatsSandbox
{
    [SandboxScene("cheats")]
    public static void Build(Scene scene)
    {
        PlatformDependent.SetCurrentPlatform();
        LocalizedTextSource.Current = new SandboxTexts();
        var canvas = GuiKit.Canvas("Canvas");
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var ui = CheatUILayout.Create(canvas.transform);
        new SceneObject("CheatState").AddComponent<StandInCheatState>().ui = ui;
    }

    public sealed class StandInCheatState : Component
    {
        public CheatUI? ui;

        protected override void Start()
        {
            if (ui is null) return;
            Cheat.Activate(CheatType.ShowCheatMenu, null, null);
            ui.OnCheatEntered += Entered;
            ui.OnResetCheats += ResetCheats;
            ui.OnBackTapped += Back;
            ui.SetActive(true);
            StartCoroutine(EnterCodes());
        }

        private IEnumerator EnterCodes()
        {
            yield return new WaitForSecondsRealtime(0.3f);
            Entered(CheatType.NoDamage);
            yield return new WaitForSecondsRealtime(0.3f);
            Entered(CheatType.Night);
            // As a controller would: bring the lit row into view.
            if (ui?.CheatItems.FirstOrDefault(r => r.Cheat == CheatType.Night)?.button is { } night) night.Select();
        }

        private void Entered(CheatType cheat) => Cheat.Activate(cheat, Activated, AlreadyActive);

        private void Activated(CheatType cheat)
        {
            if (ui is null) return;
            GuiSounds.PlayOneShot("UI/ValidCheatEntered");
            ui.FlashButtonBackground();
            ui.FlashCheatName(cheat.ToString());
            ui.UpdateCheats();
            ui.UpdateHighscoreInfo();
            if (cheat == CheatType.GetCoins) Coins.Add(1000);
            if (cheat == CheatType.ResetCheats) ResetCheats();
        }

        private void AlreadyActive(CheatType cheat)
            => ui?.FlashCheatName(cheat + " - " + (LocalizedTextSource.Current?.GetText("cheats-already-active") ?? "already on"));

        private void ResetCheats()
        {
            if (ui is null) return;
            Cheat.ResetAll();
            ui.UpdateCheats();
            ui.UpdateCheatList();
            ui.UpdateHighscoreInfo();
            ui.FlashCheatName(LocalizedTextSource.Current?.GetText("cheats-cleared") ?? "All cheats cleared");
            ui.FlashButtonBackground();
        }

        private void Back()
        {
            Cheat.RemoveCheat(CheatType.ShowCheatMenu);
            Log.Info("Cheats sandbox - back to the settings (the screen opens again in a moment)");
            ui?.SetActive(false);
            Invoke(() =>
            {
                Cheat.Activate(CheatType.ShowCheatMenu, null, null);
                ui?.SetActive(true);
            }, 0.8f, unscaled: true);
        }
    }
}
