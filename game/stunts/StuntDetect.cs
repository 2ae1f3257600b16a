using System.Text;
using Game.Core;
using Game.Vehicle;
using Platform.Hosting;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// A car's stunt hub. Every physics step it runs the car's five detectors in a fixed order (wheels, drift, grind, jump,
/// flips: flips read the jump state of the same step), decides whether the car is stunting, and keeps the streak: its
/// running score and multiplier, banked into the run's total after <see cref="streakCooldownTime"/> quiet seconds or lost
/// when the car is wrecked. The clock is the fixed-step game clock, so a run of steps banks the same way every time.
/// One hub per live car; it names itself by its car's player index in every event.
/// </summary>
// Reads the car's wheels, body and crash flags after the car's own physics work of the same step.
[ExecutionOrder(100)]
public sealed class StuntDetect : Component
{
    public delegate void MultiplierIncreasedDelegate(int player, int increment, int multiplier);
    public delegate void ComboEndedDelegate(int player, bool success);
    public delegate void MultiplierCooldownPulse(int player, int cooldown);
    public delegate void Stunting(int player, bool started);
    public delegate void DisplayMessage(int player, string message);

    public event MultiplierIncreasedDelegate? OnMultiplierIncreased;
    public event ComboEndedDelegate? OnComboEnded;
    public event MultiplierCooldownPulse? DoCooldownPulse;
    public event Stunting? DoStuntingState;
    public event DisplayMessage? DoDisplayMessage;

    public bool DetectStunts = true;
    public bool ShowScore = true;
    public bool ShowJump = true;
    public bool SendDoCooldownPulse = true;
    public bool SendOnComboEnded = true;
    public bool HasReset;
    public readonly List<Stunt> DoneStunts = new();
    public int Multiplier;
    /// <summary>The live stunt line (the running score, then the stunts under way); made into a string only when read.</summary>
    public string StuntString { get => stuntLine.ToString(); set => stuntLine.Set(value); }

    /// <summary>The live stunt line's characters, for showing it without a string.</summary>
    public ReadOnlySpan<char> StuntChars => stuntLine.Chars;

    private readonly ShownLine stuntLine = new();
    public string StreakString = "";
    public float TotalScore;
    public float StreakScore;
    public float EndRotate;
    public bool HighJump;
    public bool FakieJump;
    public float LastJumpDuration;
    public bool LimitTimeIncrementByJumpDuration;
    public float streakCooldownTime = 4f;
    public float obstacleHitTimeCooldown = 1f;

    /// <summary>Player index used when the car has none to give (a hub without a car, before the car is bound).</summary>
    public int PlayerIndex;

    private string multiplicationSymbol = "*";
    private string cachedStreakScoreString = "";
    private int cachedMultiplier = -1;
    private float cachedStreakScore = -1f;
    private StuntWheelsDetector? wheelsDetector;
    private StuntJumpDetector? jumpDetector;
    private StuntDriftDetector? driftDetector;
    private StuntFlipDetector? flipDetector;
    private StuntGrindDetector? grindDetector;
    private float streakEndTime;
    private IStuntCar? car;
    private readonly List<ObstacleObject> obstaclesHit = new(8);
    // Entries of earlier streaks' hit lists, reused by later ones, so a streak's first hit of an obstacle makes none.
    private readonly Stack<ObstacleObject> spareObstacles = new(8);
    private bool isStunting;
    private bool obstacleContact;
    private bool isStreaking;
    private bool isTakingCheckpointObstacle;
    private float obstacleHitTime = float.NegativeInfinity;
    // The words of the last obstacle hit ("THROUGH RING! "), shown in the live line for a second after it.
    private readonly ShownLine obstacleHitCurrent = new();
    private CompositeFormat? throughFormat;
    // The text key of an obstacle's shown name, made once per obstacle rather than on every hit.
    private static readonly PrefixedNames<string> ObstacleKeys = new("obstacle-");
    private int currentCooldownTime;
    // Characters the streak's and the live stunts' lines have room for from the start; a read-out writing them out
    // keeps as much.
    internal const int LineRoom = 512;
    private readonly StringBuilder streakBuilder = new();
    private readonly StringBuilder liveBuilder = new();
    private float initRotate;
    private bool registeredRotation;
    private ModeName selectedMode;
    private bool hubStarted;

    public int Player => car?.PlayerID ?? PlayerIndex;
    public IStuntCar? Car => car;
    public StuntWheelsDetector? WheelsDetector => wheelsDetector;
    public StuntJumpDetector? JumpDetector => jumpDetector;
    public StuntDriftDetector? DriftDetector => driftDetector;
    public StuntFlipDetector? FlipDetector => flipDetector;
    public StuntGrindDetector? GrindDetector => grindDetector;
    /// <summary>The streak runs: stunting started and the streak was not banked or lost since.</summary>
    public bool IsStreaking => isStreaking;
    public bool IsStunting => isStunting;
    public bool IsJumping => jumpDetector is not null && jumpDetector.IsJumping;
    public bool IsDrifting => driftDetector is not null && driftDetector.IsDrifting;

    protected override void Awake() => Bind();

    // A car assembled in code may add the hub before its root part; the hub then binds once everything is there.
    protected override void Start()
    {
        hubStarted = true;
        if (car is null) Bind();
        // A streak's sounds stand ready from the start, so the first streak banked, lost or multiplied makes no copy.
        if (Audio.Instance is { } audio)
            foreach (var sound in StreakSounds) audio.ReadyEvent(sound);
        // So is what the first obstacle hit writes: its words' format and a few hit-list entries.
        try { throughFormat = CompositeFormat.Parse(StuntTexts.Get("adjective-through")); }
        catch (FormatException) { /* the hit itself logs it once and shows the format as it stands */ }
        while (spareObstacles.Count < 4) spareObstacles.Push(new ObstacleObject(""));
    }

    /// <summary>Makes an obstacle's text key ahead (an obstacle does as it starts), so its first hit in play makes none.</summary>
    public static void ReadyObstacle(string obstacle) => _ = ObstacleKeys[obstacle];

    private const string ComboBankedSound = "World/ComboBanked", ComboLostSound = "World/ComboLost", MultiplierSound = "World/IncreaseMultiplier";
    private static readonly string[] StreakSounds = { ComboBankedSound, ComboLostSound, MultiplierSound };

    /// <summary>
    /// Takes the car and the detectors of this object and its children and initialises every detector. Creation does
    /// it; call it again after the car's detectors were rebuilt.
    /// </summary>
    public void Bind()
    {
        car = GetComponent<IStuntCar>();
        if (car is null && GetComponent<VehicleParent>() is not null) car = sceneObject.AddComponent<VehicleStuntCar>();
        if (car is null && hubStarted) LogWarning($"{name} has no car to read; stunts are not detected");
        wheelsDetector = GetComponentInChildren<StuntWheelsDetector>();
        jumpDetector = GetComponentInChildren<StuntJumpDetector>();
        driftDetector = GetComponentInChildren<StuntDriftDetector>();
        flipDetector = GetComponentInChildren<StuntFlipDetector>();
        grindDetector = GetComponentInChildren<StuntGrindDetector>();
        multiplicationSymbol = StuntTexts.MultiplySymbol;
        // The streak's lines get their room with the car, not as a long streak first writes them.
        streakBuilder.EnsureCapacity(LineRoom);
        liveBuilder.EnsureCapacity(LineRoom);
        if (car is not null)
        {
            foreach (var detector in GetComponentsInChildren<BaseStuntDetector>())
            {
                if (detector is StuntFlipDetector flips) flips.jumpDetector = jumpDetector;
                detector.Init(this, car, transform, multiplicationSymbol);
            }
        }
        selectedMode = (ModeName)PlayerData.SelectedMode;
    }

    /// <summary>
    /// Gives a car root without stunt detectors the five of them on a child object, and binds its hub again. The car
    /// template carries its own; cars assembled in code get theirs here.
    /// </summary>
    public static void AddDetectorsTo(SceneObject carRoot)
    {
        if (carRoot.GetComponentInChildren<BaseStuntDetector>() is null)
        {
            var holder = new SceneObject("Stunt Detectors");
            holder.transform.SetParent(carRoot.transform, false);
            holder.AddComponent<StuntWheelsDetector>();
            holder.AddComponent<StuntJumpDetector>();
            holder.AddComponent<StuntDriftDetector>();
            holder.AddComponent<StuntFlipDetector>();
            holder.AddComponent<StuntGrindDetector>();
        }
        carRoot.GetComponent<StuntDetect>()?.Bind();
    }

    protected override void FixedUpdate() => PhysicsStep();

    // Developer keys, in debug builds only: M raises the multiplier, T banks the streak, keypad plus adds 20,000.
    protected override void Update()
    {
        if (!QuoltBuildParameters.DEBUG_BUILD) return;
        var keys = Platform.Input.InputSystem.keyboard;
        if (keys.GetButtonDown("M")) IncreaseMultiplier(1);
        if (keys.GetButtonDown("T")) EndStreak(true, true);
        if (keys.GetButtonDown("Keypad Plus")) TotalScore += 20000f;
    }

    /// <summary>One physics step of detection and streak keeping (the hub runs it from its own physics step).</summary>
    public void PhysicsStep()
    {
        // The first frames run behind the loading screen score nothing: the car settling on its spawn is not a jump.
        if (!DetectStunts || car is null || Platform.Hosting.PlayWarmUp.Holding) return;
        bool crashing = car.Crashing;
        // A car still in its crash stays reset even on four wheels: a knock from another car leaves the wheels down,
        // and clearing here would let every later crashing step count another wreck.
        if (HasReset && !crashing && car.groundedWheels == 4) HasReset = false;

        // After a wreck the car is being rolled back onto its wheels: tipping over onto two of them is not a stunt.
        if (wheelsDetector is not null && StuntManager.DetectWheelsStatic && !crashing && !HasReset) wheelsDetector.DetectWheels();

        if (driftDetector is not null)
        {
            if (!StuntManager.DetectDriftStatic || crashing) driftDetector.ResetDrift();
            else driftDetector.DetectDrift();
        }
        if (grindDetector is not null)
        {
            if (!StuntManager.DetectGrindStatic || crashing) grindDetector.ResetGrind();
            else grindDetector.DetectGrind();
        }
        if (jumpDetector is not null)
        {
            if (!StuntManager.DetectJumpStatic || crashing || HasReset) jumpDetector.ResetJump();
            else jumpDetector.DetectJump();
        }
        if (flipDetector is not null)
        {
            if (!StuntManager.DetectFlipsStatic || crashing) flipDetector.ResetFlip();
            else flipDetector.DetectFlips();
        }

        UpdateObstacleContact();
        CheckStreak();
        if (StuntHooks.SinglePlayer) BuildStuntString();
        Score.TotalScore = TotalScore;
        if (StuntHooks.SinglePlayer && selectedMode == ModeName.Time) TutorialStep();
    }

    private Tutorial? tut;

    // Hints follow the car of a single-player timed run; the scene's hint component is looked for until one exists.
    private void TutorialStep()
    {
        if (!tut.Exists())
        {
            tut = SceneObject.FindFirstOfType<Tutorial>();
            if (tut is not null) tut.Init(GetComponent<VehicleParent>());
            return;
        }
        tut!.DetectTutorial(false, car!.AngularVelocity.LengthSquared() > 1f, MathF.Abs(car.SpeedPercentage));
    }

    private void UpdateObstacleContact()
    {
        obstacleContact = Time.time - obstacleHitTime < obstacleHitTimeCooldown;
        if (!obstacleContact && obstacleHitCurrent.Length > 0) obstacleHitCurrent.Set("");
    }

    private bool StuntingNow()
    {
        if (car is null) return false;
        return (IsJumping && !car.Crashing)
            || IsDrifting
            || (grindDetector is not null && grindDetector.IsGrinding)
            || (wheelsDetector is not null && wheelsDetector.OnTwoWheels)
            || obstacleContact
            || isTakingCheckpointObstacle
            || car.Boosting;
    }

    private void CheckStreak()
    {
        float time = Time.time;
        if (car!.Crashing) EndStreak(false, true);

        bool now = StuntingNow();
        if (!now && isStunting) streakEndTime = time;
        if (now && !isStunting)
        {
            isStreaking = true;
            DoStuntingState?.Invoke(Player, true);
        }
        isStunting = now;

        float cooldown = streakCooldownTime - (time - streakEndTime);
        if (cooldown > 0f)
        {
            if (now) return;
            if (isStreaking && StreakScore > 0f)
            {
                int seconds = (int)MathF.Ceiling(cooldown);
                if (currentCooldownTime != seconds && SendDoCooldownPulse) DoCooldownPulse?.Invoke(Player, seconds);
                currentCooldownTime = seconds;
            }
            return;
        }
        if (now) return;
        if (cooldown < 0f && isStreaking) EndStreak(true, true);
    }

    /// <summary>
    /// Banks the streak (<paramref name="success"/>) or loses it, then ends every detector's streak. A loss counts as a
    /// wreck only once per reset: until the car stands on four wheels again further losses are silent.
    /// </summary>
    public void EndStreak(bool success, bool showEffects)
    {
        bool wasStreaking = isStreaking;
        int player = Player;
        if (wasStreaking) DoStuntingState?.Invoke(player, false);
        foreach (var o in obstaclesHit) spareObstacles.Push(o);
        obstaclesHit.Clear();

        float bank = MathF.Ceiling(StreakScore);
        if (Multiplier > 0)
        {
            bank *= Multiplier;
            Multiplier = 0;
        }

        if (success)
        {
            if (bank > 0f)
            {
                StuntHooks.Sound(ComboBankedSound);
                TotalScore += bank;
                var book = Score.Instance;
                if (flipDetector is not null) book?.ReportComboFlipsAndSpins(flipDetector.CurrentFlips, flipDetector.CurrentSpins);
                book?.ReportComboEnded(bank);
                StuntManager.NotifyStunt(player, ChallengeActionType.GetScore, (int)bank);
                StuntManager.NotifyStuntComplete(player, ChallengeActionType.GetScore);
                if (SendOnComboEnded) OnComboEnded?.Invoke(player, true);
            }
            if (wasStreaking) StuntManager.NotifyEndOfStreak(player);
        }
        else if (wasStreaking && !HasReset && showEffects)
        {
            StuntHooks.Sound(ComboLostSound);
            StuntManager.NotifyStunt(player, ChallengeActionType.GetQuolt, 1);
            StuntManager.NotifyStuntComplete(player, ChallengeActionType.GetQuolt);
            StuntManager.NotifyQuolt(player);
            OnComboEnded?.Invoke(player, false);
        }

        isStreaking = false;
        StreakScore = 0f;
        wheelsDetector?.EndStreak();
        jumpDetector?.EndStreak();
        driftDetector?.EndStreak();
        flipDetector?.EndStreak();
        grindDetector?.EndStreak();
        obstacleHitCurrent.Set("");

        if (!success)
        {
            HasReset = true;
            isStreaking = false;
            isStunting = false;
            obstacleContact = false;
            if (wheelsDetector is not null)
            {
                wheelsDetector.OnTwoWheels = false;
                wheelsDetector.wheelTime = 0f;
            }
            if (jumpDetector is not null)
            {
                // The wrecked flight never lands: its rise must not be scored with the next jump.
                jumpDetector.IsJumping = false;
                jumpDetector.jumpHeight = 0f;
            }
            if (driftDetector is not null) driftDetector.IsDrifting = false;
        }
    }

    /// <summary>Raises the streak multiplier, at most to the cap; the event carries the increment asked for.</summary>
    public void IncreaseMultiplier(int increment)
    {
        int cap = GlobalControl.maxMultiplierStatic;
        if (!DetectStunts || Multiplier >= cap) return;
        int player = Player;
        StuntManager.NotifyStunt(player, ChallengeActionType.GetMultiplier, increment);
        StuntManager.NotifyStuntComplete(player, ChallengeActionType.GetMultiplier);
        StuntHooks.Sound(MultiplierSound);
        Multiplier = Math.Min(cap, Multiplier + increment);
        OnMultiplierIncreased?.Invoke(player, increment, Multiplier);
    }

    /// <summary>
    /// Scores a level obstacle: <paramref name="score"/> points, times the car's speed rounded up when
    /// <paramref name="multiplyByVelocity"/>, doubled while drifting. The car counts as stunting for the next
    /// <see cref="obstacleHitTimeCooldown"/> seconds.
    /// </summary>
    public void ObstacleHit(string obstacle, ChallengeActionType type, int score, bool multiplyByVelocity)
    {
        float points = score;
        if (multiplyByVelocity && car is not null) points *= MathF.Ceiling(car.velMag);

        bool drifting = IsDrifting;
        WriteObstacleLine(StuntTexts.Get(ObstacleKeys[obstacle]), drifting);
        if (drifting) points *= 2f;

        StuntManager.NotifyStunt(Player, type, 1);
        StuntManager.NotifyStuntComplete(Player, type);
        StreakScore += points;

        ObstacleObject? entry = null;
        for (int i = 0; i < obstaclesHit.Count && entry is null; i++)
            if (obstaclesHit[i].subject == obstacle) entry = obstaclesHit[i];
        if (entry is not null) entry.OnHit();
        else if (spareObstacles.TryPop(out var spare))
        {
            spare.subject = obstacle;
            spare.amountHit = 1;
            obstaclesHit.Add(spare);
        }
        else obstaclesHit.Add(new ObstacleObject(obstacle));

        obstacleHitTime = Time.time;
        obstacleContact = true;
    }

    // "THROUGH RING! " (and "DRIFT! " while drifting) into the kept line, on the stack; a line too long for that, or a
    // translation whose format does not parse, goes the ordinary way.
    private void WriteObstacleLine(string shownName, bool drifting)
    {
        string through = StuntTexts.Get("adjective-through");
        Span<char> line = stackalloc char[ShownText.MaxChars];
        try
        {
            if (throughFormat is null || !ReferenceEquals(throughFormat.Format, through)) throughFormat = CompositeFormat.Parse(through);
            if (line.TryWrite(DisplayCulture.Current, throughFormat, out int n, shownName)
                && line[n..].TryWrite($" {(drifting ? StuntTexts.Get("adjective-drift") : null)}{(drifting ? "! " : null)}", out int m))
            {
                obstacleHitCurrent.Set(line[..(n + m)]);
                return;
            }
        }
        catch (FormatException)
        {
            // The ordinary way below logs it once and shows the format as it stands.
        }
        string text = StuntTexts.Format("adjective-through", shownName) + " ";
        if (drifting) text += StuntTexts.Get("adjective-drift") + "! ";
        obstacleHitCurrent.Set(text);
    }

    /// <summary>The streak's hit list as the streak lines show it: "THROUGH ring! (*3), THROUGH gate! (*1)".</summary>
    private string ObstacleHitList()
    {
        // Shown only while the last hit's words are (a second after it).
        if (obstaclesHit.Count == 0 || obstacleHitCurrent.Length == 0) return "";
        var sb = new StringBuilder();
        string through = StuntTexts.Get("adjective-through");
        for (int i = 0; i < obstaclesHit.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            var o = obstaclesHit[i];
            sb.Append(through).Append(' ').Append(o.subject).Append("! ");
            if (o.amountHit >= 1) sb.Append("(*").Append(o.amountHit).Append(')');
        }
        return sb.ToString();
    }

    /// <summary>The hit list of the running streak, in first-hit order.</summary>
    public IReadOnlyList<ObstacleObject> ObstaclesHit => obstaclesHit;

    public void SetMessage(string text) => DoDisplayMessage?.Invoke(Player, text);

    public void IsTakingCheckpoint(bool taking) => isTakingCheckpointObstacle = taking;

    public void ResetStuntFlipProgress()
    {
        flipDetector?.EndStreak();
        DoneStunts.Clear();
    }

    public void MakeStuntStrings(bool enable)
    {
        foreach (var detector in GetComponentsInChildren<BaseStuntDetector>()) detector.SetMakeStrings(enable);
    }

    /// <summary>
    /// Takes the take-off orientation value on the first airborne step and, on the first grounded step after it, keeps
    /// how far the landing differs in <see cref="EndRotate"/>.
    /// </summary>
    public void RegisterRotation(bool start, float rot)
    {
        if (start)
        {
            if (registeredRotation) return;
            initRotate = rot;
            registeredRotation = true;
        }
        else if (registeredRotation)
        {
            EndRotate = MathF.Abs(initRotate - rot);
            registeredRotation = false;
        }
    }

    public void BuildStreakString()
    {
        streakBuilder.Clear();
        string flips = flipDetector?.flipStreakStringBuilder.ToString() ?? "";
        if (flips.Length > 60) flips = "..." + flips[^57..];
        AppendLine(streakBuilder, flips);
        AppendLine(streakBuilder, jumpDetector?.JumpStreakLine.ToString());
        AppendLine(streakBuilder, driftDetector?.DriftStreakString);
        AppendLine(streakBuilder, grindDetector?.GrindStreakLine.ToString());
        AppendLine(streakBuilder, ObstacleHitList());
        AppendLine(streakBuilder, wheelsDetector?.WheelStreakLine.ToString());
        StreakString = streakBuilder.ToString();
    }

    private static void AppendLine(StringBuilder sb, string? part)
    {
        if (string.IsNullOrEmpty(part)) return;
        if (sb.Length > 0) sb.Append('\n');
        sb.Append(part);
    }

    /// <summary>The streak score for score lines: empty at 0, with the multiplier from x2. Rebuilt only when it changes.</summary>
    public string FormattedStreakScore()
    {
        if (StreakScore <= 0f) return "";
        bool showMultiplier = Multiplier >= 2;
        if (StreakScore != cachedStreakScore || (showMultiplier && Multiplier != cachedMultiplier) || (!showMultiplier && cachedMultiplier >= 2))
        {
            string score = NumberFormat.ScoreToString(StreakScore);
            cachedStreakScoreString = showMultiplier ? string.Format("{0} {1}{2}", score, multiplicationSymbol, Multiplier) : score;
            cachedStreakScore = StreakScore;
            cachedMultiplier = Multiplier;
        }
        return cachedStreakScoreString;
    }

    /// <summary>The detectors' running scores of the stunts in progress (the jump only while it counts).</summary>
    public float RunningScore()
    {
        float sum = 0f;
        if (IsJumping) sum += jumpDetector!.JumpScore;
        if (driftDetector is not null) sum += driftDetector.DriftScore;
        if (wheelsDetector is not null) sum += wheelsDetector.TwoWheelScore;
        if (flipDetector is not null) sum += flipDetector.FlipScore;
        if (grindDetector is not null) sum += grindDetector.GrindScore;
        return sum;
    }

    private void BuildStuntString()
    {
        liveBuilder.Clear();
        float sum = RunningScore();
        if (sum > 0f && ShowScore)
        {
            Span<char> score = stackalloc char[64];
            if (NumberFormat.TryFormatScore(MathF.Ceiling(sum), score, out int n)) liveBuilder.Append(score[..n]);
            else liveBuilder.Append(NumberFormat.ScoreToString(MathF.Ceiling(sum)));
            liveBuilder.Append('\n');
        }
        if (ShowJump && jumpDetector is not null) liveBuilder.Append(jumpDetector.JumpCurrentLine.Chars);
        if (driftDetector is not null && driftDetector.DriftCurrentStringBuilder.Length > 0) liveBuilder.Append(driftDetector.DriftCurrentStringBuilder);
        if (grindDetector is not null) AppendAfterBreak(grindDetector.GrindCurrentLine.Chars);
        if (flipDetector is not null && flipDetector.flipCurrentStringBuilder.Length > 0) liveBuilder.Append('\n').Append(flipDetector.flipCurrentStringBuilder);
        if (wheelsDetector is not null) AppendAfterBreak(wheelsDetector.WheelCurrentLine.Chars);
        AppendAfterBreak(obstacleHitCurrent.Chars);
        // Built every step into kept characters: the HUD shows them without a string.
        stuntLine.Set(liveBuilder);
    }

    private void AppendAfterBreak(ReadOnlySpan<char> part)
    {
        if (part.IsEmpty) return;
        liveBuilder.Append('\n').Append(part);
    }
}
