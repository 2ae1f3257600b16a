using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Game.Vehicle;
using Platform.Physics;
using Platform.Scenes;

namespace Game.World;

// The camera's physics step and how it is drawn between steps.
//
// The step runs right after each physics step, from the pose the car has just been given. What is drawn is the blend
// of the last two step poses by the frame's position between steps, exactly as the car's body is drawn, so car and
// camera move in lockstep at any display rate. A cut (a snap, a shot starting or ending) drops the blend for that step.
public sealed partial class CameraController
{
    /// <summary>A car that moves farther than this in one step (plus what its speed explains) was put somewhere: the camera snaps.</summary>
    public float teleportDistance = 4f;

    private static readonly WaitForFixedUpdate AfterPhysics = new();
    private readonly RaycastHit[] castHits = new RaycastHit[8];
    private Coroutine? stepRoutine;
    private Vector3 lastCarPosition;
    private bool cut = true;
    private bool hasStepPose;
    private Vector3 stepPosition, previousPosition, drawnPosition;
    private Quaternion stepRotation = Quaternion.Identity, previousRotation = Quaternion.Identity, drawnRotation = Quaternion.Identity;
    private float stepFov, previousFov;

    /// <summary>Where the last physics step put the camera (what is drawn lies between this and the step before).</summary>
    public Vector3 StepPosition => hasStepPose ? stepPosition : transform.position;
    public Quaternion StepRotation => hasStepPose ? stepRotation : transform.rotation;

    protected override void OnEnable()
    {
        stepRoutine = StartCoroutine(StepAfterPhysics());
    }

    protected override void OnDisable()
    {
        StopCoroutine(stepRoutine);
        stepRoutine = null;
        hasClearedAt = false;
        LensClearance.Release(playerIndex);
    }

    private IEnumerator StepAfterPhysics()
    {
        while (true)
        {
            yield return AfterPhysics;
            RestoreStepPose();
            Step(Time.fixedDeltaTime);
            RecordStepPose();
        }
    }

    // Room past the lens's own clearance: a bar a hand's breadth under the lens is not cut by the near plane, but it
    // fills the bottom of the view as a slab of gold all the same (and a taken coin grows 3 m a second on its own).
    private const float LensMargin = 0.5f;

    // A jump of the drawn lens farther than this in one frame is a cut, not travel.
    private const float MaxLensFrameTravel = 8f;

    private Vector3 clearedAt;
    private bool hasClearedAt;

    // The ring bars and flying coins the drawn lens is in, or would cut, or will reach by the next frame at the pace it
    // went this one are hidden for this player. At full boost the lens covers a couple of metres a frame, so a bar is
    // gone the frame before the lens would have passed through it rather than filling the screen from up close.
    private void ClearLensWay()
    {
        var lens = tr.position;
        float travel = hasClearedAt ? Vector3.Distance(clearedAt, lens) : 0f;
        if (travel > MaxLensFrameTravel) travel = 0f;
        clearedAt = lens;
        hasClearedAt = true;
        LensClearance.Clear(playerIndex, lens, Clearance() + LensMargin + travel);
    }

    protected override void LateUpdate()
    {
        DrawBetweenSteps(Time.fixedInterpolation);
        ClearLensWay();
    }

    private void RestoreStepPose()
    {
        if (!hasStepPose) return;
        // Moved by someone else since it was drawn: that is where the camera now is.
        if (tr.position != drawnPosition || tr.rotation != drawnRotation) { cut = true; return; }
        tr.SetPositionAndRotation(stepPosition, stepRotation);
        if (cam is not null) cam.fieldOfView = stepFov;
    }

    private void RecordStepPose()
    {
        float fov = cam?.fieldOfView ?? 60f;
        if (cut || !hasStepPose)
        {
            previousPosition = tr.position;
            previousRotation = tr.rotation;
            previousFov = fov;
        }
        else
        {
            previousPosition = stepPosition;
            previousRotation = stepRotation;
            previousFov = stepFov;
        }
        stepPosition = tr.position;
        stepRotation = tr.rotation;
        stepFov = fov;
        drawnPosition = stepPosition;
        drawnRotation = stepRotation;
        hasStepPose = true;
        cut = false;
    }

    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawBetweenSteps(float t)
    {
        if (!hasStepPose) return;
        if (tr.position != drawnPosition || tr.rotation != drawnRotation) return;
        drawnPosition = Vector3.Lerp(previousPosition, stepPosition, t);
        drawnRotation = Quaternion.Slerp(previousRotation, stepRotation, t);
        tr.SetPositionAndRotation(drawnPosition, drawnRotation);
        // The transform hands back what it was given within rounding; remember exactly that.
        drawnPosition = tr.position;
        drawnRotation = tr.rotation;
        if (cam is not null) cam.fieldOfView = Mathf.LerpUnclamped(previousFov, stepFov, t);
        PlaceWords();
    }

    // The combo words keep their place on the screen as the field of view widens and narrows: each stands a share of
    // the half view above its middle (in the middle on a screen split in two, whose views are low).
    private void PlaceWords()
    {
        if (cam is null) return;
        float reach = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        PlaceWord(quoltText, wordsCentred ? 0f : GameCameraTemplate.WreckedWordRise, reach);
        PlaceWord(bankedText, wordsCentred ? 0f : GameCameraTemplate.BankedWordRise, reach);
    }

    private static void PlaceWord(SceneObject? word, float rise, float reach)
    {
        if (word is not { activeSelf: true }) return;
        var p = word.transform.localPosition;
        word.transform.localPosition = new Vector3(p.X, rise * reach * p.Z, p.Z);
    }

    /// <summary>One physics step of the camera, in its fixed order.</summary>
    internal void Step(float dt)
    {
        // 1. Combo texts expire.
        float now = Time.time;
        if (quoltText is { activeSelf: true } && now - visualQuoltStart > visualQuoltDuration) quoltText.SetActive(false);
        if (bankedText is { activeSelf: true } && now - visualBankedStart > visualBankedDuration) bankedText.SetActive(false);

        if (heightPending && now >= heightMeasureAt)
        {
            heightPending = false;
            MeasureHeight();
        }

        bool carThere = carToFollow.Exists() && targetBody.Exists() && carToFollow!.sceneObject.activeInHierarchy;

        // 2. The armed jump shot starts once the car is close to the jump's high point.
        if (doCinematicCam && carThere && Vector3.Distance(carToFollow!.position, jumpHighPoint) < autoCinematicJumpRange)
        {
            doCinematicCam = false;
            inCinematicCam = true;
            cut = true;
            OnCinematicStateChanged?.Invoke(true);
        }

        // 3. Fixed shot.
        if (inCinematicCam)
        {
            FixedShot(dt);
            return;
        }

        // 4. Nothing to chase.
        if (!carThere) return;
        var car = carToFollow!;
        var carPos = car.position;
        DetectTeleport(carPos, dt);

        // 5. Boost lines.
        BoostEffect(dt);

        // 6. Continuous boost shake.
        if (cameraShake.Exists()) cameraShake!.Shake(vp!.Boosting);

        // 7. Field of view.
        if (dynamicFov && cam is not null)
            cam.fieldOfView = Mathf.Lerp(cam.fieldOfView, CalculateVerticalFOV(GetTargetFieldOfView(), FramingAspect(cam.aspect)), dt * fovChangeSpeed);

        // 8. Distance.
        if (dynamicDistance) distance = Mathf.Lerp(distance, GetTargetDistance(), dt * distanceChangeSpeed);

        // 9. Height: up to the measured height on the ground, down toward the car in the air. A car that lies still
        // with no wheel down (on its roof or side after a wreck) is not flying: down at its own height, 3 m behind its
        // middle, the lens would see nothing but the paint of its tail, so it rises as on the ground.
        bool grounded = vp!.groundedWheels > 0;
        bool lyingStill = !grounded && targetBody!.velocity.LengthSquared() < LyingStillSpeed * LyingStillSpeed;
        if (dynamicHeight)
            currentHeight = grounded || lyingStill ? Mathf.Lerp(currentHeight, height, dt * heightUpChangeSpeed) : Mathf.Lerp(currentHeight, 0f, dt * heightDownChangeSpeed);

        // 10. Goals from the car's ground frame.
        stayFlat = !grounded;
        var norm = vp.NormalOrientation;
        targetForward = norm.Exists() ? norm!.up : car.forward;
        if (stayFlat) targetForward = targetForward with { Y = 0f };

        // 11. After the run: stay put and keep turning toward the car.
        if (staticLookAt)
        {
            float t = Time.realtimeSinceStartup;
            var aim = targetBody!.position - (tr.position + new Vector3(MathF.Sin(t), MathF.Cos(t), 0f));
            tr.rotation = VectorMath.Slerp(tr.rotation, VectorMath.LookRotation(aim, gameOverUpDirection), dt * 0.4f);
            return;
        }

        var frame = lookObj!;

        // 12. Snap straight behind the car after an initialisation or a teleport.
        if (snapToPosition)
        {
            targetUp = upLook = Vector3.UnitY;
            lookDir = Vector3.UnitZ;
            forwardLook = car.forward;
            frame.SetPositionAndRotation(carPos, VectorMath.LookRotation(forwardLook, upLook));
            float pullBack = MathF.Min(targetBody!.velocity.Length() * 0.05f, 2f);
            var snapped = frame.TransformPoint(-lookDir * distance - lookDir * pullBack + new Vector3(0f, currentHeight, 0f));
            Place(carPos, snapped, frame);
            snapToPosition = false;
            cut = true;
            return;
        }

        Chase(dt, car, carPos, frame);
    }

    // Below this speed (m/s) a car with no wheel on the ground is lying on something, not in the air.
    private const float LyingStillSpeed = 1f;

    private void FixedShot(float dt)
    {
        tr.position = cinematicCameraPosition;
        if (!carToFollow.Exists()) return;
        var carPos = carToFollow!.position;
        tr.rotation = VectorMath.LookRotation(carPos - tr.position, Vector3.UnitY);
        if (updateCinematicFOV && cam is not null)
        {
            float frameFov = MathF.Max(GetFieldOfView(tr.position, tr.forward, carPos, cinematicCarHeight), cinematicMinimumFOV);
            cam.fieldOfView = Mathf.Lerp(cam.fieldOfView, frameFov, dt * cinematicFOVChangeSpeed);
        }
        if (switchToNormalCamWhenOutOfRange && Vector3.Distance(carPos, jumpHighPoint) > autoCinematicJumpRange)
        {
            inCinematicCam = false;
            cut = true;
            OnCinematicStateChanged?.Invoke(false);
        }
    }

    // Vector math of every frame: fully optimised from its first call (see Transform.Refresh).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Chase(float dt, Transform car, Vector3 carPos, Transform frame)
    {
        // 13.1 Up: world up in the air, the ground's normal on the ground.
        var norm = vp!.NormalOrientation;
        targetUp = stayFlat ? Vector3.UnitY : norm.Exists() ? norm!.forward : car.up;

        // 13.2
        lookDir = Vector3.Lerp(lookDir, Vector3.UnitZ, 0.1f);

        // 13.3 Ground probe.
        var upGoal = targetUp;
        // The probe starts inside the car: its own body is left out, so the one hit kept is the ground's.
        if (!stayFlat && Physics.RaycastNonAlloc(carPos, -targetUp, groundHit, 1f, GlobalControl.groundMaskStatic, QueryTriggerInteraction.Ignore, vp.rb) > 0
            && Vector3.Dot(groundHit[0].normal, targetUp) > 0.5f)
            upGoal = groundHit[0].normal;
        upLook = Vector3.Lerp(upLook, upGoal, 0.05f);

        // 13.4
        forwardLook = Vector3.Lerp(forwardLook, targetForward, dt * smoothDamping);

        // 13.5 Turn the follow frame.
        Quaternion goal;
        float rate = rotateSpeed;
        var velocity = vp.VelocityTracker;
        if (lookAtCustomTarget && customLookAtTarget.Exists())
            goal = VectorMath.LookRotation(customLookAtTarget!.position - carPos, upLook);
        else if (stayFlat || vp.SpeedPercentage < 0f)
        {
            if (velocity.LengthSquared() > 0.1f)
            {
                goal = VectorMath.LookRotation(velocity, upLook);
                if (vp.Grinding) rate = grindRotateSpeed;
            }
            else goal = VectorMath.LookRotation(forwardLook, upLook);
        }
        else if (manualCameraMovement.LengthSquared() > 0.1f) goal = VectorMath.LookRotation(manualCameraMovement, upLook);
        else goal = VectorMath.LookRotation(forwardLook, upLook);
        frame.SetPositionAndRotation(carPos, Quaternion.Normalize(Quaternion.Lerp(frame.rotation, goal, Mathf.Clamp01(rate * Time.fixedDeltaTime))));

        // 13.6 Where the camera wants to be.
        float pullBack = MathF.Min(MathF.Abs(vp.SpeedPercentage) * speedMultiplier, maxSpeed);
        var wanted = frame.TransformPoint(-lookDir * distance - lookDir * pullBack + new Vector3(0f, currentHeight, 0f));

        // 13.7 In the car's own viewpoint.
        if (viewCar && vp.CarViewpoint.Exists())
        {
            tr.SetPositionAndRotation(vp.CarViewpoint!.position, vp.CarViewpoint.rotation);
            return;
        }

        // 13.8 Pulled in short of whatever stands between the car and that point.
        Place(carPos, wanted, frame);
    }

    /// <summary>How high over the car's middle the camera stands when the way back is shut right at the car's tail.</summary>
    public float overRoofHeight = 3f;

    /// <summary>How far ahead of the car's middle the camera over the roof aims.</summary>
    public float overRoofLookAhead = 3f;

    /// <summary>The least room behind the car's tail, at the car's own height, for the lens to stand in.</summary>
    public float tailRoom = 0.2f;

    // How far back the probe for the car's tail starts, behind the lens.
    private const float TailProbe = 3f;

    // Pulled in short of whatever stands in the way. When that leaves the lens over the car's own tail (the car backed
    // up against a wall, a post or a crate stack), the screen would be nothing but the car's paint, so the camera goes
    // up over the roof instead and looks down past the nose.
    private void Place(Vector3 carPos, Vector3 wanted, Transform frame)
    {
        var look = frame.TransformDirection(lookDir);
        var at = PullIn(carPos, wanted);
        var up = frame.up;
        if (Vector3.DistanceSquared(at, wanted) > 1e-6f && OverOwnTail(carPos, at, up))
        {
            // Straight up from where the lens was held, over the tail, so the car lies ahead in the lower half.
            var overTail = at - up * Vector3.Dot(at - carPos, up) + up * overRoofHeight;
            at = PullIn(carPos, overTail);
            var aim = carPos + look * overRoofLookAhead - at;
            if (aim.LengthSquared() > 1e-6f) look = aim;
        }
        tr.SetPositionAndRotation(at, VectorMath.LookRotation(look, up));
    }

    // The lens stands over the followed car or closer behind its tail than the room it needs: brought down to the
    // car's middle height, a ray from behind it toward the car's middle meets the car's own outside within that room
    // of it, or before it.
    private bool OverOwnTail(Vector3 carPos, Vector3 at, Vector3 up)
    {
        if (!vp.Exists()) return false;
        var level = at - up * Vector3.Dot(at - carPos, up);
        var toCar = carPos - level;
        float gap = toCar.Length();
        if (!(gap > 1e-4f)) return true;
        var dir = toCar / gap;
        // Cars are left out of the lens's own mask, so this looks at every layer and keeps the followed car's parts.
        // A second ray a little higher: one straight at the middle of the tail can slip through the seam between the
        // triangles of the car's collider and miss the car altogether, leaving the lens inside it.
        float tail = float.PositiveInfinity;
        for (int probe = 0; probe < 2; probe++)
        {
            var start = level - dir * TailProbe + up * (probe * SeamStep);
            int n = Physics.RaycastNonAlloc(start, dir, castHits, TailProbe + gap, ~0, QueryTriggerInteraction.Ignore, null);
            for (int i = 0; i < n; i++)
                if (IsFollowedCar(castHits[i].collider)) tail = MathF.Min(tail, castHits[i].distance);
        }
        return tail - TailProbe < tailRoom;
    }

    // How far above the first tail probe the second one runs.
    private const float SeamStep = 0.15f;

    private void BoostEffect(float dt)
    {
        float before = boostEffectPower;
        bool boosting = vp!.Boosting;
        if (boosting && boostEffectPower <= 1f) boostEffectPower += dt * boostEffectFadeInSpeed;
        else if (!boosting && boostEffectPower >= 0f) boostEffectPower -= dt * boostEffectFadeOutSpeed;
        if (boostEffectPower == before) return;
        if (boostLines.Exists())
        {
            boostLines!.material.SetFloat("_Power", boostEffectPower);
            boostLines.transform.localScale = new Vector3(1f, Mathf.Lerp(minBoostLineScale, maxBoostLineScale, boostEffectPower), 1f);
        }
        if (speedWaves.Exists()) speedWaves!.material.SetFloat("_Power", boostEffectPower - 0.75f);
    }

    private void DetectTeleport(Vector3 carPos, float dt)
    {
        float moved = Vector3.Distance(carPos, lastCarPosition);
        float explained = targetBody!.velocity.Length() * dt * 2f;
        if (moved > teleportDistance + explained) snapToPosition = true;
        lastCarPosition = carPos;
    }

    /// <summary>
    /// The point on the way from <paramref name="from"/> to <paramref name="wanted"/> where the camera may stand: short of
    /// the first surface by the near clip distance plus 0.1, and never so close to any surface that the near plane cuts
    /// into it. A line cast finds what is straight on the way; a sphere as wide as the needed clearance finds what the
    /// lens would graze, so the view never opens inside a wall or under the ground.
    /// </summary>
    public Vector3 PullIn(Vector3 from, Vector3 wanted)
    {
        var offset = wanted - from;
        float length = offset.Length();
        if (!(length > 1e-4f) || !float.IsFinite(length)) return wanted;
        var dir = offset / length;
        float clearance = Clearance();
        float allowed = length;
        var ownBody = vp.Exists() ? vp!.rb : null;

        int n = Physics.RaycastNonAlloc(from, dir, castHits, length + clearance, castMask, QueryTriggerInteraction.Ignore, ownBody);
        for (int i = 0; i < n; i++)
        {
            if (IsFollowedCar(castHits[i].collider)) continue;
            allowed = MathF.Min(allowed, castHits[i].distance - clearance);
            break;
        }
        // The followed car's own body is left out of the sweep too: its parts lie across the way out of it and would
        // be the first touch, which is not a reason to pull in and hid what lies beyond them.
        if (Physics.SphereCast(from, clearance, dir, out var sphereHit, length, castMask, QueryTriggerInteraction.Ignore, ownBody)
            && !IsFollowedCar(sphereHit.collider))
            allowed = MathF.Min(allowed, sphereHit.distance);

        return from + dir * MathF.Max(allowed, 0f);
    }

    // Room the lens needs in front of a surface: the near clip distance plus 0.1, or more when a wide view spreads the
    // near plane's corners farther out.
    private float Clearance()
    {
        float near = cam?.nearClipPlane ?? 0.1f;
        float clearance = near + 0.1f;
        if (cam is null) return clearance;
        float tanV = MathF.Tan(Mathf.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
        float tanH = tanV * cam.aspect;
        float corner = near * MathF.Sqrt(1f + tanV * tanV + tanH * tanH);
        return MathF.Max(clearance, corner + 0.02f);
    }

    private bool IsFollowedCar(Collider? c) => vp.Exists() && vp!.IsOwnCollider(c);
}
