using System.Numerics;
using Game.Vehicle;
using Game.World;
using Platform.Scenes;

namespace Game.Screens;

/// <summary>
/// The idle car of the menu screens, in its own container: it drops in at the level's falling spot, stands at the
/// standing spot, or drops with a push; whichever way it came, a reset puts it back at the falling spot.
/// </summary>
public sealed class MenuCar : Component
{
    public enum SpawnPosition
    {
        Falling = 0,
        Standing = 1,
        FallingPushed = 2,
    }

    public const string ContainerName = "Menu Car Container";
    public const string CarName = "MenuCar";
    public const string MenuCarTag = "MenuCar";

    private CarInput? carVehicleDebug;

    public VehicleParent? VehicleParent { get; private set; }

    public static MenuCar InstantiateMenuCar(SpawnPosition spawnPosition)
    {
        var falling = Positions.CarMenuFallingSpawn;
        var container = new SceneObject(ContainerName);
        var menuCar = container.AddComponent<MenuCar>();
        var fallPosition = falling?.position ?? new Vector3(0, 6, 0);
        var fallRotation = falling?.rotation ?? Quaternion.Identity;
        container.transform.SetPositionAndRotation(fallPosition, fallRotation);

        var car = DefaultCar(container.transform);
        if (car is null)
        {
            Log.Error("MenuCar - no car to show in the menu");
            return menuCar;
        }
        car.transform.SetParent(container.transform, true);
        switch (spawnPosition)
        {
            case SpawnPosition.Standing:
                var standing = Positions.CarMenuStandingSpawn;
                car.transform.SetPositionAndRotation(standing?.position ?? fallPosition, standing?.rotation ?? fallRotation);
                break;
            default:
                car.transform.SetPositionAndRotation(fallPosition, fallRotation);
                break;
        }
        if (car.rb.Exists()) car.rb.position = car.transform.position;
        if (spawnPosition == SpawnPosition.FallingPushed) car.AddForceDown();

        car.sceneObject.name = CarName;
        car.sceneObject.tag = MenuCarTag;
        for (int i = 0; i < car.transform.childCount; i++)
        {
            var child = car.transform.GetChild(i).sceneObject;
            if (child.tag == "Car") child.tag = MenuCarTag;
        }

        menuCar.VehicleParent = car;
        menuCar.carVehicleDebug = car.CarInput ?? car.GetComponent<CarInput>();
        menuCar.carVehicleDebug?.SetSpawnPose(fallPosition, fallRotation);
        // The car's reset part is what puts it back after a tumble on the car line; left at the template's pose, it
        // would drop the car at the level's origin, far out of the menu's view.
        if (car.VehicleDebug is { } reset)
        {
            reset.SpawnPosition = fallPosition;
            reset.SpawnRotation = fallRotation;
        }
        return menuCar;
    }

    public const float SettleSpeed = 0.3f;

    // Parked on its four wheels the idle car would creep on its tyres toward the camera over a long stay; below
    // 0.3 m/s (and 0.3 rad/s) it is held still. Tumbles and knocks are far faster and play out as they come.
    protected override void FixedUpdate()
    {
        var car = VehicleParent;
        if (!car.Exists() || car!.CanControl || car.groundedWheels < 4 || !car.rb.Exists()) return;
        var rb = car.rb;
        if (rb.velocity.Length() < SettleSpeed && rb.angularVelocity.Length() < SettleSpeed)
        {
            rb.velocity = System.Numerics.Vector3.Zero;
            rb.angularVelocity = System.Numerics.Vector3.Zero;
        }
    }

    // The car manager's template car shows player 0's chosen car; without a car manager (a bare test scene) the test
    // car stands in.
    private static VehicleParent? DefaultCar(Transform container)
    {
        if (Car.Instance?.VehicleTemplate is { } template && template.Exists())
        {
            var copy = SceneObject.Instantiate(template, container);
            copy.SetActive(true);
            var vp = copy.GetComponent<VehicleParent>();
            if (vp is not null) vp.PlayerID = 0;
            return vp;
        }
        var car = TestCarBuilder.Build(container.position, container.rotation, 0, TestCarTuning.Load());
        Sandbox.ControlledCar.Attach(car);
        return car;
    }
}
