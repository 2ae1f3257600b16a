/*
 * Takes the engine's drive from targetDrive, converts it by the current gear's ratio into newDrive
 * and passes it on to the outputs. Step does this in the physics step and, in automatic mode,
 * picks the next gear only after the drive is worked out, so a shift shows in the drive from the
 * following step. Manual shifts come from Update instead. Both ways end in Shift or ShiftToGear,
 * which change currentGear and start the delay that cuts the drive.
 */
using Game.Stunts;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// A stepped gearbox: gears ordered reverse, neutral, forward. Neutral and the shift delay pass no drive. The automatic
/// mode shifts on the wheel-side rpm ranges of the gears and reports the first shift into reverse after a shift up.
/// </summary>
public sealed class GearboxTransmission : Transmission
{
    public Gear[] gears = Array.Empty<Gear>();
    public int startGear;
    public int currentGear;
    public int firstGear;
    public float curGearRatio;
    public bool skipNeutral;
    public bool autoCalculateRpmRanges = true;
    public float shiftDelay;
    public float shiftTime;
    public Gear upperGear = new();
    public Gear lowerGear = new();
    public float upshiftDifference;
    public float downshiftDifference;
    public float shiftThreshold;
    public bool DoReverseNotify;

    private int Last => gears.Length - 1;

    protected override void TransmissionStart()
    {
        base.TransmissionStart();
        currentGear = gears.Length == 0 ? 0 : Mathf.Clamp(startGear, 0, Last);
        firstGear = FindFirstGear();
    }

    private int FindFirstGear()
    {
        // The gear after the first neutral: ratios -3, 0, 3, 2 give index 2. Without a neutral it
        // is 0.
        for (int i = 0; i < gears.Length; i++)
            if (gears[i].ratio == 0f) return i + 1;
        return 0;
    }

    protected override void FixedUpdate() => Step();

    internal void Step()
    {
        if (gears.Length == 0 || targetDrive is null || !vp.Exists()) return;
        var v = vp!;
        health = Mathf.Clamp01(health);
        // The delay runs in physics steps at normal time scale, not in seconds; slow motion
        // stretches it over more steps.
        shiftTime = MathF.Max(0f, shiftTime - Time.timeScale);

        curGearRatio = gears[currentGear].ratio;
        // Engine-side feedback brought to the wheel side: 6000 rpm in a gear of -3 gives 2000.
        // Neutral gives 0 to avoid dividing by zero.
        float w = curGearRatio == 0f ? 0f : targetDrive.feedbackRPM / MathF.Abs(curGearRatio);

        FindReach();

        // A maxRPM of -1 asks for a fresh read from the curve. upperGear and lowerGear refer to
        // the same Gear objects, so the differences below already use the new ranges.
        if (maxRPM == -1f)
        {
            maxRPM = targetDrive.curve?.LastTime ?? 0f;
            if (autoCalculateRpmRanges) CalculateRpmRanges();
        }

        newDrive.curve = targetDrive.curve;
        if (curGearRatio == 0f || shiftTime > 0f)
        {
            newDrive.rpm = 0f;
            newDrive.torque = 0f;
        }
        else
        {
            float r = automatic && skidSteerDrive
                ? MathF.Abs(targetDrive.rpm) * F.Sign1(v.accelInput - (v.brakeIsReverse ? v.brakeInput * (1f - v.burnout) : 0f))
                : targetDrive.rpm;
            newDrive.rpm = r / curGearRatio;
            float legacy = legacyTorqueMultiplier && newDrive.curve is not null ? newDrive.curve.Evaluate(w * 0.001f) : 1f;
            // Only the rpm carries the direction. At 6000 rpm and torque 0.5, a ratio of -3 gives
            // -2000 rpm and torque 1.5.
            newDrive.torque = MathF.Abs(curGearRatio) * targetDrive.torque * legacy;
        }

        var current = gears[currentGear];
        upshiftDifference = current.maxRPM - upperGear.minRPM;
        downshiftDifference = lowerGear.maxRPM - current.minRPM;

        if (automatic && shiftTime == 0f && AnyWheelGrounded) AutoShift(v, w);

        SetOutputDrives(curGearRatio);
    }

    private void FindReach()
    {
        // Steps past neutral in both directions: with ratios -3, 0, 3, 2 in gear 2, lowerGear is
        // the reverse at index 0. At either end the neighbour is the current gear itself.
        int u = 1, d = 1;
        if (skipNeutral || automatic)
        {
            while (gears[Mathf.Clamp(currentGear + u, 0, Last)].ratio == 0f && currentGear + u != 0 && currentGear + u < Last) u++;
            while (gears[Mathf.Clamp(currentGear - d, 0, Last)].ratio == 0f && d != currentGear && currentGear - d > 0) d++;
        }
        upperGear = gears[Math.Min(Last, currentGear + u)];
        lowerGear = gears[Math.Max(0, currentGear - d)];
    }

    private void AutoShift(VehicleParent v, float w)
    {
        float vz = v.localVelocity.Z;
        if (skidSteerDrive || v.burnout != 0f)
        {
            // The check matters: ShiftToGear restarts the delay even for the gear already engaged,
            // which would keep cutting the drive.
            if (currentGear != firstGear) ShiftToGear(firstGear);
            return;
        }
        bool brakingAsReverse = v.brakeInput > 0f && v.brakeIsReverse;
        if (!(MathF.Abs(vz) > 1f || v.accelInput > 0f || brakingAsReverse)) return;

        if (currentGear < Last)
        {
            float t = curGearRatio < 0f ? MathF.Min(1f, shiftThreshold) : shiftThreshold;
            // The threshold places the shift within the overlap of two ranges. For an overlap of
            // 750 to 1000 and a threshold of 0.8, it shifts up at 950 and down at 800; the gap
            // stops it hunting, and it closes at 0.5.
            bool reached = w >= upperGear.minRPM + upshiftDifference * t;
            // Leaving reverse need not wait for rpm: with ratio -3, throttle is enough while the
            // car rolls back slower than 30.
            bool tried = reached || (curGearRatio <= 0f && upperGear.ratio > 0f && (!v.reversing || (v.accelInput > 0f && vz > curGearRatio * 10f)));
            if (tried && !(brakingAsReverse && upperGear.ratio >= 0f) && (vz >= 0f || v.accelInput != 0f))
            {
                Shift(1);
                // Armed by each shift up and cleared by the report, so moving on through several
                // reverse gears reports once.
                DoReverseNotify = true;
                return;
            }
        }

        if (currentGear > 0)
        {
            bool reached = w <= lowerGear.maxRPM - downshiftDifference * shiftThreshold;
            bool tried = reached;
            if (!reached && curGearRatio >= 0f && lowerGear.ratio < 0f)
                tried = v.reversing || ((v.accelInput < 0f || brakingAsReverse) && vz < curGearRatio * 10f);
            // Throttle blocks a shift into neutral or reverse, and so does a forward speed of 1 or
            // more.
            if (tried && !(v.accelInput > 0f && lowerGear.ratio <= 0f) && (lowerGear.ratio > 0f || vz < 1f))
            {
                Shift(-1);
                if (currentGear < firstGear && DoReverseNotify)
                {
                    StuntManager.NotifyStunt(v.PlayerID, ChallengeActionType.DoDriveReverse, 1);
                    StuntManager.NotifyStuntComplete(v.PlayerID, ChallengeActionType.DoDriveReverse);
                    DoReverseNotify = false;
                }
            }
        }
    }

    protected override void Update() => ManualShift();

    internal void ManualShift()
    {
        if (automatic || !vp.Exists() || gears.Length == 0) return;
        if (vp!.upshiftPressed && currentGear < Last) Shift(1);
        if (vp.downshiftPressed && currentGear >= 1) Shift(-1);
    }

    public void Shift(int dir)
    {
        if (health <= 0f || gears.Length == 0) return;
        shiftTime = shiftDelay;
        currentGear += dir;
        if (skipNeutral || automatic)
        {
            // Carries on in the direction of the shift until a gear with drive or an end of the
            // array is reached; dir has to be +1 or -1.
            while (gears[Mathf.Clamp(currentGear, 0, Last)].ratio == 0f && currentGear != 0 && currentGear != Last
                   && currentGear > 0 && currentGear < Last)
                currentGear += dir;
        }
        currentGear = Mathf.Clamp(currentGear, 0, Last);
    }

    public void ShiftToGear(int gear)
    {
        if (health <= 0f || gears.Length == 0) return;
        shiftTime = shiftDelay;
        currentGear = Mathf.Clamp(gear, 0, Last);
    }

    /// <summary>Works out every gear's wheel-side rpm range from the ratios and the engine's top rpm.</summary>
    public void CalculateRpmRanges()
    {
        float top = maxRPM * 1000f;
        for (int i = 0; i < gears.Length; i++)
        {
            float p = gears[Math.Max(i - 1, 0)].ratio;
            float q = gears[Math.Min(i + 1, Last)].ratio;
            float r = gears[i].ratio;
            var g = gears[i];
            if (r < 0f)
            {
                g.minRPM = top / r;
                g.maxRPM = q == 0f ? 0f : top / q + (top / q - g.minRPM) * 0.5f;
            }
            else if (r > 0f)
            {
                g.maxRPM = top / r;
                // The range starts half the gap below the lower gear's top, which makes the
                // overlap the automatic shifts need. With top 6000, ratio 2 after 3 gets 1500 to
                // 3000, halved below to 750 to 1500.
                g.minRPM = p == 0f ? 0f : top / p - (g.maxRPM - top / p) * 0.5f;
            }
            else g.minRPM = g.maxRPM = 0f;
        }
        foreach (var g in gears)
        {
            g.minRPM *= 0.5f;
            g.maxRPM *= 0.5f;
        }
    }
}
