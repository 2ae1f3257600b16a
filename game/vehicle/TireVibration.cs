using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Turns what the car feels (speed, slipping tires, suspension hits, grinding, hits, boost) into a left and a right
/// rumble strength for its player: front-left and rear-left wheels on the left motor, the right wheels on the right.
/// The strengths go to the vibration manager every frame and are also published on <see cref="Left"/> and
/// <see cref="Right"/>.
/// </summary>
public sealed class TireVibration : Component
{
    public enum WheelPosition { FL = 0, FR = 1, RL = 2, RR = 3 }

    // Where a wheel sits when its suspension's name does not say: the car lists its wheels front-left, rear-right,
    // front-right, rear-left.
    private static readonly WheelPosition[] PositionByIndex = { WheelPosition.FL, WheelPosition.RR, WheelPosition.FR, WheelPosition.RL };

    public bool EnableTireVibration = true;
    public bool enableSpeedVibration = true, enableDriftVibration = true, enableSuspensionVibration = true, enableBoostVibration = true;
    public bool enableGrindVibration = true, enableCollisionVibration = true;
    public float grindingVibrationAdditive = 0.05f, grindingVibrationMultiplier = 0.7f;
    public float collisionVibrationAdditive = 1f, collisionVibrationMultiplier = 0.7f;
    public float speedCutOff = 0.2f;
    public float speedVibrationMultiplier = 1f;
    public float driftVibrationMultiplier = 1f;
    public float driftCutOff = 0.5f;
    public float suspensionVibrationMultiplier = 1f;
    public float boostVibrationMultiplier = 0.7f;
    public float slipThreshold;

    public VehicleParent? vp;
    public Wheel[] wheels = Array.Empty<Wheel>();
    public Suspension?[] suspensions = Array.Empty<Suspension?>();
    public WheelPosition[] wheelOrder = Array.Empty<WheelPosition>();
    public float speedAmount, grindingAmount, collisionAmount, boostAmount;
    public bool collisionHit;
    public float[] suspensionCompressions = Array.Empty<float>();
    public float[] suspensionAmounts = Array.Empty<float>();
    public float[] vibrationAmounts = Array.Empty<float>();

    public float Left { get; private set; }
    public float Right { get; private set; }

    private CarImpactEffects? impacts;
    private CarCollisionHandler? collisions;

    public void Initialize()
    {
        vp = GetComponentInParent<VehicleParent>();
        collisionHit = false;
        if (impacts is not null) impacts.OnCollisionHit -= OnHit;
        impacts = GetComponent<CarImpactEffects>();
        if (impacts is not null) impacts.OnCollisionHit += OnHit;
        // Every knock the car's collision handler reports (a wall, another car, an obstacle strike) jolts the pad.
        Unsubscribe();
        collisions = vp is not null ? vp.GetComponent<CarCollisionHandler>() : null;
        if (collisions is not null)
        {
            collisions.OnCollisionHit += OnHit;
            collisions.OnPlayerHit += OnPlayerHit;
            collisions.OnObstacleHit += OnObstacleHit;
        }
        wheels = vp?.Wheels ?? Array.Empty<Wheel>();
        int n = wheels.Length;
        suspensions = new Suspension?[n];
        wheelOrder = new WheelPosition[n];
        suspensionCompressions = new float[n];
        suspensionAmounts = new float[n];
        vibrationAmounts = new float[n];
        speedAmount = grindingAmount = collisionAmount = boostAmount = 0f;
        slipThreshold = TireScreech.AveragedThreshold(wheels);
        for (int i = 0; i < n; i++)
        {
            suspensions[i] = wheels[i].Exists() ? wheels[i].suspensionParent : null;
            suspensionCompressions[i] = suspensions[i]?.compression ?? 0f;
            wheelOrder[i] = ParsePosition(suspensions[i]?.sceneObject.name, i);
        }
    }

    private void OnHit(float closingSpeed) => collisionHit = true;
    private void OnPlayerHit(int hittingPlayer, int hitPlayer) => collisionHit = true;
    private void OnObstacleHit(int hittingPlayer) => collisionHit = true;

    private void Unsubscribe()
    {
        if (collisions is null) return;
        collisions.OnCollisionHit -= OnHit;
        collisions.OnPlayerHit -= OnPlayerHit;
        collisions.OnObstacleHit -= OnObstacleHit;
    }

    /// <summary>Any hit the car takes since the last frame adds a collision jolt.</summary>
    public void NotifyCollisionHit() => collisionHit = true;

    protected override void OnDestroy()
    {
        if (impacts is not null) impacts.OnCollisionHit -= OnHit;
        Unsubscribe();
        if (VibrationManager.Instance is { } manager && vp is not null) manager.StopVibration(vp.PlayerID);
    }

    /// <summary>
    /// The wheel position named by a suspension object ("FLsuspension" reads FL). A name that names no position falls
    /// back to the position of that index in the car's wheel order, with a warning.
    /// </summary>
    public static WheelPosition ParsePosition(string? suspensionName, int index)
    {
        string text = (suspensionName ?? "").Replace("suspension", "", StringComparison.Ordinal).Trim();
        switch (text)
        {
            case "FL": return WheelPosition.FL;
            case "FR": return WheelPosition.FR;
            case "RL": return WheelPosition.RL;
            case "RR": return WheelPosition.RR;
        }
        var fallback = PositionByIndex[((index % 4) + 4) % 4];
        Log.Warning($"TireVibration - suspension '{suspensionName}' names no wheel position; wheel {index} taken as {fallback}.");
        return fallback;
    }

    protected override void Update()
    {
        if (!vp.Exists() || wheels.Length == 0) return;
        if (!EnableTireVibration)
        {
            // A car without visible wheels has nothing to feel through its tires.
            if (Left != 0f || Right != 0f) VibrationManager.Instance?.StopVibration(vp!.PlayerID);
            Left = Right = 0f;
            return;
        }
        float t = Time.deltaTime;

        if (enableSpeedVibration)
        {
            float v = Mathf.Clamp01(vp!.SpeedPercentage) * speedVibrationMultiplier;
            float target = v > speedAmount && v <= speedVibrationMultiplier * speedCutOff ? v : 0f;
            speedAmount = Mathf.Lerp(speedAmount, target, t / 0.2f);
        }
        if (enableGrindVibration)
            grindingAmount = vp!.Grinding
                ? Mathf.Clamp01(grindingAmount + grindingVibrationAdditive) * grindingVibrationMultiplier
                : Mathf.Lerp(grindingAmount, 0f, t / 0.2f);
        if (enableCollisionVibration)
        {
            if (collisionHit)
            {
                collisionAmount = Mathf.Clamp01(collisionAmount + collisionVibrationAdditive) * collisionVibrationMultiplier;
                collisionHit = false;
            }
            else collisionAmount = Mathf.Lerp(collisionAmount, 0f, t / 0.4f);
        }
        if (enableBoostVibration) boostAmount = vp!.Boosting ? boostVibrationMultiplier : Mathf.Lerp(boostAmount, 0f, t / 0.2f);

        for (int i = 0; i < wheels.Length; i++)
        {
            float s = MathF.Max(MathF.Max(vibrationAmounts[i], speedAmount), MathF.Max(MathF.Max(grindingAmount, collisionAmount), boostAmount));
            var w = wheels[i];
            if (enableDriftVibration && w.Exists())
            {
                float c = Mathf.Clamp01(MathF.Abs(F.MaxAbs(w.forwardSkid, w.sidewaysSlip))) - slipThreshold;
                if (c * c > driftCutOff) s = MathF.Max(s, c * c * driftVibrationMultiplier);
            }
            if (enableSuspensionVibration && suspensions[i] is { } sus)
            {
                float k = Mathf.Clamp01(MathF.Abs(sus.compression));
                float d = k - suspensionCompressions[i];
                float a = Mathf.Lerp(suspensionVibrationMultiplier * d * d + suspensionAmounts[i], 0f, t * 4f);
                suspensionCompressions[i] = k;
                suspensionAmounts[i] = a;
                s = MathF.Max(s, MathF.Abs(a));
            }
            vibrationAmounts[i] = s;
        }

        float left = 0f, right = 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            if (wheelOrder[i] is WheelPosition.FL or WheelPosition.RL) left = MathF.Max(left, vibrationAmounts[i]);
            else right = MathF.Max(right, vibrationAmounts[i]);
            vibrationAmounts[i] = 0f;
        }
        Left = left;
        Right = right;
        VibrationManager.Instance?.SetVibration(vp!.PlayerID, left, right);
    }
}
