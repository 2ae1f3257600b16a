using System.Collections;
using System.Numerics;
using Game.Core;
using Game.Vehicle;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// The first-launch introduction: the car hangs in the air in front of a camera, free to turn but held in place, and a
/// row of steps asks the player to spin it, stop it, flip it, stop it and hold it straight. A stunt step ends when the
/// car's stunt hub saw one of its stunts, a straighten step when the car is held still and upright with stabilise.
/// </summary>
public sealed class Introduction : Component
{
    public event Action? OnComplete;

    public Transform? carSpawnTransform;
    public Camera? fallingCam;

    /// <summary>How far below its place the camera starts, how far above it ends, and how long it takes to rise.</summary>
    public float startHeighDif = 2f;
    public float yHeight = 0.5f;
    public float heightDuration = 2f;

    public float straightUpMargin = 0.25f;

    /// <summary>
    /// While a step wants the car upright and the player holds stabilise, the car is pulled back onto its wheels
    /// toward a turn of up to <see cref="rightingSpeed"/> rad/s, less as it comes level (<see cref="rightingEase"/>
    /// rad/s per radian still to go), with <see cref="rightingGrip"/> (1/s) as the pull per rad/s short of that. The
    /// car's air control brakes every turn not asked for about as hard (its flip power, per second), so the car turns
    /// at roughly a third of the asked rate, and the two together must stay well under one step's worth
    /// (1 / fixed step) or the turn would swing. The car hangs with nothing to push against: without this a car left
    /// on its side or roof could not be set on its wheels.
    /// </summary>
    public float rightingSpeed = 6f;
    public float rightingEase = 4f;
    public float rightingGrip = 25f;

    public Vector3 originalCarPosition;
    public Quaternion originalCarRotation;
    public VehicleParent? car;
    public StuntDetect? stuntDetect;
    public CarInput? carInput;
    public IntroductionUI? introductionUI;

    public List<IntroductionItem> introductionItems = new();
    public IntroductionItem? currentIntroductionItem;
    public int introductionProgress;
    public float introductionItemStartTime;

    public Stunt? stuntFrontFlip, stuntBackFlip, stuntRightSpin, stuntLeftSpin;

    private Vector3 cameraHome;
    private float cameraRise = -1f;
    private ILocalizedTextSource? texts;

    /// <summary>
    /// Builds an introduction whose car hangs at <paramref name="hangAt"/>, seen by its own camera from in front, turned
    /// like <paramref name="facing"/>.
    /// </summary>
    public static Introduction Create(Vector3 hangAt, Quaternion facing)
    {
        var root = new SceneObject("Introduction");
        var spawn = new SceneObject("Car Spawn");
        spawn.transform.SetParent(root.transform, false);
        spawn.transform.SetPositionAndRotation(hangAt, facing);
        var camObject = new SceneObject("Introduction Camera");
        camObject.transform.SetParent(root.transform, false);
        var forward = Vector3.Transform(Vector3.UnitZ, facing);
        camObject.transform.position = hangAt + forward * 7f + Vector3.UnitY * 0.6f;
        camObject.transform.LookAt(hangAt);
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        // Drawn over the level's own cameras while the introduction runs.
        cam.depth = 50f;
        var intro = root.AddComponent<Introduction>();
        intro.carSpawnTransform = spawn.transform;
        intro.fallingCam = cam;
        return intro;
    }

    public void Initialize(VehicleParent car, IntroductionUI? ui)
    {
        this.car = car;
        introductionUI = ui;
        stuntDetect = car.StuntDetect;
        stuntDetect?.MakeStuntStrings(true);
        carInput = car.CarInput;

        originalCarPosition = car.tr.position;
        originalCarRotation = car.tr.rotation;
        if (carSpawnTransform is not null) car.tr.SetPositionAndRotation(carSpawnTransform.position, carSpawnTransform.rotation);
        var rb = car.rb;
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        rb.isKinematic = true;
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezePosition;
        StartCoroutine(CarNotKinematic());

        if (fallingCam is not null)
        {
            cameraHome = fallingCam.transform.position;
            fallingCam.transform.position = cameraHome - Vector3.UnitY * startHeighDif;
            cameraRise = 0f;
        }

        ResetIntroduction();
        DefineIntroductionItems();
        HandleNextIntroductionItem(0);
        texts = LocalizedTextSource.Current;
        if (texts is not null) texts.OnPlatformChanged += OnPlatformChanged;
    }

    public void Deinitialize()
    {
        if (texts is not null) texts.OnPlatformChanged -= OnPlatformChanged;
        texts = null;
        if (car.Exists())
        {
            car!.tr.SetPositionAndRotation(originalCarPosition, originalCarRotation);
            car.rb.isKinematic = false;
            car.rb.useGravity = true;
            car.rb.constraints = RigidbodyConstraints.None;
            car.rb.velocity = Vector3.Zero;
            car.rb.angularVelocity = Vector3.Zero;
        }
        if (fallingCam.Exists())
        {
            cameraRise = -1f;
            fallingCam!.transform.position = cameraHome;
        }
    }

    // From the next physics step the body is simulated again, still held in place but free to turn.
    private IEnumerator CarNotKinematic()
    {
        yield return new WaitForFixedUpdate();
        if (car.Exists()) car!.rb.isKinematic = false;
    }

    public void ResetIntroduction()
    {
        introductionProgress = 0;
        stuntDetect?.DoneStunts.Clear();
        introductionUI?.ResetIntroductionText();
    }

    public void DefineIntroductionItems()
    {
        var table = StuntManager.StuntsStatic;
        Stunt? At(int i) => i < table.Length ? table[i] : null;
        stuntFrontFlip = At(0);
        stuntBackFlip = At(1);
        stuntRightSpin = At(4);
        stuntLeftSpin = At(5);
        List<Stunt> Of(params Stunt?[] stunts) => stunts.Where(s => s is not null).Select(s => s!).ToList();

        introductionItems = new List<IntroductionItem>
        {
            new("introduction-welcome", null, false, 0.1f, 3f),
            new("introduction-spin", Of(stuntRightSpin, stuntLeftSpin), false, 1f, 2f),
            new("introduction-stop", null, true, 999f, 3f),
            new("introduction-flip", Of(stuntFrontFlip, stuntBackFlip), false, 1f, 2f),
            new("introduction-stop", null, true, 999f, 3f),
            new("introduction-land", null, true, straightUpMargin, 3f),
            new("introduction-done", null, false, 0.1f, 2f),
        };
    }

    public void StartIntroduction() => HandleNextIntroductionItem(0);

    public void HandleNextIntroductionItem(int steps)
    {
        bool leavingStunt = currentIntroductionItem?.IsStuntStep == true;
        introductionProgress += steps;
        introductionItemStartTime = Time.realtimeSinceStartup;
        if (introductionProgress < 0 || introductionProgress >= introductionItems.Count) return;
        var item = introductionItems[introductionProgress];
        introductionUI?.SetIntroductionText(item.Text);
        if (introductionProgress == introductionItems.Count - 1) Audio.Instance?.PlayEvent("World/ComboBanked");
        else if (introductionProgress > 0) Audio.Instance?.PlayEvent("UI/ChallengedCompleted");
        currentIntroductionItem = item;
        if (item.IsStuntStep)
        {
            stuntDetect?.ResetStuntFlipProgress();
            introductionUI?.ShowStuntText();
        }
        // The car hangs in the air and never lands, so the done stunt's words would stay under it through the steps
        // that follow: they fade as a landed stunt's do.
        else if (leavingStunt) introductionUI?.FadeStuntText();
    }

    /// <summary>How many of the hub's done stunts (since the step began) are of one of these stunts' types.</summary>
    public int CheckStuntAmount(List<Stunt> stunts)
    {
        if (stuntDetect is null) return 0;
        int count = 0;
        foreach (var done in stuntDetect.DoneStunts)
            if (stunts.Any(s => s.type == done.type)) count++;
        return count;
    }

    protected override void Update()
    {
        RaiseCamera();
        CheckIntroductionProgress();
    }

    protected override void FixedUpdate() => HelpCarUpright();

    /// <summary>True while the current step ends only on a car held upright enough (not every attitude counts).</summary>
    private bool StepWantsUpright
        => currentIntroductionItem is { CheckStraighten: true } item && item.StraightenMargin < 2f
           && introductionProgress < introductionItems.Count;

    private void HelpCarUpright()
    {
        if (!StepWantsUpright || !car.Exists() || carInput is not { Stabilizing: true }) return;
        var rb = car!.rb;
        if (rb.isKinematic) return;
        var up = car.tr.up;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(up, Vector3.UnitY), -1f, 1f));
        if (angle < 1e-3f) return;
        var axis = Vector3.Cross(up, Vector3.UnitY);
        // On its roof every axis through the car's side is as short a way back; take the car's own pitch axis.
        axis = axis.LengthSquared() > 1e-6f ? Vector3.Normalize(axis) : car.tr.right;
        float wanted = MathF.Min(rightingSpeed, angle * rightingEase);
        float turning = Vector3.Dot(rb.angularVelocity, axis);
        rb.AddTorque(axis * ((wanted - turning) * rightingGrip), ForceMode.Acceleration);
    }

    private void RaiseCamera()
    {
        if (cameraRise < 0f || !fallingCam.Exists()) return;
        cameraRise = MathF.Min(1f, cameraRise + Time.unscaledDeltaTime / MathF.Max(0.01f, heightDuration));
        float eased = 1f - (1f - cameraRise) * (1f - cameraRise);
        var from = cameraHome - Vector3.UnitY * startHeighDif;
        fallingCam!.transform.position = Vector3.Lerp(from, cameraHome + Vector3.UnitY * yHeight, eased);
        if (car.Exists()) fallingCam.transform.LookAt(car!.tr.position);
        if (cameraRise >= 1f) cameraRise = -1f;
    }

    public void CheckIntroductionProgress()
    {
        if (introductionProgress >= introductionItems.Count)
        {
            OnComplete?.Invoke();
            return;
        }
        var item = currentIntroductionItem;
        if (item is null || !car.Exists()) return;
        bool elapsed = Time.realtimeSinceStartup > item.ShowTime + introductionItemStartTime;

        if (item.CheckStraighten)
        {
            float up = Vector3.Dot(car!.tr.up, Vector3.UnitY);
            bool still = car.rb.angularVelocity.LengthSquared() < 0.01f;
            if (up >= 1f - item.StraightenMargin && still && carInput is not null && carInput.Stabilizing)
                HandleNextIntroductionItem(introductionProgress == 4 && up >= 1f - straightUpMargin ? 2 : 1);
        }
        else if (item.IsStuntStep)
        {
            if (elapsed && CheckStuntAmount(item.Stunts!) > 0) HandleNextIntroductionItem(1);
        }
        else if (elapsed) HandleNextIntroductionItem(1);

        if (stuntDetect is not null) introductionUI?.SetStuntText(stuntDetect.StuntString);
    }

    private void OnPlatformChanged()
    {
        if (currentIntroductionItem is not null && introductionProgress < introductionItems.Count)
            introductionUI?.SetIntroductionText(currentIntroductionItem.Text);
    }

    protected override void OnDestroy()
    {
        if (texts is not null) texts.OnPlatformChanged -= OnPlatformChanged;
        base.OnDestroy();
    }
}
