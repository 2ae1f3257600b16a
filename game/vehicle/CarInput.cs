/*
 * Input moves in two phases each frame: ReadInput copies the source's actions into the public
 * input fields, then ProcessInput turns those fields into setter calls on the VehicleParent.
 * Initialize has to run first, because it picks the source, finds the components and sets the
 * option flags both phases depend on. Fields such as smartBraking, braking and hasJustResetted
 * carry over between frames, so that a held control is reported or acted on once per press. While
 * the car may not be controlled, reading goes on but the car is put in its rest state instead.
 */
using System.Collections;
using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Stunts;
using Platform.Input;
using Platform.Scenes;
using A = Game.Core.InputAction;

namespace Game.Vehicle;

/// <summary>
/// Turns one local player's controls into the commands of one car. Every frame it polls the player's actions, shapes
/// them by the control scheme (gamepad or keyboard, TV remote upright or sideways, touch swipes) and writes the
/// results into the car root's input setters. On the way it reports countable actions to the challenges, raises the
/// start and photo-mode events, plays the horn and respawns the car when both reset buttons are held for over 2 s.
/// Nothing happens before <see cref="Initialize"/>.
/// </summary>
public sealed partial class CarInput : Component
{
    public const float RESET_CAR_TIME = 2.0f;
    public const string DebugTextObjectName = "r_CarDebugInfoText";

    public delegate void PlayerButtonDelegate(int player);

    // Tuning.
    public KeyframeCurve steerInputCurve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
    public float smartHandbrakeTime = 0.2f;
    public float swipeHandbrakeApplyDuration = 0.3f;
    public float flickFlipDuration = 0.25f;
    public float flickFlipFactor = 5f;
    public float maxFlickFlipDelta = 60f;
    public float flickDeadzone = 0.025f;
    public float flickAnglePrecision = 45f;
    public float maxSensitivity = 10f;
    public float minSensitivtyFactor = 2f;
    public float maxSensitivityFactor = 5f;

    // Read this frame.
    public float steerInput;
    /// <summary>
    /// Signed: above zero is throttle, below zero is the analog brake and also lifts the automatic
    /// throttle.
    /// </summary>
    public float moveInput;
    public float rawSteerInput;
    /// <summary>
    /// Steering after the curve; steerInput is the same value limited to -1..1, and that is what
    /// the car receives.
    /// </summary>
    public float finalSteerInput;
    public bool boostInput;
    public bool stabilizeGamePadInput;
    public bool stabilizeTouchInput;
    public bool eBrakeInput;
    public bool smartBrakeInput;
    public bool hornInput;
    public bool startInput;
    public bool resetInput;
    public bool photoModeInput;
    public bool digitalSteerLeftInput;
    public bool digitalSteerRightInput;
    public bool rollModifierInput;
    /// <summary>x = vertical flick axis, y = horizontal flick axis, z = roll axis.</summary>
    public Vector3 rotationInput;

    // State.
    public bool smartBraking;
    public float smartBrakeTimer;
    /// <summary>
    /// While true, both brake modes pull the handbrake fully; the smart brake mode also drops the
    /// foot brake to 0.
    /// </summary>
    public bool handbrakeOverride;
    public bool notifiedSteering;
    public bool notifiedAcceleration;
    public bool braking;
    public bool honkedHorn;
    public bool hasJustResetted;
    public bool allowSwipeHandbrake = true;
    public bool swipeHandbrakeApplied;
    public SwipeInputCommand? currentSwipeCommand;
    /// <summary>
    /// Chooses the brake routine: true runs ProcessSmartBrakeInput, false runs ProcessAnalogBrake.
    /// It also decides what cuts the automatic throttle.
    /// </summary>
    public bool digitalBraking;
    public bool flickAvailable = true;
    public int currentSensitivity;
    public float sensitivityFactor;
    public bool horizontalRemote;
    public bool allowBoost;
    public bool initialized;
    public bool singleJoystick;
    public bool swipeAndSteerOnSameStick;
    public bool holdToRotateAvailable;
    public bool flickInput;

    /// <summary>Shown in the car's debug text: the player's controller.</summary>
    public string debugText = "";

    private VehicleParent? vp;
    private FlipControl? flipControl;
    private SwipeInput? swipeInput;
    private SceneObject? debugTextObject;
    private ICarInputSource? source;
    /// <summary>
    /// True once Initialize has made the source itself, which makes this component responsible for
    /// disposing of it. A source supplied before that through Player is left for its supplier to
    /// dispose of.
    /// </summary>
    private bool ownsSource;
    private Coroutine? handbrakeRoutine;
    private Vector3 spawnPosition;
    private Quaternion spawnRotation = Quaternion.Identity;

    /// <summary>Where the car was first put, to which it goes back without a car manager.</summary>
    public Vector3 SpawnPosition => spawnPosition;
    public Quaternion SpawnRotation => spawnRotation;

    public event PlayerButtonDelegate? OnPlayerPressedStartButton;
    public event PlayerButtonDelegate? OnPlayerPressedPhotoMode;

    /// <summary>Developer switch: the horn rebuilds the car as a random roster car. Default false.</summary>
    public bool AllowCarSwitch { get; set; }

    /// <summary>
    /// Initialize works this out again from the player's settings and the platform, so a value set
    /// before that call is lost.
    /// </summary>
    public bool AutoAccelerate { get; set; }

    /// <summary>The player's actions. Set before <see cref="Initialize"/> to drive the car from another source.</summary>
    public ICarInputSource? Player
    {
        get => source;
        // Only stores the reference; the player name and the controller-change subscription are
        // taken in Initialize.
        set => source = value;
    }

    public bool Stabilizing { get; private set; }
    public string PlayerName { get; private set; } = "";
    public int PlayerIndex { get; private set; }

    /// <summary>Seconds both reset buttons have been held in this hold; the HUD draws the reset progress from it.</summary>
    public float ResetCarTimer { get; private set; }

    public VehicleParent? VehicleParent => vp;
    public SwipeInput? SwipeInput => swipeInput;

    /// <summary>
    /// With initialized still false this hides the text; Initialize calls the same method again
    /// once a player is bound.
    /// </summary>
    protected override void Awake() => ShowDebugText();

    // The debug text shows only for a bound player while the debug option asks for it.
    private void ShowDebugText()
    {
        // The lookup is tried again whenever no live object is cached, and a car without that
        // child simply shows no text.
        if (!debugTextObject.Exists()) debugTextObject = transform.Find(DebugTextObjectName)?.sceneObject;
        if (!debugTextObject.Exists()) return;
        if (initialized)
        {
            int layer = MultiplayerInfo.GetPlayerLayer(PlayerIndex);
            if (layer >= 0) debugTextObject!.layer = layer;
        }
        debugTextObject!.SetActive(initialized && CarInputHooks.ShowCarDebugText());
    }

    /// <summary>Binds the controls to a player; the car root's player id setter calls it.</summary>
    public void Initialize(int playerIndex)
    {
        PlayerIndex = playerIndex;
        sceneObject.name = "Player " + playerIndex;

        // The handlers are attached only when no swipe component is held yet, so binding the car
        // to another player does not subscribe them twice.
        if (PlatformDependent.AllowSwipeInput && !swipeInput.Exists())
        {
            swipeInput = GetComponent<SwipeInput>() ?? sceneObject.AddComponent<SwipeInput>();
            swipeInput.OnStabilize += SwipeInput_OnStabilize;
            swipeInput.OnSwipeHandbrake += SwipeInput_OnSwipeHandbrake;
            swipeInput.OnTouchUp += SwipeInput_OnTouchUp;
            swipeInput.OnSwipe += SwipeInput_OnSwipe;
        }

        // Rebinding drops a source made here for a different player. A supplied source, or one
        // already on the right player, is kept.
        if (ownsSource && source is InputPlayerSource bound && bound.Player.id != playerIndex)
        {
            source.LastActiveControllerChanged -= ControllerChanged;
            bound.Dispose();
            source = null;
            ownsSource = false;
        }
        if (source is null)
        {
            var p = InputSystem.GetPlayer(playerIndex);
            if (p is null) Log.Warning($"CarInput - no input player {playerIndex}; the car gets no input.");
            else
            {
                source = new InputPlayerSource(p);
                ownsSource = true;
            }
        }
        if (source is not null)
        {
            // Removing the handler first leaves a single subscription however often Initialize
            // runs; removing one that is not there does nothing.
            source.LastActiveControllerChanged -= ControllerChanged;
            source.LastActiveControllerChanged += ControllerChanged;
            PlayerName = source.descriptiveName;
            // Called by hand for the controller already in use, since the event only covers later
            // changes.
            ControllerChanged(source.lastActiveControllerName);
        }

        // Both components must be found before the clearing calls below, which write the rest
        // state into them.
        vp = GetComponent<VehicleParent>();
        flipControl = GetComponent<FlipControl>();
        ClearInputValues();
        ResetVehicleParentInput();
        ResetRotationInput();
        // The pose at binding time becomes the fallback respawn pose, replacing one given earlier
        // through SetSpawnPose.
        spawnPosition = transform.position;
        spawnRotation = transform.rotation;

        // Where the platform has no manual acceleration, automatic throttle is on whatever the
        // player's setting says.
        AutoAccelerate = PlayerData.AutoAcceleration || !PlatformDependent.AllowManualAcceleration;
        UpdateSingleJoystickFlags();
        flickInput = !PlatformDependent.AllowHoldRotation || PlayerData.FlickRotation;
        horizontalRemote = PlayerData.HorizontalRemote;
        currentSensitivity = PlayerData.TiltSensitivity;
        // With the default tuning, a sensitivity of 5 out of 10 gives Lerp(2, 5, 0.5) = 3.5. The
        // division is in floating point because maxSensitivity is a float, and a maxSensitivity of
        // 0 gives the minimum factor instead of dividing by zero.
        sensitivityFactor = Mathf.Lerp(minSensitivtyFactor, maxSensitivityFactor, maxSensitivity == 0f ? 0f : currentSensitivity / maxSensitivity);
        allowBoost = CarInputHooks.AllowBoost();
        // Set before ShowDebugText, which reads it to decide on the layer and visibility.
        initialized = true;
        ShowDebugText();
    }

    protected override void OnDestroy()
    {
        // Unsubscribing comes before disposal and covers supplied sources too, which may outlive
        // the car and would otherwise keep calling into it.
        if (source is not null) source.LastActiveControllerChanged -= ControllerChanged;
        if (ownsSource && source is IDisposable d) d.Dispose();
        if (swipeInput is not null)
        {
            swipeInput.OnStabilize -= SwipeInput_OnStabilize;
            swipeInput.OnSwipeHandbrake -= SwipeInput_OnSwipeHandbrake;
            swipeInput.OnTouchUp -= SwipeInput_OnTouchUp;
            swipeInput.OnSwipe -= SwipeInput_OnSwipe;
        }
    }

    private void ControllerChanged(string? controllerName)
    {
        // A null name keeps the last text on show, but the joystick flags are still worked out
        // again.
        if (controllerName is not null) debugText = controllerName;
        UpdateSingleJoystickFlags();
    }

    private void UpdateSingleJoystickFlags()
    {
        singleJoystick = swipeAndSteerOnSameStick = CarInputHooks.SingleJoystickController(source);
        allowSwipeHandbrake = !singleJoystick;
    }

    private bool OnTvRemote => PlatformDependent.AppleTV && CarInputHooks.UsingAppleTVRemote();

    protected override void Update()
    {
        if (!initialized) return;
        ReadInput();
        // Comes before the control check, so the developer switch also works while the car cannot
        // be driven.
        if (AllowCarSwitch && hornInput) CarInputHooks.RandomCarDebug?.Invoke(this);
        // No car takes its driver's input while play's first frames run behind the loading screen.
        if (vp.Exists() && vp!.CanControl && !Platform.Hosting.PlayWarmUp.Holding) ProcessInput();
        else ResetVehicleParentInput();
    }

    // ---- Reading ----

    private void ReadInput()
    {
        var s = source;
        // Without a source the values are cleared rather than left alone, or the last frame's
        // input would go on driving the car.
        if (s is null)
        {
            ClearInputValues();
            return;
        }
        GetSteerInput(s);
        moveInput = s.GetAxis(A.Default_Move);
        boostInput = s.GetButton(A.Default_Boost);
        stabilizeGamePadInput = s.GetButton(A.Default_Stabilize);
        eBrakeInput = s.GetButton(A.Default_eBrake);
        smartBrakeInput = s.GetButton(A.Default_SmartBrake);
        // Horn, start and photo mode are true only in the frame of the press, while boost, brakes
        // and reset stay true as long as they are held.
        hornInput = s.GetButtonDown(A.Default_Horn);
        startInput = s.GetButtonDown(A.Default_Start);
        resetInput = s.GetButton(A.Default_ResetLeft) && s.GetButton(A.Default_ResetRight);
        photoModeInput = s.GetButtonDown(A.Default_PhotoMode);
        var flick = s.GetAxis2D(A.Default_FlickVertical, A.Default_FlickHorizontal);
        rotationInput = new Vector3(flick.X, flick.Y, s.GetAxis(A.Default_FlickRoll));
        rollModifierInput = s.GetAxisTimeActive(A.Default_FlickRoll) > 0f;

        // One of two gesture readers runs per frame. A platform without hold rotation uses the
        // flick reader even if flickInput is switched off later.
        if (!PlatformDependent.AllowHoldRotation || flickInput) GetSwipeCommandFromFlick(s);
        else
        {
            GetSwipeCommandFromHold();
            GetSwipeHandbrakeFromFlick(s);
        }
    }

    private void GetSteerInput(ICarInputSource s)
    {
        rawSteerInput = s.GetAxis(A.Default_Steer);
        float steer;
        if (OnTvRemote)
        {
            float value = rawSteerInput;
            // Held sideways, only the range -1..0 counts and its middle is centre: raw -1 becomes
            // -0.5, -0.5 becomes 0, and 0 or more becomes 0.5. With a factor of 3.5, raw -0.6
            // gives -0.1 and then -0.35, while raw -1 gives -1.75, clamped to -1.
            if (horizontalRemote) value = Mathf.Clamp(value, -1f, 0f) + 0.5f;
            steer = Mathf.Clamp(value * sensitivityFactor, -1f, 1f);
        }
        else steer = rawSteerInput;
        // A NaN or infinite value counts as centred before it can reach the curve and the car.
        if (!float.IsFinite(steer)) steer = 0f;

        // The curve sees only the size of the input and the sign is put back afterwards, so it
        // needs to cover just 0..1 and acts the same to both sides.
        finalSteerInput = steerInputCurve.Evaluate(MathF.Abs(steer)) * Sign1(steer);
        digitalSteerLeftInput = s.GetButton(A.Default_SteerLeft);
        digitalSteerRightInput = s.GetButton(A.Default_SteerRight);
        // Pressing both steer buttons cancels the steering, because ProcessInput reads the same
        // pair as a boost request.
        if (digitalSteerLeftInput && digitalSteerRightInput)
        {
            finalSteerInput = 0f;
            steerInput = 0f;
        }
        else steerInput = Mathf.Clamp(finalSteerInput, -1f, 1f);
    }

    // ---- Processing ----

    private void ProcessInput()
    {
        var car = vp!;
        float dt = Time.deltaTime;

        // Brake mode follows the last brake the player used.
        if (smartBrakeInput) digitalBraking = true;
        // The smart brake takes the mode at once, while the move axis needs more than 0.05 s of
        // activity to take it back. This test runs second, so with both held that long the analog
        // mode wins.
        if (digitalBraking && source is not null && source.GetAxisTimeActive(A.Default_Move) > 0.05f) digitalBraking = false;

        // allowBoost was sampled in Initialize, so a rule that changes later has no effect until
        // the car is bound again.
        car.SetBoost(allowBoost && (boostInput || (digitalSteerLeftInput && digitalSteerRightInput)));

        if (startInput) OnPlayerPressedStartButton?.Invoke(PlayerIndex);
        if (photoModeInput) OnPlayerPressedPhotoMode?.Invoke(PlayerIndex);

        // Runs before the brake routines, so it sees smartBraking as the previous frame left it:
        // the automatic throttle lets go one frame after a smart brake press.
        ProcessAcceleration(car);
        ProcessSteering(car);

        if (stabilizeGamePadInput || stabilizeTouchInput)
        {
            // Stabilizing can start only with all wheels off the ground. Landing with the control
            // still held does not end it here; letting go does.
            if (car.groundedWheels == 0) SetFlipCorrection(true);
        }
        else SetFlipCorrection(false);

        if (digitalBraking) ProcessSmartBrakeInput(car, dt);
        else ProcessAnalogBrake(car);

        if (hornInput)
        {
            honkedHorn = true;
            if (!CarInputHooks.ManualStaticCam()) CarInputHooks.PlayEvent("Car/Horn");
            else CarInputHooks.ToggleManualStaticCam?.Invoke(this, 2f);
        }

        if (CarRotationInputAllowed()) ProcessSwipeCommand(dt);
        else ResetRotationInput();

        ProcessResetInput(dt);
    }

    // One respawn per hold of both reset buttons; letting go of either starts the count again.
    private void ProcessResetInput(float dt)
    {
        if (!resetInput)
        {
            ResetCarTimer = 0f;
            hasJustResetted = false;
            return;
        }
        if (hasJustResetted) return;
        ResetCarTimer += dt;
        if (ResetCarTimer <= RESET_CAR_TIME) return;
        // Clearing the timer drops the HUD progress at once, while the flag keeps the count from
        // starting again under the same hold.
        ResetCarTimer = 0f;
        hasJustResetted = true;
        Respawn();
    }

    private void ProcessAcceleration(VehicleParent car)
    {
        float accel;
        // Automatic throttle is all or nothing. In analog mode a moveInput of -0.3 gives 0 and 0
        // gives 1; in smart mode only smartBraking cuts it. Manual throttle follows the axis and
        // treats braking as 0.
        if (AutoAccelerate) accel = (digitalBraking && smartBraking) || (!digitalBraking && moveInput < 0f) ? 0f : 1f;
        else accel = MathF.Max(moveInput, 0f);
        car.SetAccel(accel);
        if (moveInput > 0.5f || AutoAccelerate)
        {
            // The flag is set even when no wheel touches the ground, so throttle first pressed in
            // the air is not reported on landing. The input has to fall back first.
            if (!notifiedAcceleration && car.groundedWheels > 0) Report(ChallengeActionType.DoAccelerate);
            notifiedAcceleration = true;
        }
        else notifiedAcceleration = false;
    }

    private void ProcessSteering(VehicleParent car)
    {
        // Reports once per turn: the steering must come back to 0.5 or less before another turn
        // counts. A turn begun in the air goes unreported, as with the throttle.
        if (MathF.Abs(steerInput) > 0.5f)
        {
            if (!notifiedSteering && car.groundedWheels > 0) Report(ChallengeActionType.DoSteerAny);
            notifiedSteering = true;
        }
        else notifiedSteering = false;
        car.SetSteer(steerInput);
    }

    private void SetFlipCorrection(bool on)
    {
        // Returning when nothing changes makes this cheap to call every frame and limits
        // DoStabilize to one report per activation.
        if (Stabilizing == on) return;
        if (on && vp.Exists() && vp!.groundedWheels > 0) return;
        Stabilizing = on;
        if (flipControl.Exists()) flipControl!.StopRotation = Stabilizing;
        if (on) Report(ChallengeActionType.DoStabilize);
    }

    private void ProcessSmartBrakeInput(VehicleParent car, float dt)
    {
        float handbrake = 0f, brake = 0f;
        if (smartBrakeInput)
        {
            if (!smartBraking)
            {
                Report(ChallengeActionType.DoHandbrake);
                smartBraking = true;
            }
            // The time is added before the test. With frames of 0.06 s and a limit of 0.2 s, the
            // first three (0.06, 0.12, 0.18) pull the handbrake and the fourth (0.24) goes over to
            // the foot brake, so a tap slides the car and a hold slows it.
            smartBrakeTimer += dt;
            if (smartBrakeTimer < smartHandbrakeTime) handbrake = 1f;
            else brake = 1f;
        }
        else
        {
            smartBraking = false;
            smartBrakeTimer = 0f;
        }
        car.SetEbrake(handbrakeOverride ? 1f : handbrake);
        car.SetBrake(handbrakeOverride ? 0f : brake);
    }

    private void ProcessAnalogBrake(VehicleParent car)
    {
        // Only the negative half of the axis brakes, in proportion: -0.4 gives a brake of 0.4.
        car.SetBrake(moveInput < 0f ? MathF.Abs(moveInput) : 0f);
        car.SetEbrake(eBrakeInput || handbrakeOverride ? 1f : 0f);
        // The report starts below -0.1, so a slight pull brakes gently without counting as an
        // action. Unlike throttle and steering, it does not ask for a grounded wheel.
        if (moveInput < -0.1f || eBrakeInput)
        {
            if (!braking) Report(ChallengeActionType.DoHandbrake);
            braking = true;
        }
        else braking = false;
    }

    /// <summary>Where a reset puts the car from now on.</summary>
    public void SetSpawnPose(Vector3 position, Quaternion rotation)
    {
        spawnPosition = position;
        spawnRotation = rotation;
    }

    /// <summary>Puts the car back on the track, through the car manager when there is one.</summary>
    public void Respawn()
    {
        // A registered hook takes over the whole job; the stored spawn pose is then not applied
        // here.
        if (CarInputHooks.RespawnCar is { } respawn)
        {
            respawn(PlayerIndex, this);
            return;
        }
        // Without a car manager the car goes back to where it was first put, upright and at rest.
        var rb = vp.Exists() ? vp!.rb : null;
        var up = Vector3.UnitY;
        var heading = spawnRotation.Rotate(Vector3.UnitZ);
        // Dropping the vertical part keeps only the compass direction, so a car placed on a slope
        // comes back level. A facing of (0, 0.6, 0.8) becomes (0, 0, 1); a facing straight up
        // leaves no heading and gets the identity rotation.
        heading = new Vector3(heading.X, 0f, heading.Z).Normalized();
        var rotation = heading == Vector3.Zero ? Quaternion.Identity : VectorMath.LookRotation(heading, up);
        transform.SetPositionAndRotation(spawnPosition, rotation);
        if (rb.Exists())
        {
            // Without this the car would carry its old speed and spin into the new place.
            rb!.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        if (vp.Exists() && vp!.velocityTracker.Exists()) vp.velocityTracker!.ResetTo(spawnPosition);
    }

    // ---- Resets ----

    /// <summary>Clears every input value and flag and puts the car's inputs at rest, as at initialisation.</summary>
    public void ResetInput()
    {
        // The player, source, spawn pose and option flags stay as they are, so the car can be
        // driven on without another Initialize.
        ClearInputValues();
        ResetVehicleParentInput();
        ResetRotationInput();
    }

    private void ClearInputValues()
    {
        steerInput = moveInput = rawSteerInput = finalSteerInput = 0f;
        boostInput = stabilizeGamePadInput = stabilizeTouchInput = eBrakeInput = smartBrakeInput = false;
        hornInput = startInput = resetInput = photoModeInput = false;
        digitalSteerLeftInput = digitalSteerRightInput = rollModifierInput = false;
        rotationInput = Vector3.Zero;
        smartBraking = false;
        smartBrakeTimer = 0f;
        handbrakeOverride = false;
        notifiedSteering = notifiedAcceleration = braking = honkedHorn = hasJustResetted = false;
        swipeHandbrakeApplied = false;
        currentSwipeCommand = null;
        digitalBraking = false;
        flickAvailable = true;
        ResetCarTimer = 0f;
        // Set directly rather than through SetFlipCorrection, so StopRotation has to be released
        // here as well to keep the two in step.
        Stabilizing = false;
        if (flipControl.Exists()) flipControl!.StopRotation = false;
    }

    /// <summary>The car at rest: no steering, throttle, brake or rotation, boost off, handbrake on.</summary>
    public void ResetVehicleParentInput()
    {
        if (!vp.Exists()) return;
        vp!.SetSteer(0f);
        vp.SetAccel(0f);
        vp.SetBrake(0f);
        vp.SetPitch(0f);
        vp.SetYaw(0f);
        vp.SetRoll(0f);
        vp.SetBoost(false);
        // Keeps an uncontrolled car braked, as Update calls this every such frame; the brake
        // routines overwrite it once control returns.
        vp.SetEbrake(1f);
    }

    private void Report(ChallengeActionType type)
    {
        // These actions have no duration, so each is counted as one and completed straight away.
        StuntManager.NotifyStunt(PlayerIndex, type, 1);
        StuntManager.NotifyStuntComplete(PlayerIndex, type);
    }

    /// <summary>
    /// Zero counts as positive, unlike MathF.Sign, which would multiply the curve's result by 0.
    /// </summary>
    private static float Sign1(float x) => x >= 0f ? 1f : -1f;
}
