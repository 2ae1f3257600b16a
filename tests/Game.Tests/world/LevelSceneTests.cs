using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Sandbox;
using Game.Stunts;
using Game.Vehicle;
using Game.World;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.World;

/// <summary>The shipped level scenes: what every level must hold, and driving in them through the desktop controls.</summary>
public sealed class LevelSceneTests : IDisposable
{
    private readonly LevelWorld w = new();
    private readonly List<ChallengeActionType> reports = new();

    public LevelSceneTests()
    {
        PlayerData.FlickRotation = false;
        PlayerData.AutoAcceleration = false;
        new SceneObject("Global Control").AddComponent<GlobalControl>();
        var stunts = new SceneObject("Stunt Manager").AddComponent<StuntManager>();
        stunts.Initialize();
        stunts.OnStunt += (p, t, a, d) => reports.Add(t);
    }

    public void Dispose()
    {
        StuntManager.ResetStatics();
        w.Dispose();
    }

    private static LevelName[] Shipped()
        => LevelDataLibrary.Load().Levels.Select(l => l.id).Where(l => SceneListCheck.Has(l.ToString())).ToArray();

    public static TheoryData<LevelName> ShippedLevels() => new(Shipped());

    [Fact]
    public void The_arena_and_the_city_ship_as_scene_files()
    {
        var levels = Shipped();
        Assert.Contains(LevelName.StuntArena, levels);
        Assert.Contains(LevelName.City, levels);
    }

    [Fact]
    public void Every_shipped_scene_file_loads_with_the_game_components()
    {
        foreach (var file in Directory.GetFiles(ContentPaths.Scenes, "*.json"))
        {
            var scene = SceneManager.CreateScene(Path.GetFileNameWithoutExtension(file) + "-check");
            SceneFile.Load(file, scene);
            Assert.True(scene.rootCount > 0, file);
        }
    }

    // Left alone, the menu flies its camera along the level's path; a leg that skims a building shows nothing but a
    // wall for half a minute. Along every leg the view ahead must stay open and the camera out of the buildings.
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_levels_idle_fly_through_looks_out_over_the_level_and_never_into_a_wall(LevelName level)
    {
        w.Load(level);
        var path = SceneObject.FindFirstOfType<Game.Screens.MenuCameraMovement>()!;
        Assert.NotNull(path);
        var points = Enumerable.Range(0, path.transform.childCount).Select(i => path.transform.GetChild(i)).ToList();
        Assert.True(points.Count >= 2, "the fly-through has no leg");
        const float clearAhead = 15f;
        var blocked = new List<string>();
        for (int leg = 0; leg + 1 < points.Count; leg += 2)
        {
            var from = points[leg];
            var to = points[leg + 1];
            for (int k = 0; k <= 40; k++)
            {
                float t = k / 40f;
                var at = Vector3.Lerp(from.position, to.position, t);
                var look = Vector3.Transform(Vector3.UnitZ, Quaternion.Slerp(from.rotation, to.rotation, t));
                bool inside = Physics.Raycast(at + Vector3.UnitY * 200f, -Vector3.UnitY, out var above, 400f) && above.point.Y > at.Y;
                bool wall = Physics.Raycast(at, look, out var hit, clearAhead);
                if (inside || wall)
                    blocked.Add($"leg {leg / 2} at {t:0.00} {at}: " + (inside ? "inside " + above.collider.sceneObject.name : hit.collider.sceneObject.name + $" {hit.distance:0.0} m ahead"));
            }
        }
        Assert.Empty(blocked);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_level_scene_holds_what_play_needs(LevelName level)
    {
        w.Load(level);
        Assert.Empty(w.World.Errors);
        Assert.Empty(w.World.Warnings);
        var lvl = Level.Instance;
        Assert.NotNull(lvl);
        Assert.Equal(level.ToString(), lvl!.sceneObject.scene!.name);
        // Timed runs play on every level, so each has its challenge manager, reading that level's challenges.
        Assert.NotNull(lvl.ChallengeManager);
        Assert.Equal(level, lvl.ChallengeManager!.level);
        w.World.Step();
        Assert.Equal(level, lvl.ChallengeManager.LoadedLevel);
        Assert.NotEmpty(lvl.ChallengeManager.challengeDesciptors);

        w.Positions.FindPositions();
        Assert.Empty(w.World.Warnings);
        foreach (var anchor in new[] { Positions.CarMenuFallingSpawn, Positions.CarMenuStandingSpawn, Positions.CarGameSpawn,
                     Positions.CameraMenuCar, Positions.CameraMenuWheels, Positions.UnlockBoxSpawn, Positions.MultiplayerSpawnCenter })
            Assert.Equal(level.ToString(), anchor!.sceneObject.scene!.name);
        Assert.Equal(4, Positions.MultiplayerSpawn.Length);

        var ground = SceneObject.FindGameObjectsWithTag("Ground");
        Assert.NotEmpty(ground);
        Assert.All(ground, g => Assert.NotNull(g.GetComponent<BoxCollider>()));
        Assert.Contains(SceneObject.FindGameObjectsWithTag("BlockSpawnpoint"), o => o.GetComponent<Collider>() is not null);

        // Every seat and spawn stands on the ground of the level, not in a wall or a building.
        foreach (var spot in Positions.MultiplayerSpawn.Append(Positions.CarGameSpawn!).Append(Positions.CarMenuStandingSpawn!))
        {
            Assert.True(Physics.Raycast(spot.position + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 6f), $"{spot.sceneObject.name} has no floor");
            Assert.True(hit.point.Y < spot.position.Y + 0.05f, $"{spot.sceneObject.name} at {spot.position} is inside {hit.collider.sceneObject.name}");
        }

        if (lvl is StuntArenaLevel arena)
        {
            Assert.NotNull(arena.ufoPickupSpawner);
            Assert.True(arena.ufoPickupSpawner!.transform.childCount >= 3);
            Assert.True(arena.ringAchievementTracker!.allRings.Count >= 3);
        }
        if (lvl is CityLevel city) Assert.True(city.gateUnlockChecker!.gates.Length >= 3);

        // What makes it a playground: rails of several shapes, pick-ups, zones and pads, and the gift hunt's ground.
        var rails = SceneObject.FindAllOfType<Rail>();
        Assert.True(rails.Length >= 3, $"{rails.Length} rails");
        int railLayer = Layers.NameToLayer(VehicleLayers.RailName);
        foreach (var rail in rails)
        {
            Assert.True(rail.Distance() > 10f, rail.sceneObject.name);
            Assert.NotEmpty(rail.myColliders);
            Assert.All(rail.myColliders, c => Assert.Equal(railLayer, c.sceneObject.layer));
        }
        var pickUps = SceneObject.FindAllOfType<Collectible>();
        Assert.Contains(pickUps, c => c.Subject == Collectible.Type.Coin);
        Assert.Contains(pickUps, c => c.Subject == Collectible.Type.Clock);
        // Free roam counts the clocks, and only them.
        Assert.Equal(pickUps.Count(c => c.Subject == Collectible.Type.Clock), SceneObject.FindAllOfType<IClockPickup>().Count(c => c.IsClock));
        Assert.NotEmpty(SceneObject.FindAllOfType<RigidbodyBreakable>());
        Assert.NotEmpty(SceneObject.FindAllOfType<CheckDriftzone>());
        Assert.NotEmpty(SceneObject.FindAllOfType<ConeGate>());
        Assert.NotEmpty(SceneObject.FindAllOfType<DeathZone>());
        Assert.NotEmpty(SceneObject.FindAllOfType<ForceField>());
        Assert.NotEmpty(SceneObject.FindAllOfType<JumpPad>());
        Assert.NotNull(lvl.giftSpawner);
        lvl.giftSpawner!.GeneratePositions();
        Assert.Equal(lvl.giftSpawner.totalGiftAmount, lvl.giftSpawner.spawnPositions.Count);
    }

    // A challenge whose top target asks for more than the level holds can never be finished once its targets have
    // grown that far: so many crates to smash with only two in the level, a grind longer than any rail.
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_challenges_top_target_fits_what_its_level_holds(LevelName level)
    {
        w.Load(level);
        w.World.Step();
        var obstacles = SceneObject.FindAllOfType<CheckBreakables>();
        var pickUps = SceneObject.FindAllOfType<Collectible>();
        float longestRail = SceneObject.FindAllOfType<Rail>().Max(r => r.Distance());
        // The car latches a few metres along a rail, so a single grind never runs its whole length.
        const float latching = 10f;
        var holds = new Dictionary<ChallengeActionType, float>
        {
            [ChallengeActionType.HitBoxes] = obstacles.Any(o => o.MyType == ChallengeActionType.HitBoxes && o.repeatable)
                ? float.MaxValue : obstacles.Count(o => o.MyType == ChallengeActionType.HitBoxes),
            [ChallengeActionType.EnterRing] = obstacles.Any(o => o.MyType == ChallengeActionType.EnterRing && o.repeatable)
                ? float.MaxValue : obstacles.Count(o => o.MyType == ChallengeActionType.EnterRing),
            [ChallengeActionType.CollectCoins] = pickUps.Count(c => c.Subject == Collectible.Type.Coin),
            [ChallengeActionType.CollectClocks] = pickUps.Count(c => c.Subject == Collectible.Type.Clock),
        };
        var problems = new List<string>();
        foreach (var d in Level.Instance!.ChallengeManager!.challengeDesciptors)
        {
            foreach (var a in d.Actions)
            {
                if (holds.TryGetValue(a.Type, out float there) && a.TargetMax > there)
                    problems.Add($"{d.Hash} asks up to {a.TargetMax} {a.Type}, the level holds {there}");
                bool oneGrind = d.ResetCondition.Contains(ChallengeCondition.EndOfStunt);
                if (a.Type == ChallengeActionType.DoGrind && oneGrind && a.TargetMax > longestRail - latching)
                    problems.Add($"{d.Hash} asks a grind of {a.TargetMax} m, the longest rail is {longestRail:0} m");
            }
        }
        Assert.Empty(problems);
    }

    // The star hunt: every star of the level is the hunt's, and the hunt's car is one of the roster's.
    [Fact]
    public void The_citys_stars_all_belong_to_its_star_hunt()
    {
        w.Load(LevelName.City);
        var hunt = SceneObject.FindFirstOfType<TechtropolisStarChecker>();
        Assert.NotNull(hunt);
        var stars = SceneObject.FindAllOfType<Collectible>().Where(c => c.Subject == Collectible.Type.Star).ToArray();
        Assert.True(stars.Length >= 5, $"{stars.Length} stars");
        Assert.Equal(stars.OrderBy(s => s.sceneObject.name), hunt!.stars.OrderBy(s => s.sceneObject.name));
        Assert.NotNull(Resources.Load<CarDataLibrary>(CarDataLibrary.ResourceName)!.GetCar(hunt.car));
    }

    // Through the desktop controls: lined up behind the arena's straight rail, the car drives onto it, is carried along
    // it taking the coins above it, and the stunt hub counts the grind.
    [Fact]
    public void Driving_onto_the_arenas_straight_rail_grinds_it_and_takes_its_coins()
    {
        w.Load(LevelName.StuntArena);
        var rail = SceneObject.Find("Rail straight")!.GetComponent<Rail>()!;
        var start = rail.PointOnRail(0f);
        var car = Drive(new Vector3(start.X, 0.6f, start.Z - 14f), Quaternion.Identity);
        InputSystem.scripted.PressKey("Up Arrow");
        Assert.True(w.World.Host.StepUntil(() => car.Grinding, 60 * 8), $"never latched; the car is at {car.transform.position}");
        var latchedAt = car.transform.position;
        Assert.True(w.World.Host.StepUntil(() => reports.Contains(ChallengeActionType.CollectCoins), 60 * 15), "took no coin off the rail");
        Assert.True(car.Grinding, "the grind let go before the coins");
        Assert.True(car.transform.position.Z > latchedAt.Z + 5f && MathF.Abs(car.transform.position.X - start.X) < 0.5f, $"not carried along the rail: {car.transform.position}");
        Assert.Contains(ChallengeActionType.DoGrind, reports);
    }

    // Full throttle in a straight line from the game spawn, each way round: the car must still be in the level.
    [Theory]
    [InlineData(LevelName.StuntArena, 0f)]
    [InlineData(LevelName.StuntArena, 90f)]
    [InlineData(LevelName.StuntArena, 180f)]
    [InlineData(LevelName.StuntArena, 270f)]
    [InlineData(LevelName.City, 0f)]
    [InlineData(LevelName.City, 90f)]
    [InlineData(LevelName.City, 180f)]
    [InlineData(LevelName.City, 270f)]
    public void Driving_straight_for_twenty_seconds_never_leaves_the_level(LevelName level, float heading)
    {
        w.Load(level);
        w.Positions.FindPositions();
        var ground = SceneObject.FindWithTag("Ground")!;
        var half = ground.GetComponent<PrimitiveGeometry>()!.size * 0.5f;
        var spawn = Positions.CarGameSpawn!;
        var car = Drive(spawn.position, spawn.rotation * VectorMath.Euler(0, heading, 0));
        InputSystem.scripted.PressKey("Up Arrow");
        InputSystem.scripted.PressKey("Left Shift");
        var centre = ground.transform.position;
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            w.World.Step();
            var p = car.transform.position;
            Assert.True(p.Y > -1f && MathF.Abs(p.X - centre.X) < half.X && MathF.Abs(p.Z - centre.Z) < half.Z,
                $"the car left {level} at {p} after {frame / 60f:0.0} s");
        }
    }

    // Two boxes whose top faces lie in one plane over the same ground flicker and step where they meet, the nearer
    // face never winning (a gate's bottom bar once sat flush with the road, and its foot showed a stair of green and
    // grey). Upright boxes only: their tops are the faces the player looks down on.
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void No_two_upright_boxes_show_their_top_faces_in_one_plane(LevelName level)
    {
        w.Load(level);
        var tops = SceneObject.FindAllOfType<PrimitiveGeometry>()
            .Where(g => g.shape == PrimitiveShape.Box && g.sceneObject.activeInHierarchy && MathF.Abs(g.transform.up.Y) > 0.9999f)
            .Select(g => (name: g.sceneObject.name, g.color, box: new Bounds(g.center, g.size / 2f).Transformed(g.transform.localToWorldMatrix)))
            .ToList();
        var flush = new List<string>();
        for (int i = 0; i < tops.Count; i++)
            for (int j = i + 1; j < tops.Count; j++)
            {
                var (a, b) = (tops[i].box, tops[j].box);
                bool overlap = MathF.Min(a.max.X, b.max.X) - MathF.Max(a.min.X, b.min.X) > 0.01f
                    && MathF.Min(a.max.Z, b.max.Z) - MathF.Max(a.min.Z, b.min.Z) > 0.01f;
                // Faces of one colour fighting look the same whichever wins (a rail's bars overlap at their joints).
                if (overlap && MathF.Abs(a.max.Y - b.max.Y) < 0.005f && tops[i].color != tops[j].color) flush.Add($"{tops[i].name} and {tops[j].name} at {a.max.Y:0.000}");
            }
        Assert.True(flush.Count == 0, string.Join("; ", flush));
    }


    // A car leaving a kicker flies straight on over its first 25 m: no grind rail may stand in that lane, or a jump
    // ends with the car caught on the rail (the city's plaza kicker once faced straight into the plaza's rail).
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void No_kicker_launches_a_car_into_a_grind_rail(LevelName level)
    {
        w.Load(level);
        var kickers = SceneObject.FindAllOfType<PrimitiveGeometry>()
            .Where(g => g.shape == PrimitiveShape.Ramp && g.sceneObject.name.Contains("kicker", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.NotEmpty(kickers);
        var rails = SceneObject.FindAllOfType<Rail>().Where(r => r.transforms.Length >= 2).ToList();
        Assert.NotEmpty(rails);
        var inTheWay = new List<string>();
        foreach (var k in kickers)
        {
            var t = k.transform;
            var ahead = Vector3.Normalize(new Vector3(t.forward.X, 0f, t.forward.Z));
            var side = new Vector3(ahead.Z, 0f, -ahead.X);
            var lip = t.position + ahead * (k.size.Z * 0.5f);
            float halfLane = k.size.X * 0.5f + 1.5f;
            foreach (var r in rails)
            {
                // A rail laid up the kicker itself is its grind line, meant to be ridden off the lip.
                bool onTheKicker = r.transforms.Any(p =>
                {
                    var d = p.position - lip;
                    float along = Vector3.Dot(d, ahead);
                    return along >= -k.size.Z && along <= 0.5f && MathF.Abs(Vector3.Dot(d, side)) < k.size.X * 0.5f;
                });
                if (onTheKicker) continue;
                for (int i = 0; i + 1 < r.transforms.Length; i++)
                {
                    Vector3 a = r.transforms[i].position, b = r.transforms[i + 1].position;
                    for (float f = 0f; f <= 1f; f += 0.05f)
                    {
                        var d = Vector3.Lerp(a, b, f) - lip;
                        float along = Vector3.Dot(d, ahead);
                        if (along > 0.5f && along < 25f && MathF.Abs(Vector3.Dot(d, side)) < halfLane)
                        {
                            inTheWay.Add($"{r.sceneObject.name} {along:0} m ahead of {k.sceneObject.name}");
                            break;
                        }
                    }
                }
            }
        }
        Assert.True(inTheWay.Count == 0, string.Join("; ", inTheWay.Distinct()));
    }

    [Fact]
    public void A_back_flip_held_from_the_big_kicker_lands_on_the_wheels_on_the_big_landing()
    {
        w.Load(LevelName.StuntArena);
        w.Positions.FindPositions();
        var spawn = Positions.CarGameSpawn!;
        var car = Drive(spawn.position, spawn.rotation);
        var keys = InputSystem.scripted;
        var kicker = SceneObject.Find("Big kicker")!;
        var landing = SceneObject.Find("Big landing")!;
        float kickerEnd = kicker.transform.position.Z + 9f;
        float half = landing.GetComponent<PrimitiveGeometry>()!.size.Z * 0.5f;
        float landingStart = landing.transform.position.Z - half, landingEnd = landing.transform.position.Z + half;

        keys.PressKey("Up Arrow");
        Assert.True(w.World.Host.StepUntil(() => car.transform.position.Z > kickerEnd - 4f && car.groundedWheels == 0, 60 * 30), "never took off the big kicker");
        reports.Clear();
        keys.PressKey("K");
        // Held from the take-off. Off this nose-high kicker the held key lets go by itself a little short of a whole
        // flip, or is still easing off when the car starts coming down; the player taps it again and lets go once the flip
        // counts, on seeing it called.
        float held = 0f;
        bool again = false;
        Assert.True(w.World.Host.StepUntil(() =>
        {
            held += w.World.FrameSeconds;
            if (!again && held > 0.5f && (car.rb.angularVelocity.Length() < 0.5f || held > 1.7f))
            {
                again = true;
                keys.ReleaseKey("K");
                keys.At(1, k => k.PressKey("K"));
            }
            if (reports.Contains(ChallengeActionType.DoFlipBack)) keys.ReleaseKey("K");
            return car.groundedWheels >= 2;
        }, 60 * 5), "never came down");
        keys.ReleaseKey("K");
        var touchdown = car.transform.position;
        w.World.Host.StepFrames(60);

        // A counted flip comes down tail first, on the long landing or the flat run-out just past its foot.
        Assert.InRange(touchdown.Z, landingStart, landingEnd + 10f);
        Assert.True(Vector3.Dot(car.transform.up, Vector3.UnitY) > 0.9f, $"up {car.transform.up} after landing at {touchdown}");
        Assert.True(car.groundedWheels >= 2, $"{car.groundedWheels} wheels down at {car.transform.position}, up {car.transform.up}, landed at {touchdown}");
        Assert.True(reports.Contains(ChallengeActionType.DoFlipBack), $"no back flip counted in {held:0.00} s of air (tapped again: {again}), landed at {touchdown}");
        Assert.DoesNotContain(ChallengeActionType.DoFlipFront, reports);
        Assert.True(SceneObject.Find("Ring big gap")!.GetComponent<CheckBreakables>()!.isHit, "the flight missed the ring over the big gap");
    }

    // The player's car as the game spawns it: the default roster car from the car manager.
    private VehicleParent Drive(Vector3 at, Quaternion facing)
    {
        var manager = new SceneObject("Car Manager").AddComponent<Car>();
        manager.Initialize();
        var car = manager.SpawnCar(0, at, facing)!;
        car.CanControl = true;
        w.World.Host.StepFrames(1);
        return car;
    }
}
