using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// How the template car's air control answers a held input, read from the resource "Cars/AirControlTuning"
/// (content/Resources/Cars/AirControlTuning.json): a JSON object whose keys are the fields below, every key optional.
/// A missing file keeps the defaults below; a value below 0 or not a number is logged and its default kept.
/// </summary>
public sealed class AirControlTuning
{
    public const string ResourceName = "Cars/AirControlTuning";

    /// <summary>Degrees one held flip, spin or roll input turns the car before it lets go by itself; 0 for no limit.</summary>
    public float heldTurnLimit = 361f;
    /// <summary>Degrees before that limit over which the held input fades out.</summary>
    public float heldTurnFade = 20f;
    /// <summary>Degrees past the limit a held input may go on while the stunt counter has not yet counted the turn.</summary>
    public float heldTurnGrace = 20f;

    /// <summary>The shipped tuning, or the defaults when there is none.</summary>
    public static AirControlTuning Load()
    {
        var t = TuningFile.Load<AirControlTuning>(ResourceName, "air control tuning");
        t.Sanitize();
        return t;
    }

    /// <summary>Puts every value that cannot work back to its default, with a log line naming it.</summary>
    public void Sanitize()
    {
        var d = new AirControlTuning();
        heldTurnLimit = NonNegative(heldTurnLimit, d.heldTurnLimit, nameof(heldTurnLimit));
        heldTurnFade = NonNegative(heldTurnFade, d.heldTurnFade, nameof(heldTurnFade));
        heldTurnGrace = NonNegative(heldTurnGrace, d.heldTurnGrace, nameof(heldTurnGrace));
    }

    public void ApplyTo(FlipControl flip)
    {
        flip.heldTurnLimit = heldTurnLimit;
        flip.heldTurnFade = heldTurnFade;
        flip.heldTurnGrace = heldTurnGrace;
    }

    private static float NonNegative(float v, float fallback, string name) => TuningFile.NonNegative(nameof(AirControlTuning), v, fallback, name);
}
