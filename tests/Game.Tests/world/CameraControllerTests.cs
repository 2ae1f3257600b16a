/*
 * Tests the chase camera by stepping a small physics world with a car in it and reading where the
 * camera stands, where it looks and how wide its lens is. CameraWorld supplies the car and camera
 * pair and is built anew for each test; a few tests spawn a roster car instead, whose body has
 * several hull pieces. StepPosition and StepRotation are the camera's pose at a physics step,
 * while its transform is the drawn pose between steps. Most moves only show after the world has
 * stepped, so tests change the car or the camera, step, then assert.
 */
using System.Numerics;
using Game.Tests.Vehicle;
using Game.Vehicle;
using Game.World;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.World;

public sealed class CameraControllerTests : IDisposable
{
    private readonly CameraWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each value is boxed as object, so its literal must have the field's own type: a boxed int 90
    /// does not equal a boxed float 90f.
    /// </summary>
    public static TheoryData<string, object> Defaults => new()
    {
        { "multiplayerCameraBorder", 10 }, { "dynamicHeightOffset", 0.5f }, { "height", 0.1f }, { "distance", 3f },
        { "rotateSpeed", 5f }, { "grindRotateSpeed", 2.5f }, { "dynamicFov", true }, { "slowFov", 90 }, { "fastFov", 120 },
        { "grindFov", 120 }, { "addedBoostFov", 10 }, { "normalDistance", 3f }, { "grindDistance", 4f }, { "boostDistance", 2.5f },
        { "autoCinematicJumpRange", 20f }, { "cinematicCarHeight", 4f }, { "cinematicFOVChangeSpeed", 4f },
        { "cinematicMinimumFOV", 20f }, { "updateCinematicFOV", true }, { "fovChangeSpeed", 5f }, { "distanceChangeSpeed", 1f },
        { "heightUpChangeSpeed", 3f }, { "heightDownChangeSpeed", 1f }, { "speedMultiplier", 1f }, { "maxSpeed", 2f },
        { "smoothDamping", 20f }, { "dynamicHeight", true }, { "dynamicDistance", true }, { "visualQuoltDuration", 3f },
        { "visualBankedDuration", 3f }, { "boostEffectFadeInSpeed", 3f }, { "boostEffectFadeOutSpeed", 1f },
        { "minBoostLineScale", 0f }, { "maxBoostLineScale", 1.5f }, { "snapToPosition", true }, { "allowCameraEffects", false },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void A_camera_copied_from_the_template_starts_with_the_tuning_defaults(string field, object expected)
    {
        var copy = SceneObject.Instantiate(GameCameraTemplate.Build(tuningResource: null)).GetComponent<CameraController>()!;
        // The field is looked up by the name in the row, so renaming a public field of
        // CameraController breaks its row at run time and not at compile time.
        Assert.Equal(expected, typeof(CameraController).GetField(field)!.GetValue(copy));
    }

    [Fact]
    public void The_template_takes_the_framing_the_tuning_gives_and_keeps_the_defaults_for_the_rest_and_for_values_that_do_not_fit()
    {
        // The first line holds values that fit. The second holds one of each kind that does not: a
        // negative distance, an angle beyond what a lens can have, and NaN, which fails every
        // ordered comparison and so slips past a check written only as "too small or too large".
        Resources.RegisterAsset("Test/CameraTuning", new GameCameraTuning
        {
            normalDistance = 5.5f, dynamicHeightOffset = 1f, slowFov = 80,
            boostDistance = -1f, fastFov = 400, grindDistance = float.NaN,
        });
        var cam = SceneObject.Instantiate(GameCameraTemplate.Build("Test/CameraTuning")).GetComponent<CameraController>()!;

        // The tuned normalDistance also becomes the starting distance, so the camera does not
        // begin at 3 and drift out to 5.5.
        Assert.Equal((5.5f, 5.5f, 1f, 80), (cam.normalDistance, cam.distance, cam.dynamicHeightOffset, cam.slowFov));
        // The three misfits fall back to their defaults of 2.5, 120 and 4, and maxSpeed, which the
        // tuning leaves out, stays at 2.
        Assert.Equal((2.5f, 120, 4f, 2f), (cam.boostDistance, cam.fastFov, cam.grindDistance, cam.maxSpeed));
        // The lens opens at the tuned resting angle.
        Assert.Equal(CameraController.CalculateVerticalFOV(80, 16f / 9f), cam.cam!.fieldOfView, 3);
    }

    [Fact]
    public void The_shipped_tuning_puts_the_chase_camera_farther_back_than_a_roster_car_is_long()
    {
        var cam = SceneObject.Instantiate(GameCameraTemplate.Build()).GetComponent<CameraController>()!;
        // A roster car is about 4 m long; the camera stands behind its middle.
        Assert.True(cam.normalDistance > 4f && cam.boostDistance > 4f, $"{cam.normalDistance} / {cam.boostDistance}");
        // 0.5 is the default without tuning, so this holds only if the shipped tuning raises the
        // camera.
        Assert.True(cam.dynamicHeightOffset > 0.5f);
    }

    // Views wider than 16:9 (a two-player strip) keep the 16:9 vertical angle; narrower ones spread the angle over their own.
    [Theory]
    [InlineData(16f / 9f, 16f / 9f)]
    [InlineData(32f / 9f, 16f / 9f)]
    [InlineData(4f / 3f, 4f / 3f)]
    public void A_wide_split_view_frames_the_car_as_a_full_screen_does(float aspect, float framed)
        => Assert.Equal(framed, CameraController.FramingAspect(aspect), 4);

    // Horizontal angles; reversing counts by its size, the rail wins over boost.
    [Theory]
    [InlineData(0f, false, false, 90f)]
    [InlineData(35f, false, false, 105f)]
    [InlineData(-35f, false, false, 105f)]
    [InlineData(70f, false, false, 120f)]
    [InlineData(140f, false, false, 120f)]
    [InlineData(70f, true, false, 130f)]
    [InlineData(0f, true, false, 100f)]
    [InlineData(70f, true, true, 120f)]
    [InlineData(0f, false, true, 120f)]
    public void The_field_of_view_widens_with_speed_and_boost_and_is_fixed_on_a_rail(float mph, bool boost, bool grind, float expected)
    {
        // The angle runs linearly from 90 at rest to 120 at 70 mph and stops there: 35 mph is
        // halfway and gives 105, and 140 mph still gives 120. Boost adds 10 on top of that limit,
        // so 70 mph with boost gives 130.
        var (_, cam) = world.CarWithCamera();
        Assert.Equal(expected, cam.TargetFieldOfView(mph, boost, grind), 3);
    }

    [Theory]
    [InlineData(false, false, 3f)]
    [InlineData(true, false, 2.5f)]
    [InlineData(false, true, 4f)]
    [InlineData(true, true, 4f)]
    public void The_follow_distance_closes_in_on_boost_and_backs_off_on_a_rail(bool boost, bool grind, float expected)
    {
        var (_, cam) = world.CarWithCamera();
        // With both flags set the rail wins and the distance is 4, the same order of precedence as
        // for the field of view.
        Assert.Equal(expected, cam.TargetDistance(boost, grind));
    }

    [Fact]
    public void The_lens_angle_is_the_vertical_one_for_the_view_shape()
    {
        // The tangent of half the horizontal angle is divided by the aspect, so a square view
        // keeps its angle. For 120 degrees at 16:9, tan 60 is 1.732, divided by 1.778 gives 0.974,
        // whose arctangent is 44.25 degrees; doubled, that is 88.5.
        Assert.Equal(90f, CameraController.CalculateVerticalFOV(90f, 1f), 3);
        Assert.Equal(88.5f, CameraController.CalculateVerticalFOV(120f, 16f / 9f), 1);
        // A car 4 units tall, 2 units ahead, fills 90 degrees.
        Assert.Equal(90f, CameraController.GetFieldOfView(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, 2), 4f), 3);
    }

    [Fact]
    public void Boosting_on_the_road_widens_the_view_pulls_in_and_fades_the_streaks_in_then_out()
    {
        var (car, cam) = world.CarWithCamera();
        world.Seconds(1.5f);
        float restFov = cam.cam!.fieldOfView;
        Assert.Equal(CameraController.CalculateVerticalFOV(90f, cam.cam.aspect), restFov, 0);
        Assert.Equal(0f, cam.boostLines!.transform.localScale.Y);

        car.SetAccel(1f);
        car.AddFullBoost();
        car.SetBoost(true);
        world.Seconds(0.6f);
        Assert.True(car.Boosting);
        // At a fade-in speed of 3 per second, 0.6 s would reach 1.8 without a limit. The range
        // shows that the power stops at about one, with room for the overshoot of a single step.
        Assert.InRange(cam.BoostEffectPower, 1f, 1.1f);
        Assert.Equal(cam.BoostEffectPower, cam.boostLines.sharedMaterial!.GetFloat("_Power"));
        // The waves run 0.75 behind the streaks, so they come in later during the fade. The
        // streaks' Y scale is at its maximum of 1.5 once the power has reached one.
        Assert.Equal(cam.BoostEffectPower - 0.75f, cam.speedWaves!.sharedMaterial!.GetFloat("_Power"), 4);
        Assert.Equal(1.5f, cam.boostLines.transform.localScale.Y, 3);
        world.Seconds(1f);
        // These bounds ask only for a clear change in the right direction, because both values are
        // still easing: the distance is on its way from 3 to 2.5.
        Assert.True(cam.cam.fieldOfView > restFov + 5f);
        Assert.True(cam.distance < 2.95f);

        car.SetBoost(false);
        world.Seconds(1.3f);
        Assert.False(car.Boosting);
        // Fading out runs at 1 per second, so 1.3 s is enough to come down from about 1.1. The
        // small negative bound allows for the last step passing zero.
        Assert.InRange(cam.BoostEffectPower, -0.03f, 0f);
        Assert.Equal(0f, cam.boostLines.transform.localScale.Y, 3);
    }

    [Fact]
    public void The_camera_height_is_measured_off_the_car_and_eases_up_on_the_ground_and_down_in_the_air()
    {
        var (car, cam) = world.CarWithCamera();
        var body = car.GetComponentInChildren<BoxCollider>()!;
        // The top face of the body's box, taken to world space and measured from the car's origin.
        // The camera's height is this plus the default dynamicHeightOffset of 0.5.
        float roof = body.transform.TransformPoint(body.center + new Vector3(0, body.size.Y * 0.5f, 0)).Y - car.transform.position.Y;
        Assert.Equal(0.5f + roof, cam.height, 1);
        world.Seconds(2.5f);
        Assert.Equal(cam.height, cam.CurrentHeight, 1);

        // A free fall covers about 5 m in one second, so from 40 m the car is still in the air at
        // the check. Easing down at rate 1 leaves about e^-1, or 0.37, of the height after that
        // second, which is inside the range asked for.
        car.transform.position = new Vector3(0, 40, 0);
        world.Seconds(1f);
        Assert.Equal(0, car.groundedWheels);
        Assert.InRange(cam.CurrentHeight, 0.2f * cam.height, 0.5f * cam.height);
    }

    [Fact]
    public void The_jump_shot_waits_for_the_car_to_come_in_range_and_ends_when_it_leaves()
    {
        var (car, cam) = world.CarWithCamera(new Vector3(0, 0.55f, 0));
        var events = new List<bool>();
        cam.OnCinematicStateChanged += events.Add;
        var high = new Vector3(0, 5, 30);
        // With the default range of 20, the car starts about 30 units from this point and is out
        // of range. The teleport to z = 15 brings it to about 16 and starts the shot; the one to z
        // = -5 puts it about 35 away and ends it.
        cam.DoCinematicCameraWhenCloseToPosition(high);
        world.Seconds(0.3f);
        Assert.False(cam.InCinematicCam);
        Assert.Empty(events);
        // Five units to the side of the high point, across the car's approach.
        Assert.Equal(5f, Vector3.Distance(high, cam.CinematicCameraPosition), 3);
        Assert.Equal(0f, Vector3.Dot(cam.CinematicCameraPosition - high, Vector3.UnitZ), 3);

        Teleport(car, new Vector3(0, 0.55f, 15));
        world.Steps(2);
        Assert.True(cam.InCinematicCam);
        Assert.Equal(cam.CinematicCameraPosition, cam.StepPosition);
        // A dot product above 0.99 means the view is within about 8 degrees of the car, so the
        // fixed camera turns to follow it.
        Assert.True(Vector3.Dot(Fwd(cam.StepRotation), Vector3.Normalize(car.transform.position - cam.StepPosition)) > 0.99f);

        Teleport(car, new Vector3(0, 0.55f, -5));
        world.Seconds(0.5f);
        Assert.False(cam.InCinematicCam);
        Assert.Equal(new[] { true, false }, events);
    }

    [Fact]
    public void The_fixed_shot_toggles_on_each_call_and_ignores_range()
    {
        var (car, cam) = world.CarWithCamera();
        var events = new List<bool>();
        cam.OnCinematicStateChanged += events.Add;
        var spot = new Vector3(60, 4, 60);
        cam.SetManualStaticCam(spot);
        world.Seconds(0.2f);
        Assert.True(cam.InCinematicCam);
        Assert.Equal(spot, cam.StepPosition);
        // A second call with the same spot ends the shot; there is no separate call to stop it.
        cam.SetManualStaticCam(spot);
        world.Steps(1);
        Assert.False(cam.InCinematicCam);
        Assert.Equal(new[] { true, false }, events);
    }

    [Fact]
    public void Handing_the_camera_a_new_car_ends_a_running_shot_and_snaps_behind_that_car()
    {
        var (_, cam) = world.CarWithCamera();
        var events = new List<bool>();
        cam.OnCinematicStateChanged += events.Add;
        cam.SetManualStaticCam(new Vector3(60, 4, 60));
        world.Steps(1);
        var next = world.Cars.Car(new Vector3(-30, 0.55f, 10));
        // The running shot has to report its end here, so that listeners get a false for the true
        // they were sent. The old shot stands about 100 units from the new car, so being within 4
        // units after one step takes a snap and not easing.
        world.Manager.AssignGameCamera(next);
        world.Steps(1);
        Assert.Equal(new[] { true, false }, events);
        Assert.False(cam.InCinematicCam);
        Assert.True(Vector3.Distance(cam.StepPosition, next.transform.position) < 4f);
    }

    [Fact]
    public void Combo_texts_show_only_with_effects_on_and_outside_a_shot_and_go_after_their_time()
    {
        var (_, cam) = world.CarWithCamera();
        // Effects are off by default, so this first combo must leave no text. The later wait of
        // 3.2 s is just over the visualBankedDuration of 3.
        cam.OnComboEnded(0, true);
        Assert.False(cam.bankedText!.activeSelf);

        cam.SetCameraEffects(true);
        cam.OnComboEnded(0, true);
        Assert.True(cam.bankedText.activeSelf);
        world.Seconds(3.2f);
        Assert.False(cam.bankedText.activeSelf);

        cam.SetManualStaticCam(new Vector3(0, 5, 5));
        cam.OnComboEnded(0, false);
        Assert.False(cam.quoltText!.activeSelf);
        // Toggles the shot off again. No step runs between these calls, so the shot blocks and
        // releases the texts from the call itself.
        cam.SetManualStaticCam(new Vector3(0, 5, 5));
        cam.OnComboEnded(0, false);
        Assert.True(cam.quoltText.activeSelf);
        cam.SetCameraEffects(false);
        Assert.False(cam.quoltText.activeSelf);
    }

    [Fact]
    public void After_the_run_the_camera_stays_put_and_turns_toward_the_car()
    {
        var (car, cam) = world.CarWithCamera();
        world.Seconds(1f);
        cam.EnableStaticLookAt(true);
        var spot = cam.StepPosition;
        Teleport(car, new Vector3(12, 0.55f, 4));
        // Taken right after the teleport, before any step, so it is the view's old direction
        // measured against the car's new place. Four seconds later the dot product must have grown
        // by 0.3 while the position stays exactly the same.
        float before = Vector3.Dot(Fwd(cam.StepRotation), Vector3.Normalize(car.transform.position - spot));
        world.Seconds(4f);
        Assert.Equal(spot, cam.StepPosition);
        float after = Vector3.Dot(Fwd(cam.StepRotation), Vector3.Normalize(car.transform.position - spot));
        Assert.True(after > before + 0.3f, $"facing {before} -> {after}");

        cam.EnableStaticLookAt(false);
        world.Seconds(0.5f);
        Assert.True(Vector3.Distance(cam.StepPosition, car.transform.position) < 6f);
    }

    [Fact]
    public void A_wall_behind_the_car_holds_the_camera_just_in_front_of_it()
    {
        const float face = -2.6f;
        // The box is 0.4 deep and centred 0.2 behind face, which puts its front exactly at face.
        // That is closer than the follow distance of 3, so the wall is in the camera's way.
        VehicleWorld.Box("Wall", new Vector3(0, 3, face - 0.2f), new Vector3(10, 6, 0.4f));
        var (car, cam) = world.CarWithCamera();
        world.Seconds(1f);

        var carPos = car.transform.position;
        var cameraPos = cam.StepPosition;
        Assert.InRange(cameraPos.Z, face + 0.2f - 1e-3f, face + 0.35f);
        // On the line from the car toward where it wanted to be, near clip plus 0.1 short of the wall along it.
        var toCamera = Vector3.Normalize(cameraPos - carPos);
        // Scales the unit direction until its z part covers the way from the car to the wall,
        // which gives the point where the line of sight meets the wall's front.
        var hit = carPos + toCamera * ((face - carPos.Z) / toCamera.Z);
        Assert.Equal(cam.cam!.nearClipPlane + 0.1f, Vector3.Distance(hit, cameraPos), 1);
    }

    // Held just in front of a wall that stands right at the car's tail, the lens would look at nothing but paint.
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.15f)]
    public void A_car_backed_up_against_a_wall_is_seen_from_over_its_roof_not_from_inside_its_tail(float gap)
    {
        var cars = new SceneObject("Car Manager").AddComponent<Car>();
        cars.Initialize();
        var car = cars.SpawnCar(0, new Vector3(30, 0.55f, 30), Quaternion.Identity)!;
        var cam = world.Manager.SpawnGameCamera(car);
        world.Seconds(1f);
        var from = car.transform.position;
        var hits = new RaycastHit[8];
        // The ray starts 10 m behind the car and runs forward to its middle. A hit at distance d
        // lies 10 - d behind the middle, so the largest such value among the car's own colliders
        // is its tail: a hit at 8 m means a tail 2 m back.
        int n = Physics.RaycastNonAlloc(from - Vector3.UnitZ * 10f, Vector3.UnitZ, hits, 10f, ~0, QueryTriggerInteraction.Ignore, null);
        float tail = Enumerable.Range(0, n).Where(i => car.IsOwnCollider(hits[i].collider)).Max(i => 10f - hits[i].distance);
        // The 0.2 is half the wall's depth, so exactly gap is left between the tail and the wall's
        // front.
        VehicleWorld.Box("Wall", new Vector3(from.X, 3, from.Z - tail - gap - 0.2f), new Vector3(10, 6, 0.4f));
        world.Seconds(1f);

        var p = cam.StepPosition;
        Assert.True(p.Y - from.Y > 1.5f, $"{p} is not over the roof of the car at {from}");
        Assert.True(from.Z - p.Z < tail, $"{p} is behind the tail at {from.Z - tail}");
        // Looking down past the nose, with the car in the lower part of the view.
        var look = Fwd(cam.StepRotation);
        Assert.True(look.Z > 0.5f && look.Y < 0f, $"looks along {look}");
        // The lens angle is vertical and spans both sides of the middle, so the car is in view
        // vertically while it is less than half of it off axis.
        float toCar = MathF.Acos(Vector3.Dot(look, Vector3.Normalize(from - p))) * 180f / MathF.PI;
        Assert.True(toCar < cam.cam!.fieldOfView / 2, $"the car is {toCar:0} degrees off the view's middle");
    }

    // A ring's bars and a coin are not solid, so nothing holds the lens out of them: the one the lens is in is hidden
    // for as long as it is, the rest of the ring stays, and all of it is back once the lens has gone.
    [Fact]
    public void A_ring_bar_or_coin_the_lens_is_in_is_hidden_until_the_lens_has_left_it()
    {
        var (car, cam) = world.CarWithCamera();
        world.Seconds(1f);
        var lens = cam.StepPosition;

        var ring = new SceneObject("Ring");
        // The top bar sits 3.3 above the ring's middle, so lowering the ring by 3.3 centres that
        // bar on the lens and leaves the other three more than 3 m away.
        ring.transform.position = lens - new Vector3(0f, 3.3f, 0f);
        var trigger = ring.AddComponent<BoxCollider>();
        trigger.size = new Vector3(6f, 6f, 2f);
        trigger.isTrigger = true;
        ring.AddComponent<Game.World.CheckBreakables>().type = Game.Stunts.ChallengeActionType.EnterRing;
        SceneObject Part(SceneObject parent, string name, Vector3 at, Vector3 size, PrimitiveShape shape = PrimitiveShape.Box)
        {
            var o = new SceneObject(name);
            o.transform.SetParent(parent.transform, false);
            o.transform.localPosition = at;
            PrimitiveGeometry.AddTo(o, shape, size, Color.white);
            return o;
        }
        var top = Part(ring, "Top", new Vector3(0f, 3.3f, 0f), new Vector3(7.2f, 0.6f, 0.6f));
        var rest = new[]
        {
            Part(ring, "Bottom", new Vector3(0f, -3.3f, 0f), new Vector3(7.2f, 0.6f, 0.6f)),
            Part(ring, "Left", new Vector3(-3.3f, 0f, 0f), new Vector3(0.6f, 6f, 0.6f)),
            Part(ring, "Right", new Vector3(3.3f, 0f, 0f), new Vector3(0.6f, 6f, 0.6f)),
        };
        // A coin beside the lens, which it reaches once it has grown to three times its size as a taken coin does.
        var coin = new SceneObject("Coin");
        coin.transform.position = lens + new Vector3(1.2f, 0f, 0f);
        coin.AddComponent<Collectible>();
        var model = Part(coin, "Model", Vector3.Zero, new Vector3(0.9f, 0.12f, 0.9f), PrimitiveShape.Cylinder);
        model.transform.localRotation = VectorMath.Euler(90f, 0f, 0f);
        world.Steps(3);
        Assert.False(top.activeSelf, "the bar the lens is in is drawn");
        Assert.All(rest, bar => Assert.True(bar.activeSelf, $"{bar.name} went with the bar the lens is in"));
        Assert.True(model.activeSelf, "a coin clear of the lens is hidden");

        // The coin's middle is 1.2 m from the lens and its radius 0.45, so it is clear at first.
        // Three times as large, the radius is 1.35 and the disc takes in the lens.
        model.transform.localScale = new Vector3(3f, 3f, 3f);
        world.Steps(3);
        Assert.False(model.activeSelf, "the grown coin round the lens is drawn");
        // Hiding goes through activeSelf and leaves the geometry's enabled flag alone, so it
        // cannot undo or be undone by whatever else uses that flag.
        Assert.True(model.GetComponent<PrimitiveGeometry>()!.enabled, "the lens took the coin's own switch");

        ring.transform.position += new Vector3(0f, 0f, 30f);
        model.transform.localScale = Vector3.One;
        world.Steps(3);
        Assert.True(top.activeSelf && model.activeSelf, "what the lens left stays hidden");

        ring.transform.position -= new Vector3(0f, 0f, 30f);
        world.Steps(3);
        Assert.False(top.activeSelf);
        // The hidden state is on the bar and outlives the camera, so the camera's removal has to
        // give the bar back.
        SceneObject.Destroy(cam.sceneObject);
        world.Steps(2);
        Assert.True(top.activeSelf, "a bar hidden by a camera that is gone stays hidden");
    }

    [Fact]
    public void Right_after_a_teleport_the_camera_snaps_straight_behind_and_never_into_a_wall()
    {
        var (car, cam) = world.CarWithCamera();
        world.Seconds(1f);
        // The wall's front is 2.6 behind the car and its back 3.0, so a plain snap to the follow
        // distance would put the camera in the wall.
        const float face = 37.4f;
        VehicleWorld.Box("Wall", new Vector3(40, 3, face - 0.2f), new Vector3(10, 6, 0.4f));
        var far = new Vector3(40, 0.55f, 40);
        Teleport(car, far);
        world.Steps(1);
        Assert.InRange(cam.StepPosition.Z, face + 0.2f - 1e-3f, 40f);
        // What is drawn right after the jump does not sweep through the level from the old spot.
        Assert.InRange(cam.transform.position.Z, face + 0.2f - 1e-3f, 40f);

        // Facing +x in the open, the first step sits it straight behind the car at the follow distance, no easing.
        Teleport(car, new Vector3(-60, 0.55f, -60), VectorMath.Euler(0, 90, 0));
        world.Steps(1);
        var p = car.transform.position;
        // A yaw of 90 degrees turns the car to face +x, so straight behind it is -x.
        var expected = p - Vector3.UnitX * cam.distance + Vector3.UnitY * cam.CurrentHeight;
        Assert.True(Vector3.Distance(expected, cam.StepPosition) < 0.1f, $"{cam.StepPosition} vs {expected}");
        Assert.True(Vector3.Dot(Fwd(cam.StepRotation), Vector3.UnitX) > 0.999f);
    }

    public static TheoryData<Vector3, Vector3> UnderGround => new()
    {
        { new Vector3(0, 0.5f, 0), new Vector3(0, -2f, -3f) },   // wanted point under the ground
        { new Vector3(0, 0.5f, 0), new Vector3(0, 0.05f, -3f) }, // wanted point skimming it
        { new Vector3(0, 0.3f, 0), new Vector3(0, -0.1f, -0.3f) }, // almost straight down, right by the car
    };

    [Theory]
    [MemberData(nameof(UnderGround))]
    public void The_pull_in_keeps_the_lens_above_the_ground(Vector3 from, Vector3 wanted)
    {
        var (_, cam) = world.CarWithCamera(new Vector3(30, 0.55f, 30));
        var p = cam.PullIn(from, wanted);
        // The ground is at height 0 and the lens keeps its near clip distance plus 0.1 above it.
        // Where there is no room for that, the result may be the starting point itself.
        Assert.True(p.Y >= cam.cam!.nearClipPlane + 0.1f - 1e-3f || p == from, $"{p}");
        Assert.True(p.Y > 0f);
    }

    // A roster car's body is several hull pieces: the sweep out of it used to meet its own tail first, which it then
    // ignored, so it never saw a bar the lens would graze beyond it.
    [Fact]
    public void The_pull_in_out_of_a_roster_car_stops_short_of_a_bar_that_only_the_lens_would_graze()
    {
        var cars = new SceneObject("Car Manager").AddComponent<Car>();
        cars.Initialize();
        var car = cars.SpawnCar(0, new Vector3(30, 0.55f, 30), Quaternion.Identity)!;
        var cam = world.Manager.SpawnGameCamera(car);
        world.Seconds(0.5f);
        var from = car.transform.position;
        // Low behind the car, so the way out passes through the car's own tail.
        var wanted = from + new Vector3(0, 0.6f, -5f);
        // A thin bar across the way, 8 cm under the line at its crossing: the line passes it, the lens would not.
        VehicleWorld.Box("Bar", new Vector3(from.X, from.Y + 0.29f, from.Z - 3.5f), new Vector3(4f, 0.1f, 0.1f));
        var p = cam.PullIn(from, wanted);
        // With nothing in the way the camera would end about 5.04 m out, so less than 3.5 means it
        // stopped before the bar.
        Assert.True(Vector3.Distance(p, from) < 3.5f, $"{p}, {Vector3.Distance(p, from):0.00} m out of {Vector3.Distance(wanted, from):0.00}");
    }

    [Fact]
    public void Reversing_swings_the_camera_round_to_the_nose_looking_the_way_the_car_moves()
    {
        var (car, cam) = world.CarWithCamera();
        // Holding the brake from a standstill drives the car backwards, which the negative
        // SpeedPercentage confirms before the view is judged.
        car.SetBrake(1f);
        world.Seconds(4f);
        Assert.True(car.SpeedPercentage < 0f);
        var travel = Vector3.Normalize(car.VelocityTracker with { Y = 0 });
        Assert.True(Vector3.Dot(travel, -car.transform.forward) > 0.9f);
        Assert.True(Vector3.Dot(Fwd(cam.StepRotation) with { Y = 0 }, travel) > 0.8f);
        Assert.True(Vector3.Dot(cam.StepPosition - car.transform.position, car.transform.forward) > 1f);
    }

    // Drawn between physics steps, the camera moves with the drawn car: the gap between them barely changes from frame
    // to frame, where a camera placed only at steps would jump by a step's travel.
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void At_speed_the_drawn_camera_keeps_a_steady_gap_to_the_drawn_car(int hz)
    {
        var (car, cam) = world.CarWithCamera();
        car.SetAccel(1f);
        world.Seconds(3f);
        float maxJump = 0f;
        Vector3? lastGap = null;
        for (int i = 0; i < hz / 2; i++)
        {
            world.Cars.Host.Step(1f / hz);
            // Compares the two drawn poses, not the step poses. The first frame only stores its
            // gap, since there is no earlier one to compare with.
            var gap = Physics.InterpolatedLocalToWorld(car.transform).Translation - cam.transform.position;
            if (lastGap is { } g) maxJump = MathF.Max(maxJump, Vector3.Distance(gap, g));
            lastGap = gap;
        }
        Assert.True(car.GetSpeed(false) > 25f);
        Assert.True(maxJump < 0.05f, $"gap moved {maxJump} m in one frame");
    }

    [Fact]
    public void The_car_viewpoint_takes_over_while_focused()
    {
        var (car, cam) = world.CarWithCamera();
        var view = new SceneObject("Viewpoint");
        view.transform.SetParent(car.transform, false);
        view.transform.localPosition = new Vector3(0, 1, 1);
        // The viewpoint is a child of the car and moves with it, so the camera is compared with
        // its world position after the steps.
        car.CarViewpoint = view.transform;
        world.Manager.SetGameCameraCarFocus(true);
        world.Steps(2);
        Assert.True(Vector3.Distance(view.transform.position, cam.StepPosition) < 1e-3f);
    }

    private static Vector3 Fwd(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    /// <summary>
    /// Clears both velocities along with the move, or the car would carry its old motion away from
    /// the new spot in the next steps. Without a rotation the car ends up facing +z.
    /// </summary>
    private static void Teleport(VehicleParent car, Vector3 position, Quaternion? rotation = null)
    {
        car.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        car.rb.velocity = Vector3.Zero;
        car.rb.angularVelocity = Vector3.Zero;
    }
}
