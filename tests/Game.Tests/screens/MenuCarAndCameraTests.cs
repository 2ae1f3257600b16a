/*
 * Covers the menu's scenery in motion: the car dropped or parked on its spot, the camera that
 * follows or glides between spots, and the path component that flies a target along pairs of
 * points. MenuWorld supplies the spots and the cameras, and time passes when a test steps
 * world.Gui, so positions can be checked after a known number of seconds.
 */
using System.Numerics;
using Game.Core;
using Game.Screens;
using Platform.Scenes;

namespace Game.Tests.Screens;

public sealed class MenuCarAndCameraTests : IDisposable
{
    private readonly MenuWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(MenuCar.SpawnPosition.Falling, false)]
    [InlineData(MenuCar.SpawnPosition.Standing, true)]
    [InlineData(MenuCar.SpawnPosition.FallingPushed, false)]
    public void The_car_arrives_at_its_spot_and_a_reset_always_puts_it_back_at_the_falling_spot(MenuCar.SpawnPosition spawn, bool standing)
    {
        var menuCar = MenuCar.InstantiateMenuCar(spawn);
        var car = menuCar.VehicleParent!;
        Assert.Equal(MenuCar.ContainerName, menuCar.sceneObject.name);
        Assert.Equal(MenuCar.CarName, car.sceneObject.name);
        Assert.Equal(MenuCar.MenuCarTag, car.sceneObject.tag);
        Assert.Same(menuCar.transform, car.transform.parent);
        var expected = standing ? MenuWorld.StandingSpot : MenuWorld.FallingSpot;
        Assert.True(Vector3.Distance(expected, car.transform.position) < 0.01f);
        // The reset spot is read from the car's input and not by resetting; for the standing car
        // it differs from where the car is now.
        Assert.Equal(MenuWorld.FallingSpot, car.GetComponent<Game.Vehicle.CarInput>()!.SpawnPosition);
    }

    [Fact]
    public void A_pushed_car_drops_at_once_while_a_falling_one_starts_from_rest()
    {
        // One at a time: two cars at the same spot would shove each other apart.
        float FirstStepFall(MenuCar.SpawnPosition spawn, out float mass)
        {
            var menuCar = MenuCar.InstantiateMenuCar(spawn);
            var car = menuCar.VehicleParent!;
            mass = car.rb.mass;
            // Read before the first step, while gravity has had no time to act.
            if (spawn == MenuCar.SpawnPosition.Falling) Assert.Equal(Vector3.Zero, car.rb.velocity);
            world.Gui.Step();
            float vy = car.rb.velocity.Y;
            SceneObject.Destroy(menuCar.sceneObject);
            // A further step lets the removal take effect before the next car is made at the same
            // spot.
            world.Gui.Step();
            return vy;
        }
        float pushed = FirstStepFall(MenuCar.SpawnPosition.FallingPushed, out float mass);
        float falling = FirstStepFall(MenuCar.SpawnPosition.Falling, out _);
        // The impulse of 20 straight down shows in the first step, on top of what gravity adds.
        Assert.True(pushed < falling - 20f / mass * 0.9f, $"pushed {pushed}, falling {falling}");
    }

    [Fact]
    public void A_parked_menu_car_stays_where_it_stands()
    {
        var ground = new SceneObject("Ground");
        ground.transform.position = MenuWorld.StandingSpot - new Vector3(0, 1.1f, 0);
        ground.AddComponent<Platform.Physics.BoxCollider>().size = new Vector3(60, 1, 60);
        var car = MenuCar.InstantiateMenuCar(MenuCar.SpawnPosition.Standing).VehicleParent!;
        // The car gets two seconds to settle on its springs first, so that movement is not taken
        // for creeping.
        world.Gui.Seconds(2f);
        var settled = car.transform.position;
        Assert.Equal(4, car.groundedWheels);
        world.Gui.Seconds(20f);
        Assert.True(Vector3.Distance(settled, car.transform.position) < 0.05f, $"crept from {settled} to {car.transform.position}");
    }

    [Fact]
    public void The_menu_camera_follows_its_spot_and_a_running_move_wins_over_a_later_instant_one()
    {
        world.Cameras.SpawnMenuCameraIfNeeded();
        var cam = world.Cameras.menuCamera!;
        var a = MenuWorld.Spot("A", new Vector3(1, 2, 3));
        var b = MenuWorld.Spot("B", new Vector3(10, 2, 3));
        cam.MoveMenuCameraToPosition(a, instant: true);
        world.Gui.Step();
        Assert.Equal(a.position, cam.transform.position);
        a.position = new Vector3(1, 5, 3); // a moving spot carries the view along
        world.Gui.Step();
        Assert.Equal(a.position, cam.transform.position);

        cam.MoveMenuCameraToPosition(b, instant: false);
        // Sent while the glide to B is running, so it must be dropped: the camera still ends at B
        // with B as its location.
        cam.MoveMenuCameraToPosition(a, instant: true);
        Assert.True(cam.IsTweeningInMenu);
        world.Gui.Seconds(0.6f);
        Assert.False(cam.IsTweeningInMenu);
        Assert.Same(b, cam.MenuLocation);
        Assert.True(Vector3.Distance(b.position, cam.transform.position) < 0.01f);
    }

    /// <summary>
    /// Builds a path whose points are child objects. Their order as children is the order of
    /// flight, and the positions are given in world space.
    /// </summary>
    private MenuCameraMovement Path(Transform target, params Vector3[] points)
    {
        var o = new SceneObject("Path");
        var path = o.AddComponent<MenuCameraMovement>();
        path.cameraTarget = target;
        foreach (var p in points)
        {
            var point = new SceneObject("Point");
            point.transform.SetParent(o.transform, false);
            point.transform.position = p;
        }
        return path;
    }

    [Fact]
    public void Four_points_fly_in_pairs_and_a_reset_goes_home_and_carries_on_with_the_next_leg()
    {
        var target = MenuWorld.Spot("Target", new Vector3(0, 1, 0));
        var path = Path(target, new(0, 0, 0), new(2, 0, 0), new(0, 0, 10), new(0, 0, 12));
        path.MoveTransform();
        // CurrentPath already points past the pair being flown: 2 while flying from point 0 to
        // point 1.
        Assert.Equal(2, path.CurrentPath);
        world.Gui.Seconds(1.1f); // 2 units at 2 units a second
        // The first leg took 1 s and the second has started by itself; 0.1 s in, the target is
        // still within 0.05 of that leg's first point.
        Assert.Equal(new Vector3(0, 0, 10), target.position, new Vec3Near());
        Assert.Equal(4, path.CurrentPath);

        path.ResetMovement();
        Assert.Equal(new Vector3(0, 1, 0), target.position);
        path.MoveTransform();
        // Past the last pair the flight starts again with the first.
        Assert.Equal(2, path.CurrentPath);
        // The target jumps to the first point within the call, before any frame has passed.
        Assert.Equal(new Vector3(0, 0, 0), target.position);
    }

    [Fact]
    public void The_fly_through_flies_leg_after_leg_turning_as_it_goes_and_makes_nothing_once_under_way()
    {
        var target = MenuWorld.Spot("Target", new Vector3(0, 1, 0));
        var path = Path(target, new(0, 0, 0), new(2, 0, 0), new(0, 0, 10), new(0, 0, 14));
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Child 3 is the end of the second leg, so the turn happens on the way there from point 2.
        path.transform.GetChild(3).rotation = turned;
        path.MoveTransform();
        world.Gui.Seconds(1.1f);
        Assert.Equal(4, path.CurrentPath);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Half-way along the second leg, the view has turned half-way; then on through two more legs.
        world.Gui.Seconds(1f);
        var halfWay = target.rotation;
        // The legs take 1 s and 2 s in turn. About 5.3 s after the start the path is on its fourth
        // leg, the second pair again, hence the 4 below.
        world.Gui.Seconds(3.2f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        // The dot product of two unit quaternions is 1 when they agree. The lower bound allows for
        // the view being slightly past half-way, the upper one for rounding.
        Assert.InRange(Quaternion.Dot(halfWay, Quaternion.Slerp(Quaternion.Identity, turned, 0.5f)), 0.98f, 1.01f);
        Assert.True(path.Moving);
        Assert.Equal(4, path.CurrentPath);
        Assert.Equal(0, made);
        path.ResetMovement();
        Assert.False(path.Moving);
    }

    [Fact]
    public void A_path_of_one_point_goes_nowhere()
    {
        var target = MenuWorld.Spot("Target", new Vector3(0, 1, 0));
        // One point makes no pair, so there is no leg to fly and the target keeps its place.
        var path = Path(target, new Vector3(5, 5, 5));
        path.MoveTransform();
        world.Gui.Seconds(1f);
        Assert.Equal(new Vector3(0, 1, 0), target.position);
    }

    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.05f;
        /// <summary>
        /// Nearness gives no usable hash, so all vectors share one; otherwise two that count as
        /// equal could hash differently.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
