/*
 * Checks how the camera manager gives each player a gameplay camera, shares the screen among them
 * and passes switches and hook calls on to them. The tests work through a CameraWorld, which holds
 * the cars and the manager; Players fills it with one car and camera per player and steps it
 * before anything is read. The expected rectangles depend on the headless screen size, a static
 * value that the constructor sets and Dispose puts back.
 */
using System.Numerics;
using Game.Flow;
using Game.Stunts;
using Game.Vehicle;
using Game.World;
using Platform.Audio;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.World;

public sealed class CameraManagerTests : IDisposable
{
    private readonly CameraWorld world = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the size from before the
    /// test set its own.
    /// </summary>
    private readonly (int, int) screenBefore = RenderSystem.HeadlessScreenSize;

    public CameraManagerTests() => RenderSystem.HeadlessScreenSize = (1920, 1080);

    public void Dispose()
    {
        RenderSystem.HeadlessScreenSize = screenBefore;
        world.Dispose();
    }

    private List<CameraController> Players(int n)
    {
        var cams = new List<CameraController>();
        // The list is filled in player order, so cams[i] is the camera of player i throughout the
        // tests.
        for (int i = 0; i < n; i++) cams.Add(world.Manager.SpawnGameCamera(world.Cars.Car(new Vector3(i * 10f, 0.55f, 0), player: i)));
        world.Steps(2);
        return cams;
    }

    // Pixel rectangles (x, y from the bottom left, width, height) on a 1920 x 1080 screen, 10 pixels between views.
    public static TheoryData<int, int[][]> Layouts => new()
    {
        { 1, new[] { new[] { 0, 0, 1920, 1080 } } },
        { 2, new[] { new[] { 0, 545, 1920, 535 }, new[] { 0, 0, 1920, 535 } } },
        { 3, new[] { new[] { 0, 545, 955, 535 }, new[] { 965, 545, 955, 535 }, new[] { 0, 0, 955, 535 } } },
        { 4, new[] { new[] { 0, 545, 955, 535 }, new[] { 965, 545, 955, 535 }, new[] { 0, 0, 955, 535 }, new[] { 965, 0, 955, 535 } } },
    };

    /// <summary>
    /// A view is half the screen less half the gap: (1080 - 10) / 2 = 535 high and (1920 - 10) / 2
    /// = 955 wide. The upper row therefore starts at 535 + 10 = 545 and the right column at 955 +
    /// 10 = 965. With three players the bottom right quarter stays empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Views_for_one_to_four_players_leave_ten_pixels_between_them(int players, int[][] expected)
    {
        var cams = Players(players);
        for (int i = 0; i < players; i++)
        {
            var p = cams[i].cam!.pixelRect;
            Assert.Equal(expected[i], new[] { p.x, p.y, p.width, p.height });
        }
    }

    [Fact]
    public void Removing_one_players_camera_keeps_the_others_at_their_players_places()
    {
        var cams = Players(3);
        world.Manager.DestroyGameCamera(1);
        world.Steps(1);
        // Player 1's place stays empty instead of closing up, so player 2 is still found under 2.
        Assert.Null(world.Manager.PlayerCamera(1));
        Assert.Same(cams[0], world.Manager.PlayerCamera(0));
        Assert.Same(cams[2], world.Manager.PlayerCamera(2));
        // The two left share the screen top and bottom.
        Assert.Equal(545, cams[0].cam!.pixelRect.y);
        Assert.Equal(0, cams[2].cam!.pixelRect.y);

        // Player 1 comes back into its own place.
        var back = world.Manager.SpawnGameCamera(world.Cars.Car(new Vector3(50, 0.55f, 0), player: 1));
        Assert.Same(back, world.Manager.PlayerCamera(1));
        // The list runs in player order, not in the order of spawning: the newest camera stands in
        // the middle.
        Assert.Equal(new[] { cams[0], back, cams[2] }, world.Manager.CameraControllers);

        // The camera that goes here is player 2's, the last in the list, although player 1's was
        // made later. With player 0's gone as well, player 1's is alone and fills the screen.
        world.Manager.DestroyLastSpawnedGameCamera();
        world.Manager.DestroyGameCamera(0);
        Assert.Same(back, world.Manager.PlayerCamera(1));
        Assert.Equal(new PixelRect(0, 0, 1920, 1080), back.cam!.pixelRect);
        world.Manager.DestroyAllGameCameras();
        Assert.Empty(world.Manager.CameraControllers);
        Assert.Null(world.Manager.PlayerCamera(0));
    }

    [Fact]
    public void A_new_car_for_a_player_gets_that_players_camera_back()
    {
        var cams = Players(2);
        var replacement = world.Cars.Car(new Vector3(0, 0.55f, 30), player: 1);
        world.Manager.AssignGameCamera(replacement);
        Assert.Same(cams[1], replacement.CameraController);
        Assert.Same(replacement, cams[1].Target);
        // Spawning for a player who already has a camera returns that camera, so the count stays
        // at two.
        Assert.Same(cams[1], world.Manager.SpawnGameCamera(replacement));
        Assert.Equal(2, world.Manager.GameCameraCount);
    }

    [Fact]
    public void Each_camera_shows_its_own_player_layer_hides_its_own_excluding_layer_and_hears_for_its_player()
    {
        var cams = Players(2);
        for (int i = 0; i < 2; i++)
        {
            var cam = cams[i].cam!;
            // With two players this swaps the index: 0 gives 1 and 1 gives 0.
            int other = 1 - i;
            Assert.True(cam.DrawsLayer(MultiplayerInfo.GetPlayerLayer(i)));
            Assert.False(cam.DrawsLayer(MultiplayerInfo.GetPlayerLayer(other)));
            // What lies on a player's excluding layer is seen by the other view only, the reverse
            // of the player layer.
            Assert.False(cam.DrawsLayer(MultiplayerInfo.GetExcludingPlayerLayer(i)));
            Assert.True(cam.DrawsLayer(MultiplayerInfo.GetExcludingPlayerLayer(other)));
            Assert.True(cam.DrawsLayer(0));
            // The camera's own texts and streaks are on its player's layer, so no other view sees them.
            Assert.Equal(MultiplayerInfo.GetPlayerLayer(i), cams[i].bankedText!.layer);
            Assert.Equal(i, cams[i].GetComponentInChildren<AudioListener>()!.listenerNumber);
        }
    }

    [Fact]
    public void Switches_reach_every_camera()
    {
        var cams = Players(3);
        world.Manager.SetGameCameraEffectsEnabled(true);
        world.Manager.SetGameCameraStaticLookAt(true);
        world.Manager.SetGameCameraCarFocus(true);
        Assert.All(cams, c => Assert.True(c.allowCameraEffects && c.StaticLookAt && c.viewCar));
        world.Manager.SetGameCameraEffectsEnabled(false);
        world.Manager.SetGameCameraStaticLookAt(false);
        // Both switches must be off on each camera, hence the "or" inside the False. The car focus
        // was not switched back, so it is left out.
        Assert.All(cams, c => Assert.False(c.allowCameraEffects || c.StaticLookAt));
    }

    [Fact]
    public void The_stunt_hub_and_the_horn_reach_the_players_camera()
    {
        var cams = Players(2);
        // The hook is a static delegate whose first argument is the player's index, so only that
        // player's camera may be armed.
        StuntHooks.CinematicCameraAt!(1, new Vector3(10, 5, 40));
        Assert.True(cams[1].CinematicArmed);
        Assert.False(cams[0].CinematicArmed);

        var car = cams[0].Target!;
        // The horn and stick hooks get only the input component; the camera is found through the
        // car that it sits on.
        var input = car.sceneObject.AddComponent<CarInput>();
        var events = new List<bool>();
        cams[0].OnCinematicStateChanged += events.Add;
        CarInputHooks.ToggleManualStaticCam!(input, 2f);
        Assert.True(cams[0].InCinematicCam);
        // The 2 passed to the hook is the height above the car at which the still camera is
        // placed.
        Assert.Equal(car.transform.position + Vector3.UnitY * 2f, cams[0].CinematicCameraPosition);
        Assert.Equal(new[] { true }, events);

        CarInputHooks.SetCameraStickInput!(input, new Vector3(1, 0, 0));
        // Stick x becomes the car's own forward axis: (1, 0, 0) turns into (0, 0, 1) in car space
        // and is then rotated into the world.
        Assert.Equal(car.transform.TransformDirection(new Vector3(0, 0, 1)), cams[0].manualCameraMovement);
    }

    [Fact]
    public void The_menu_camera_is_made_once()
    {
        // The property is read before any explicit spawn; the second read, the spawn call and the
        // field must all give this same object.
        var first = world.Manager.MenuCamera;
        Assert.Same(first, world.Manager.MenuCamera);
        world.Manager.SpawnMenuCameraIfNeeded();
        Assert.Same(first, world.Manager.menuCamera);
    }
}
