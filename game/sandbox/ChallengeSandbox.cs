using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Stunts;
using Game.Stunts.Challenges;
using Platform.Scenes;
using Platform.UI;

namespace Game.Sandbox;

/// <summary>
/// The level challenges end to end in the arena, until the briefing and debrief screens land: the three cards of the
/// briefing (0 to 4 s), the in-run list ticking off two challenges as a script reports their stunts (4 to 9 s), then
/// the debrief cards, of which the first finished one is collected and pays its coins into the wallet (from 9 s).
/// Seconds are frames of a 60 Hz display.
/// </summary>
public static class ChallengeSandbox
{
    public const string Name = "challenges";

    [SandboxScene(Name)]
    public static void Build(Scene scene)
    {
        // A player a few challenges in: the easy tier is open and one challenge waits from an earlier run.
        PlayerData.SelectedLevel = (int)LevelName.StuntArena;
        PlayerData.SetInt(PlayerData.Challenges.FormatChallengesCompletedString(LevelName.None), 4);
        PlayerData.Challenges.SetPendingChallengeHash(0, "backflip_Easy");
        if (Coins.Amount < 300) Coins.Add(300 - Coins.Amount);

        PlayArena.Build(scene);
        // The director runs the session and shows its own list and cards once the arena is in.
        new SceneObject("Challenge Director").AddComponent<Director>();
    }

    /// <summary>The arena's checkpoint race in a slot from the start: drive through the start gate ahead to run it.</summary>
    [SandboxScene(Name + "-race")]
    public static void BuildRace(Scene scene)
    {
        PlayerData.SelectedLevel = (int)LevelName.StuntArena;
        PlayerData.SetInt(PlayerData.Challenges.FormatChallengesCompletedString(LevelName.None), 12);
        PlayArena.Build(scene);
        new SceneObject("Race Pick").AddComponent<RacePick>();
    }

    // Points the level's draw at its race as the arena comes in, before the arena's session starts.
    private sealed class RacePick : Component
    {
        protected override void Awake() => SceneManager.sceneLoaded += OnLevelIn;

        protected override void OnDestroy() => SceneManager.sceneLoaded -= OnLevelIn;

        private void OnLevelIn(Scene scene, LoadSceneMode mode)
        {
            if (!Game.World.LevelManager.IsLevelScene(scene) || ChallengeManager.Instance is not { } manager) return;
            manager.LoadLevelData(LevelName.StuntArena);
            manager.debugChallengeIndex = Array.FindIndex(manager.challengeDesciptors, d => d.ExtensionName == LevelChallengeData.Race);
        }
    }

    /// <summary>
    /// The arena's challenges while there is no timed run to start them: the level's manager, and a session with the
    /// in-run list from the moment the arena's read-out <paramref name="hud"/> shows, so the stunts driven in the arena
    /// count towards them.
    /// </summary>
    public static void AttachToArena(SceneObject hud)
    {
        // A level scene brings its own manager; a level built in code gets one here.
        if (Game.World.Level.Instance?.ChallengeManager is null)
            new SceneObject("Challenges").AddComponent<ChallengeManager>().level = LevelName.StuntArena;
        ArenaRun.Last = new SceneObject(ArenaRun.ObjectName).AddComponent<ArenaRun>();
        ArenaRun.Last.hud = hud;
    }

    public sealed class ArenaRun : Component
    {
        public const string ObjectName = "Arena Challenges";

        /// <summary>The one the arena made last, so a sandbox built over the arena can take over its session.</summary>
        internal static ArenaRun? Last;

        public SceneObject? hud;
        private bool started;

        protected override void Update()
        {
            if (started || hud is { activeInHierarchy: false } || ChallengeManager.Instance is not { } manager) return;
            started = true;
            manager.StartGameSession();
            var canvas = GuiKit.Canvas("Challenge List", 11);
            GuiKit.Fill(canvas.transform, "HUD Challenges").sceneObject.AddComponent<HudChallengesUI>().ShowItems();
        }
    }

    /// <summary>Plays the briefing, the run and the debrief on a fixed timeline of real seconds.</summary>
    public sealed class Director : Component
    {
        private ChallengeManager manager = null!;
        private Transform screen = null!;
        private Transform cardRow = null!;
        private HudChallengesUI hud = null!;
        private Text wallet = null!;
        private readonly List<ChallengePanelItem> cards = new();
        private int phase;
        private float t;

        private bool ready;

        protected override void Awake() => SceneManager.sceneLoaded += OnLevelIn;

        protected override void OnDestroy() => SceneManager.sceneLoaded -= OnLevelIn;

        // The arena's own run hands its session over to the director.
        private void OnLevelIn(Scene scene, LoadSceneMode mode)
        {
            if (ready || !Game.World.LevelManager.IsLevelScene(scene) || ChallengeManager.Instance is not { } found) return;
            if (ArenaRun.Last is { } run) run.enabled = false;
            manager = found;
            Setup();
            ready = true;
        }

        private void Setup()
        {
            manager.StartGameSession();
            var canvas = GuiKit.Canvas("Challenge Screens", 20);
            screen = canvas.transform;
            var walletBox = GuiKit.Place(screen, "Wallet", 1280 - 28 - 200, 24, 200, 52);
            GuiKit.Panel(walletBox, GuiStyle.Panel.WithAlpha(0.9f), GuiStyle.RowRadius);
            wallet = GuiKit.Label(walletBox.transform, "Text", "", GuiStyle.HeadingSize, GuiStyle.Warning, TextAnchor.MiddleCenter, bold: true);
            cardRow = GuiKit.Fill(screen, "Cards").transform;
            hud = GuiKit.Fill(screen, "HUD Challenges").sceneObject.AddComponent<HudChallengesUI>();
            ShowCards(endScreen: false);
        }

        protected override void Update()
        {
            if (!ready) return;
            // Counted in frames of a 60 Hz display, so a slow software renderer still shows every phase.
            t += 1f / 60f;
            wallet.text = NumberFormat.ScoreToString(Coins.Amount);
            if (phase == 0 && t > 4f)
            {
                phase = 1;
                ClearCards();
                hud.ShowItems();
            }
            else if (phase == 1 && t > 5.5f) { phase = 2; Complete(0); }
            else if (phase == 2 && t > 7f) { phase = 3; Complete(1); }
            else if (phase == 3 && t > 9f)
            {
                phase = 4;
                foreach (var item in hud.allItems) item.sceneObject.SetActive(false);
                ShowCards(endScreen: true);
            }
            else if (phase == 4 && t > 10.5f)
            {
                phase = 5;
                cards.Find(c => c.CanCollect)?.Collect();
            }
        }

        // Reports what the slot's challenge counts, then the ends that finish it, as a car doing the stunts would.
        private void Complete(int slot)
        {
            if (manager.ActiveChallenges?[slot] is not { } c) return;
            for (int i = 0; i < c.Descriptor.Actions.Length; i++)
            {
                var type = c.Descriptor.Actions[i].Type;
                StuntManager.NotifyStunt(0, type, (int)c.ActionTargetCounts[i]);
            }
            StuntManager.NotifyLandOnWheels(0);
            StuntManager.NotifyEndOfStreak(0);
            foreach (var a in c.Descriptor.Actions) StuntManager.NotifyStuntComplete(0, a.Type);
            Log.Info($"Challenges - slot {slot} '{c.FormattedTitle}' finished: {c.IsFinished}");
        }

        private void ShowCards(bool endScreen)
        {
            ClearCards();
            var slots = manager.ActiveChallenges;
            if (slots is null) return;
            for (int i = 0; i < slots.Length; i++)
            {
                if (slots[i] is not { } c) continue;
                var card = ChallengeCardLayout.Build(cardRow, new Vector2((i - 1) * (ChallengePanelItem.Width + 20), -10));
                card.SetCoinExplosionTarget(wallet.rectTransform);
                card.Init(c, endScreen, Collected, Skipped, null);
                cards.Add(card);
            }
        }

        private void Collected(ChallengeInstance c, int finished, int doublings)
        {
            int coins = finished * c.Reward * (doublings + 1);
            c.Reward = 0;
            Coins.Add(coins);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Challenges - collected '{c.FormattedTitle}': {coins} coins, wallet {Coins.Amount}"));
        }

        private void Skipped(ChallengeInstance c, ChallengePanelItem card)
        {
            var replacement = manager.ReplaceChallenge(c);
            if (replacement is null) return;
            var fresh = ChallengeCardLayout.Build(cardRow, card.myRect!.anchoredPosition);
            fresh.transform.SetSiblingIndex(card.transform.GetSiblingIndex());
            fresh.Init(replacement, false, Collected, Skipped, null);
            cards[cards.IndexOf(card)] = fresh;
            SceneObject.Destroy(card.sceneObject);
        }

        private void ClearCards()
        {
            foreach (var c in cards) if (c.Exists()) SceneObject.Destroy(c.sceneObject);
            cards.Clear();
        }
    }
}
