using Game.Core;
using Game.World;
using Platform.Scenes;

namespace Game.Flow;

/// <summary>
/// Behind the opaque loading overlay, replaces the loaded level with another, resets it and hands over to the state
/// its entry record names. A level without a scene loads <see cref="fallbackLevel"/> instead; a <c>Random</c>
/// request draws a multiplayer level other than the last one drawn.
/// </summary>
public sealed class LoadLevelState : StateWithData<LoadLevelState.Data>
{
    public enum ContinueAction
    {
        StartIntroduction = 0,
        GotoMenu = 1,
        GotoMultiplayerGameplayState = 2,
        GoToCarSelection = 3,
    }

    /// <summary>What to load and what follows.</summary>
    public sealed class Data : StateData
    {
        public LevelName LevelName;
        public ContinueAction ContinueAction;

        public Data(LevelName levelName, ContinueAction continueAction)
        {
            LevelName = levelName;
            ContinueAction = continueAction;
        }
    }

    public LevelDataLibrary? levelDataLibrary;
    public LoaderUI? loader;
    public LevelManager? levelManager;
    public Positions? positions;
    public LevelName fallbackLevel = LevelName.StuntArena;

    /// <summary>
    /// Whether the loaded level's first frames run behind the overlay until the runtime has optimised play's hot code
    /// (<see cref="Platform.Hosting.PlayWarmUp"/>), or until a scene built again after its rehearsal has settled, for
    /// scenes whose play starts the moment the level is in. The level is reset and handed over in the hold's last frames.
    /// </summary>
    public bool warmUpPlay;

    /// <summary>The level loaded by the current entry.</summary>
    public LevelName levelToLoad { get; private set; }

    /// <summary>The level drawn for the last random request; kept for the life of the game, never saved.</summary>
    public LevelName previousRandomLevel { get; private set; } = LevelName.None;

    private Data? loading;

    // The entry whose level is in and runs behind the overlay until the warm-up lets it go on.
    private Data? warmingUp;

    protected override void OnActivate()
    {
        var data = stateData ?? new Data(LevelName.StuntArena, ContinueAction.GotoMenu);
        loading = data;
        levelDataLibrary ??= LevelDataLibrary.Load();
        levelManager ??= LevelManager.Instance ?? new SceneObject("Level Manager").AddComponent<LevelManager>();
        positions ??= Positions.Instance ?? new SceneObject("Positions").AddComponent<Positions>();
        loader ??= SceneObject.FindFirstOfType<LoaderUI>(includeInactive: true);

        loader?.Show(false);

        var level = data.LevelName;
        if (level == LevelName.Random) level = DrawRandomLevel();
        if (!SceneListCheck.Has(level.ToString())) level = fallbackLevel;
        levelToLoad = level;
        if (data.LevelName == LevelName.Random) previousRandomLevel = levelToLoad;

        levelManager.LoadLevel(levelToLoad, () => OnLevelLoadDone(data));
    }

    // Every level the catalogue offers in multiplayer except the last draw. With none left (a single multiplayer
    // level, drawn last time) the fallback level plays rather than a draw from nothing.
    private LevelName DrawRandomLevel()
    {
        var candidates = new List<LevelName>();
        foreach (var l in Enum.GetValues<LevelName>())
            if (levelDataLibrary!.IsAvailableInMultiplayer(l) && l != previousRandomLevel) candidates.Add(l);
        if (candidates.Count == 0)
        {
            Log.Warning("LoadLevelState - no level left to draw for a random match; loading " + fallbackLevel + ".");
            return fallbackLevel;
        }
        return candidates[Rng.Range(0, candidates.Count)];
    }

    private void OnLevelLoadDone(Data data)
    {
        // A newer entry owns the load now; this one's continuation is void.
        if (!isActive || !ReferenceEquals(loading, data)) return;
        positions!.FindPositions();
        if (warmUpPlay)
        {
            Platform.Hosting.PlayWarmUp.Begin();
            // A rehearsal's frames are thrown away, so its level goes on at once and rehearses the start of play too.
            if (Platform.Hosting.PlayWarmUp.Holding && !Platform.Hosting.PlayWarmUp.Rehearsing)
            {
                warmingUp = data;
                return;
            }
        }
        Continue(data);
    }

    // The level is in (and warmed up): reset it and hand over.
    private void Continue(Data data)
    {
        Audio.Instance?.LoadLevelMusic(levelDataLibrary!.GetMusicEvent(levelToLoad));
        Level.Instance?.ResetLevel();
        // The slow theme cycle plays behind the menu of every freshly loaded level.
        ArenaEffectsManager.Instance?.ColorController?.StartColorCycle();

        switch (data.ContinueAction)
        {
            case ContinueAction.StartIntroduction:
                stateMachine.GotoState<Stunts.IntroductionState>();
                break;
            case ContinueAction.GotoMenu:
                stateMachine.GotoState<MenuState, MenuState.Data>(new MenuState.Data { MenuCarSpawnPosition = Screens.MenuCar.SpawnPosition.Falling });
                break;
            default:
                // The multiplayer match and the car selection join the flow with their own states.
                Log.Warning("LoadLevelState - nothing follows '" + data.ContinueAction + "' yet; staying in the loaded level.");
                break;
        }
    }

    protected override void OnDeactivate()
    {
        loading = null;
        warmingUp = null;
        loader?.Hide(0f);
    }

    protected override void OnActiveUpdate()
    {
        // A settled build is handed over in the hold's last frames, so the level's reset and the drive's first frame
        // are drawn behind the loader.
        if (warmingUp is not { } data || Platform.Hosting.PlayWarmUp.Holding && !Platform.Hosting.PlayWarmUp.HandingOver) return;
        warmingUp = null;
        if (ReferenceEquals(loading, data)) Continue(data);
    }
}
