using Game.Core;
using Platform.Scenes;

namespace Game.Stunts.Challenges;

/// <summary>
/// The level's three challenge slots. A level scene holds one manager; its descriptors, difficulty caps and reward
/// parameters are the level's data ("Challenges/" + level name), read when the manager starts unless they were set on
/// the component itself. Every timed run rebuilds the slots from the saved ones, draws new challenges for empty or
/// finished slots, starts the progress validator and the challenges' in-level logic, and keeps slots, instance numbers,
/// seeds and completion counts in the player data. Progress inside a challenge is never saved.
/// </summary>
public partial class ChallengeManager : Singleton<ChallengeManager>
{
    public delegate void ChallengeFinishedDelegate(int activeChallengeIdx, ChallengeInstance finishedChallenge);

    public event Action? OnGamesessionStarted;
    public event Action? OnGamesessionStopped;
    public event Action<ChallengeInstance>? OnChallengeUpdated;
    public event ChallengeFinishedDelegate? OnChallengeFinished;

    /// <summary>The slots; null until the first session starts. A slot may be empty.</summary>
    public ChallengeInstance?[]? ActiveChallenges;

    /// <summary>Developer setting: a descriptor index forced at every draw while it is unused; -1 for none.</summary>
    public int debugChallengeIndex = -1;
    public int maxActiveChallenges = 3;

    /// <summary>Whose data the manager reads; None reads the selected level's.</summary>
    public LevelName level = LevelName.None;

    public ChallengeDesciptor[] challengeDesciptors = Array.Empty<ChallengeDesciptor>();
    public float globalRewardCountMultiplier;
    public int[] difficultyCaps = new int[6];
    public int[] rewardBase = new int[6];

    public ChallengeStateValidator? stateValidator;

    private Localization? platformSource;

    /// <summary>The level whose data was read; None while nothing was.</summary>
    public LevelName LoadedLevel { get; private set; }

    private bool levelDataChecked;

    // After the scene has set the fields (a level scene names its level), before anything reads the descriptors.
    protected override void Start() => EnsureLevelData();

    private void EnsureLevelData()
    {
        if (levelDataChecked) return;
        levelDataChecked = true;
        if (challengeDesciptors.Length == 0) LoadLevelData(level == LevelName.None ? (LevelName)PlayerData.SelectedLevel : level);
    }

    /// <summary>Takes a level's challenge data (checked as it is read) onto this manager and builds its race tracks.</summary>
    public void LoadLevelData(LevelName levelName)
    {
        levelDataChecked = true;
        var data = LevelChallengeData.Load(levelName);
        if (data is null) return;
        Apply(data);
        LoadedLevel = levelName;
    }

    public void Apply(LevelChallengeData data)
    {
        globalRewardCountMultiplier = data.globalRewardCountMultiplier;
        difficultyCaps = data.difficultyCaps;
        rewardBase = data.rewardBase;
        challengeDesciptors = data.BuildDescriptors(transform);
    }

    protected override void OnEnable()
    {
        var loc = Localization.Instance;
        if (loc is null) return;
        platformSource = loc;
        loc.OnPlatformChanged += HandlePlatformChanged;
    }

    protected override void OnDisable()
    {
        if (platformSource.Exists()) platformSource!.OnPlatformChanged -= HandlePlatformChanged;
        platformSource = null;
    }

    private void HandlePlatformChanged(Localization.Platform _)
    {
        if (ActiveChallenges is null) return;
        foreach (var c in ActiveChallenges) c?.UpdateCopy();
    }

    protected override void Update()
    {
        if (ActiveChallenges is null) return;
        foreach (var c in ActiveChallenges) c?.Extension?.Update();
    }

    public void StartGameSession()
    {
        EnsureLevelData();
        StopGameSession();
        InitActiveChallenges();
        if (stateValidator is null || !stateValidator.Exists())
        {
            stateValidator = sceneObject.AddComponent<ChallengeStateValidator>();
            stateValidator.Init(this);
        }
        stateValidator.StartGameSession();
        if (ActiveChallenges is not null)
            foreach (var c in ActiveChallenges) c?.Extension?.ChallengeStart();
        OnGamesessionStarted?.Invoke();
    }

    public void StopGameSession()
    {
        if (ActiveChallenges is not null)
        {
            foreach (var c in ActiveChallenges)
            {
                if (c is null) continue;
                c.ResetState();
                c.Extension?.ChallengeStop();
            }
        }
        if (stateValidator.Exists()) stateValidator!.StopGameSession();
        OnGamesessionStopped?.Invoke();
    }

    public void InitActiveChallenges()
    {
        if (challengeDesciptors is null || challengeDesciptors.Length < maxActiveChallenges)
        {
            Log.Warning("Please add atleast " + maxActiveChallenges + " types of challenges to the challengeDesciptors");
            return;
        }
        if (ActiveChallenges is not null)
            foreach (var c in ActiveChallenges) c?.Cleanup();
        ActiveChallenges = new ChallengeInstance?[maxActiveChallenges];
        if (LoadPendingChallenges() < maxActiveChallenges) AddMissingChallenges();
        SaveActiveChallenges();
    }

    /// <summary>Restores the saved unfinished challenge of each slot; returns how many came back.</summary>
    public int LoadPendingChallenges()
    {
        int restored = 0;
        for (int slot = 0; slot < ActiveChallenges!.Length; slot++)
        {
            string hash = PlayerData.Challenges.GetPendingChallengeHash(slot);
            if (string.IsNullOrEmpty(hash)) continue;
            var instance = CreateNewChallengeInstance(hash, isNew: false);
            if (instance is null) continue;
            ActiveChallenges[slot] = instance;
            restored++;
        }
        return restored;
    }

    public void AddMissingChallenges()
    {
        for (int slot = 0; slot < ActiveChallenges!.Length; slot++)
        {
            var current = ActiveChallenges[slot];
            if (current is not null && !current.IsFinished) continue;
            current?.Cleanup();
            ActiveChallenges[slot] = CreateNewChallengeInstance(GetRandomUnusedHash(), isNew: true);
        }
    }

    public ChallengeInstance? CreateNewChallengeInstance(string hash, bool isNew)
    {
        if (string.IsNullOrEmpty(hash)) return null;
        var descriptor = FindDescriptor(hash);
        if (descriptor is null)
        {
            if (QuoltBuildParameters.DEBUG_BUILD) Log.Error("CreateNewChallengeInstance ERROR: Hash not found: " + hash);
            else Log.Warning("CreateNewChallengeInstance - no challenge '" + hash + "' in this level; the slot is drawn anew");
            return null;
        }
        int number = PlayerData.Challenges.GetInstanceIndex(descriptor);
        int seed = PlayerData.Challenges.GetChallengeSeed(hash, number);
        var instance = new ChallengeInstance(seed, descriptor, number, isNew, descriptor.Difficulty == ChallengeDifficulty.Tutorial);
        instance.ActionTargetCounts = GetActionTargets(seed, descriptor, number);
        instance.UpdateCopy();
        SetCalculatedReward(instance);
        PlayerData.SaveCachedValues(true);
        return instance;
    }

    public ChallengeDesciptor? FindDescriptor(string hash)
    {
        foreach (var d in challengeDesciptors)
            if (d is not null && d.Hash == hash) return d;
        return null;
    }

    public void SaveActiveChallenges()
    {
        if (ActiveChallenges is null) return;
        for (int slot = 0; slot < ActiveChallenges.Length; slot++)
        {
            var c = ActiveChallenges[slot];
            if (c is null)
            {
                PlayerData.Challenges.DeletePendingChallengeHash(slot);
            }
            else if (c.IsFinished)
            {
                PlayerData.Challenges.DeletePendingChallengeHash(slot);
                PlayerData.Challenges.DeleteChallengeSeed(c.Hash, c.InstanceIndex);
            }
            else
            {
                PlayerData.Challenges.SetPendingChallengeHash(slot, c.Hash);
                PlayerData.Challenges.SetInstanceIndex(c.Descriptor, c.InstanceIndex);
                PlayerData.Challenges.SetChallengeSeed(c.Hash, c.InstanceIndex, c.ChallengeSeed);
            }
        }
    }

    public void FinishChallenge(ChallengeInstance activeChallenge)
    {
        int slot = SlotOf(activeChallenge);
        if (slot < 0 || activeChallenge.IsFinished) return;
        OnChallengeFinished?.Invoke(slot, activeChallenge);
        PlayerData.Challenges.SetInstanceIndex(activeChallenge.Descriptor, activeChallenge.InstanceIndex + 1);
        activeChallenge.IsFinished = true;
        SaveActiveChallenges();
        int completed = PlayerData.Challenges.IncrementChallengesCompleted();
        var achievement = Score.LevelToAchievement((LevelName)PlayerData.SelectedLevel);
        if (completed >= Coins.Challenges_Needed_For_Complete && achievement != Achievement.None)
            StuntHooks.UnlockAchievement?.Invoke(achievement.ToString());
        StuntHooks.ReportChallengeComplete?.Invoke();
    }

    /// <summary>
    /// A skip: the old challenge's seed is dropped (its instance number is not advanced) and a new challenge is drawn for
    /// its slot, the old one still in place so its identifier is not drawn again. Null when the challenge is in no slot
    /// or no replacement could be made; then nothing changes.
    /// </summary>
    public ChallengeInstance? ReplaceChallenge(ChallengeInstance oldChallenge)
    {
        int slot = SlotOf(oldChallenge);
        if (slot < 0) return null;
        var replacement = CreateNewChallengeInstance(GetRandomUnusedHash(), isNew: true);
        if (replacement is null) return null;
        PlayerData.Challenges.DeleteChallengeSeed(oldChallenge.Hash, oldChallenge.InstanceIndex);
        oldChallenge.Extension?.ChallengeStop();
        oldChallenge.Cleanup();
        stateValidator?.Unsubscribe(oldChallenge);
        replacement.Extension?.ChallengeStart();
        stateValidator?.Subscribe(replacement);
        ActiveChallenges![slot] = replacement;
        SaveActiveChallenges();
        return replacement;
    }

    /// <summary>Whether a skip could place a replacement now (the briefing charges for a skip only then).</summary>
    public bool CanReplace(ChallengeInstance challenge) => SlotOf(challenge) >= 0 && CandidateCount() > 0;

    public void NotifyUpdateChallenge(ChallengeInstance challenge) => OnChallengeUpdated?.Invoke(challenge);

    public int GetTotalCompletedCount(LevelName levelName) => PlayerData.Challenges.GetCompletedChallengesCount(levelName);

    public int FinishedCount()
    {
        int n = 0;
        if (ActiveChallenges is null) return 0;
        foreach (var c in ActiveChallenges) if (c is { IsFinished: true }) n++;
        return n;
    }

    public int SlotOf(ChallengeInstance? challenge)
    {
        if (challenge is null || ActiveChallenges is null) return -1;
        return Array.IndexOf(ActiveChallenges, challenge);
    }

    public void DebugFinishOne() => DebugFinishChallenges(1);
    public void DebugFinishTwo() => DebugFinishChallenges(2);
    public void DebugFinishAll() => DebugFinishChallenges(maxActiveChallenges);

    public void DebugFinishChallenges(int amount)
    {
        if (ActiveChallenges is null) return;
        int n = Math.Min(ActiveChallenges.Length, amount);
        for (int i = 0; i < n; i++)
            if (ActiveChallenges[i] is { } c) FinishChallenge(c);
    }

    protected override void OnDestroy()
    {
        if (ActiveChallenges is not null)
            foreach (var c in ActiveChallenges)
            {
                c?.Extension?.ChallengeStop();
                c?.Cleanup();
            }
        base.OnDestroy();
    }
}
