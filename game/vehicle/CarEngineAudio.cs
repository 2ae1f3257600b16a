using Game.Stunts;
using Platform.Audio;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// The car's engine: one looping event steered by "Speed", "Drift", "Pitch" and "ExtraShifting" from the car's state.
/// The sound has a normal, an airborne and a drift-or-boost state; a lift-off counts only after a second on the ground.
/// A timeline marker whose name starts with ">" makes the exhaust backfire on the next frame.
/// </summary>
public sealed class CarEngineAudio : Component
{
    public const string SpeedParameter = "Speed";
    public const string DriftParameter = "Drift";
    public const string PitchParameter = "Pitch";
    public const string ExtraShiftingParameter = "ExtraShifting";
    public const string BackfireMarkerPrefix = ">";

    /// <summary>What the marker handler leaves for the next update.</summary>
    public sealed class TimelineInfo
    {
        public int shifted;
    }

    public TimelineInfo timelineInfo = new();
    public VehicleParent? vehicleParent;
    public StuntDetect? stuntDetect;
    public bool isJumping;
    public bool isDrifting;
    public float groundedTimer;
    public float jumpAllowedAfter = 1f;
    public float smoothedSteering;
    public bool showLogs;

    private AudioEventInstance? instance;
    private CarFX? carFx;

    /// <summary>The playing engine event, or null.</summary>
    public AudioEventInstance? Instance => instance;

    /// <summary>Backfires run so far, for the read-outs.</summary>
    public int BackfireCount { get; private set; }

    public void CreateEngineAudio(string eventPath)
    {
        vehicleParent = GetComponent<VehicleParent>();
        stuntDetect = GetComponent<StuntDetect>();
        carFx = GetComponent<CarFX>();
        timelineInfo = new TimelineInfo();
        if (string.IsNullOrEmpty(eventPath)) return;
        instance = AudioEngine.CreateInstance(eventPath);
        instance.UserData = timelineInfo;
        instance.MarkerReached += BackFireCallback;
        instance.AttachTo(transform);
        instance.Start();
        SetExtraShifting(true);
    }

    public void RemoveEngineAudio()
    {
        if (instance is null) return;
        instance.MarkerReached -= BackFireCallback;
        instance.Stop(AudioStopMode.Immediate);
        instance.Release();
        instance = null;
    }

    public void SetExtraShifting(bool state) => instance?.SetParameterByName(ExtraShiftingParameter, state ? 1f : 0f);

    public void PauseEngineSound(bool pause) => instance?.SetPaused(pause);

    /// <summary>Marks a backfire for the next update when the marker's name starts with ">"; any other marker clears it.</summary>
    public static void BackFireCallback(AudioEventInstance source, TimelineMarker marker)
    {
        if (source.UserData is TimelineInfo info)
            info.shifted = marker.Name.StartsWith(BackfireMarkerPrefix, StringComparison.Ordinal) ? 1 : 0;
    }

    protected override void OnDestroy() => RemoveEngineAudio();

    public void UpdateEngineAudio()
    {
        if (!vehicleParent.Exists()) return;
        var vp = vehicleParent!;
        float dt = Time.deltaTime;

        if (!vp.CanControl)
        {
            Set(SpeedParameter, 0f);
            Set(DriftParameter, 0f);
        }

        if (timelineInfo.shifted == 1)
        {
            timelineInfo.shifted = 0;
            if (showLogs) Log.Info("backfire");
            BackfireCount++;
            if (carFx.Exists()) carFx!.BackFire();
        }

        float steerTarget = 0f;
        if (!isDrifting && !isJumping && !vp.Crashing)
        {
            steerTarget = MathF.Abs(vp.steerInput);
            Set(SpeedParameter, MathF.Abs(vp.SpeedPercentage));
        }
        smoothedSteering = Mathf.MoveTowards(smoothedSteering, steerTarget, dt * 5f);
        Set(PitchParameter, smoothedSteering * -0.3f);

        int wheels = vp.Wheels.Length;
        if (groundedTimer > jumpAllowedAfter && vp.groundedWheels == 0 && !isJumping)
        {
            isJumping = true;
            SetExtraShifting(false);
            if (showLogs) Log.Info("Liftoff!");
            Set(DriftParameter, 1f);
        }
        int allWheels = wheels > 0 ? Math.Min(4, wheels) : 4;
        if ((vp.groundedWheels >= allWheels || vp.Crashing) && isJumping)
        {
            isJumping = false;
            SetExtraShifting(true);
            if (showLogs) Log.Info("Landed!");
            Set(DriftParameter, 0f);
            Set(SpeedParameter, 0f);
        }

        bool driftOrBoost = (stuntDetect.Exists() && stuntDetect!.IsDrifting) || vp.Boosting;
        if (driftOrBoost && !isDrifting)
        {
            isDrifting = true;
            if (showLogs) Log.Info("Start drift or boost!");
            Set(DriftParameter, 1f);
        }
        else if (!driftOrBoost && isDrifting)
        {
            isDrifting = false;
            if (showLogs) Log.Info("Stop drift and boost!");
            Set(DriftParameter, 0f);
        }

        groundedTimer = vp.groundedWheels > 0 ? groundedTimer + dt : 0f;
    }

    private void Set(string name, float value) => instance?.SetParameterByName(name, value);
}
