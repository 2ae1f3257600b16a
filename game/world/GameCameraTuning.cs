using Platform.Scenes;

namespace Game.World;

/// <summary>
/// The authored framing of the gameplay camera, read from the resource "GameCameraTuning"
/// (content/Resources/GameCameraTuning.json): a JSON object whose keys are the camera's tuning fields below, every key
/// optional. A key left out keeps the camera's own default; a value that would break the view (a distance below 0, a
/// field of view outside 1 to 170 degrees) is logged and the default kept. A missing or broken file leaves every default.
/// </summary>
public sealed class GameCameraTuning
{
    public const string ResourceName = "GameCameraTuning";

    public float? dynamicHeightOffset;
    public float? normalDistance;
    public float? boostDistance;
    public float? grindDistance;
    public int? slowFov;
    public int? fastFov;
    public int? grindFov;
    public int? addedBoostFov;
    public float? speedMultiplier;
    public float? maxSpeed;
    public float? rotateSpeed;
    public float? grindRotateSpeed;
    public float? fovChangeSpeed;
    public float? distanceChangeSpeed;
    public float? heightUpChangeSpeed;
    public float? heightDownChangeSpeed;
    public float? autoCinematicJumpRange;
    public float? cinematicCarHeight;
    public float? cinematicMinimumFOV;
    public int? multiplayerCameraBorder;

    /// <summary>The shipped tuning, or null when there is none (the camera keeps its defaults).</summary>
    public static GameCameraTuning? Load(string resourceName = ResourceName) => Resources.Load<GameCameraTuning>(resourceName);

    /// <summary>Writes every value the file gave, and that makes sense, onto the camera.</summary>
    public void ApplyTo(CameraController c)
    {
        c.dynamicHeightOffset = Finite(dynamicHeightOffset, c.dynamicHeightOffset, nameof(dynamicHeightOffset));
        c.normalDistance = NonNegative(normalDistance, c.normalDistance, nameof(normalDistance));
        // The camera starts at the resting distance so the first frames do not glide out from the old one.
        c.distance = c.normalDistance;
        c.boostDistance = NonNegative(boostDistance, c.boostDistance, nameof(boostDistance));
        c.grindDistance = NonNegative(grindDistance, c.grindDistance, nameof(grindDistance));
        c.slowFov = Angle(slowFov, c.slowFov, nameof(slowFov));
        c.fastFov = Angle(fastFov, c.fastFov, nameof(fastFov));
        c.grindFov = Angle(grindFov, c.grindFov, nameof(grindFov));
        c.addedBoostFov = addedBoostFov is { } boost && c.fastFov + boost is >= 1 and <= 170 ? boost : Kept(addedBoostFov, c.addedBoostFov, nameof(addedBoostFov));
        c.speedMultiplier = NonNegative(speedMultiplier, c.speedMultiplier, nameof(speedMultiplier));
        c.maxSpeed = NonNegative(maxSpeed, c.maxSpeed, nameof(maxSpeed));
        c.rotateSpeed = NonNegative(rotateSpeed, c.rotateSpeed, nameof(rotateSpeed));
        c.grindRotateSpeed = NonNegative(grindRotateSpeed, c.grindRotateSpeed, nameof(grindRotateSpeed));
        c.fovChangeSpeed = NonNegative(fovChangeSpeed, c.fovChangeSpeed, nameof(fovChangeSpeed));
        c.distanceChangeSpeed = NonNegative(distanceChangeSpeed, c.distanceChangeSpeed, nameof(distanceChangeSpeed));
        c.heightUpChangeSpeed = NonNegative(heightUpChangeSpeed, c.heightUpChangeSpeed, nameof(heightUpChangeSpeed));
        c.heightDownChangeSpeed = NonNegative(heightDownChangeSpeed, c.heightDownChangeSpeed, nameof(heightDownChangeSpeed));
        c.autoCinematicJumpRange = NonNegative(autoCinematicJumpRange, c.autoCinematicJumpRange, nameof(autoCinematicJumpRange));
        c.cinematicCarHeight = NonNegative(cinematicCarHeight, c.cinematicCarHeight, nameof(cinematicCarHeight));
        c.cinematicMinimumFOV = cinematicMinimumFOV is { } min && min is >= 1f and <= 170f ? min : Kept(cinematicMinimumFOV, c.cinematicMinimumFOV, nameof(cinematicMinimumFOV));
        c.multiplayerCameraBorder = multiplayerCameraBorder is { } border && border >= 0 ? border : Kept(multiplayerCameraBorder, c.multiplayerCameraBorder, nameof(multiplayerCameraBorder));
    }

    private static float Finite(float? v, float current, string name)
        => v is { } x && float.IsFinite(x) ? x : Kept(v, current, name);

    private static float NonNegative(float? v, float current, string name)
        => v is { } x && float.IsFinite(x) && x >= 0f ? x : Kept(v, current, name);

    private static int Angle(int? v, int current, string name)
        => v is { } x && x is >= 1 and <= 170 ? x : Kept(v, current, name);

    // A key left out keeps the default quietly; a value that does not fit says so.
    private static T Kept<T>(T? given, T current, string name) where T : struct
    {
        if (given is { } g) Log.Warning($"GameCameraTuning - {name} = {g} does not fit the camera; {current} kept.");
        return current;
    }
}
