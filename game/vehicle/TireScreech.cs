/*
 * Drives one audio event from wheel slip. Start collects the parent vehicle's wheels, works out
 * the slip threshold from their mark components and creates the event. Update then asks Strength
 * for the current slip and starts, blends or stops the event, with isPlaying remembering which
 * state it is in. OnDestroy releases the event and clears the field, which Update tests first.
 */
using Platform.Audio;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// One looping screech per car whose volume and pitch follow the hardest-slipping wheel; it fades out as soon as no wheel
/// slips past the marks' threshold.
/// </summary>
public sealed class TireScreech : Component
{
    public const string DefaultEvent = "event:/Car/TireScreech";

    public bool EnableTireScreech = true;
    public string ScreechEvent = DefaultEvent;
    public VehicleParent? vp;
    public Wheel[] wheels = Array.Empty<Wheel>();
    public float slipThreshold;
    public bool isPlaying;
    public AudioEventInstance? eventInstance;

    protected override void Start()
    {
        vp = GetComponentInParent<VehicleParent>();
        wheels = vp?.Wheels.ToArray() ?? Array.Empty<Wheel>();
        slipThreshold = AveragedThreshold(wheels);
        eventInstance = AudioEngine.CreateInstance(ScreechEvent);
        eventInstance.AttachTo(transform);
    }

    /// <summary>The first wheel's mark threshold, then a running pairwise mean with each later wheel that lays marks.</summary>
    public static float AveragedThreshold(IReadOnlyList<Wheel> wheels)
    {
        float t = 0f;
        for (int i = 0; i < wheels.Count; i++)
        {
            var marks = wheels[i].Exists() ? wheels[i].GetComponent<TireMarkCreate>() : null;
            // Order matters, because later wheels weigh more: thresholds 0.4, 0.6 and 0.8 give
            // 0.4, then 0.5, then 0.65. A first wheel without marks starts the mean at 0.
            if (i == 0) t = marks?.slipThreshold ?? 0f;
            else if (marks is not null) t = (t + marks.slipThreshold) * 0.5f;
        }
        return t;
    }

    /// <summary>The strongest slip past the threshold, squared (0 when none slips).</summary>
    public float Strength()
    {
        float s = 0f;
        foreach (var w in wheels)
        {
            if (!w.Exists()) continue;
            // With a threshold of 0.4, a slip of 0.9 leaves 0.5 and counts as 0.25; the clamp
            // keeps the result within 0 to 1.
            float c = Mathf.Clamp01(MathF.Abs(F.MaxAbs(w.sidewaysSlip, w.forwardSkid)) - slipThreshold);
            s = MathF.Max(s, c * c);
        }
        return s;
    }

    protected override void Update()
    {
        if (eventInstance is null) return;
        float s = Strength();
        if (EnableTireScreech && s > 0f)
        {
            if (!isPlaying)
            {
                // Starts silent, so the blend in the following frames raises the volume without a
                // jump.
                eventInstance.SetVolume(0f);
                eventInstance.Start();
                isPlaying = true;
            }
            else
            {
                float k = 2f * Time.deltaTime;
                int grounded = vp.Exists() ? vp!.groundedWheels : 0;
                // Strength 0.25 with two of four wheels grounded aims for 0.125; Math.Max avoids
                // dividing by zero without wheels.
                float volume = s * grounded / Math.Max(1, wheels.Length);
                eventInstance.SetVolume(Mathf.Lerp(eventInstance.GetVolume(), volume, k));
                eventInstance.SetPitch(Mathf.Lerp(eventInstance.GetPitch(), 0.9f * s + 0.5f, k));
            }
        }
        else if (isPlaying)
        {
            eventInstance.SetVolume(0f);
            eventInstance.Stop(AudioStopMode.AllowFadeOut);
            isPlaying = false;
        }
    }

    protected override void OnDestroy()
    {
        eventInstance?.Stop(AudioStopMode.Immediate);
        eventInstance?.Release();
        eventInstance = null;
    }
}
