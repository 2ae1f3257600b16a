/*
 * Boots the game into the menu on a chosen date and checks whether snow falls in front of the menu
 * camera. The clock is replaced before the boot, and three seconds are stepped so that flakes can
 * gather. On a snowy date the test goes on to count the flakes in the camera's view, then starts a
 * run and expects the snow to go off with the camera.
 */
using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Tests.Core;
using Game.World;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.Flow;

/// <summary>The snow in front of the menu camera, as the game's own start into the menu brings it.</summary>
public sealed class MenuSnowTests : IDisposable
{
    private readonly CoreWorld world = new();
    /// <summary>
    /// Taken before a test replaces the static clock, so that Dispose can put it back; otherwise
    /// later tests would live on the last date set here.
    /// </summary>
    private readonly Func<DateTime> clock = TimeHelper.UtcNow;

    public void Dispose()
    {
        TimeHelper.UtcNow = clock;
        MenuState.ResetListeners();
        world.Dispose();
    }

    [Theory]
    [InlineData(12, 24, true)]
    [InlineData(12, 27, true)]
    [InlineData(12, 31, true)]
    [InlineData(12, 23, false)]
    [InlineData(1, 1, false)]
    [InlineData(7, 15, false)]
    public void Over_christmas_snow_falls_in_front_of_the_menu_camera_and_on_other_days_none(int month, int day, bool snows)
    {
        // Noon in local time, turned into UTC: converted back, it gives the same calendar day in
        // whatever time zone the test runs.
        TimeHelper.UtcNow = () => new DateTime(2026, month, day, 12, 0, 0, DateTimeKind.Local).ToUniversalTime();
        GameStart.ToMenu(world.Host);
        world.Host.StepSeconds(3f);

        var menuCamera = CameraManager.Instance!.MenuCamera;
        Assert.True(menuCamera.CameraEnabled);
        Assert.NotNull(menuCamera.snow);
        // The snow object is there on every date; only whether it is active differs.
        Assert.Equal(snows, menuCamera.snow!.activeInHierarchy);
        if (!snows) return;

        var flakes = menuCamera.snow.GetComponent<ParticleSystem>()!;
        Assert.True(flakes.particleCount > 50, $"only {flakes.particleCount} flakes after three seconds");
        var cam = menuCamera.Camera.transform;
        int inView = 0;
        foreach (ref readonly var p in flakes.Particles)
        {
            var to = p.position - cam.position;
            float ahead = Vector3.Dot(to, cam.forward);
            // A flake counts between 0.5 and 12 units ahead, less far to the side than ahead and
            // less than 0.6 of that up or down. At 5 units ahead that allows 5 sideways and 3 in
            // height.
            if (ahead > 0.5f && ahead < 12f && MathF.Abs(Vector3.Dot(to, cam.right)) < ahead && MathF.Abs(Vector3.Dot(to, cam.up)) < ahead * 0.6f)
                inView++;
        }
        Assert.True(inView > flakes.particleCount / 3, $"{inView} of {flakes.particleCount} flakes in front of the lens");

        // Play hides it: the snow belongs to the menu's view, not to the level the run drives through.
        Platform.Input.InputSystem.scripted.PressKey("Enter");
        world.Host.StepFrames(3);
        Platform.Input.InputSystem.scripted.ReleaseKey("Enter");
        Assert.True(world.Host.StepUntil(() => !menuCamera.CameraEnabled, 600), "the run never started");
        world.Host.StepFrames(3);
        Assert.False(menuCamera.snow.activeInHierarchy, "the snow stayed on with the menu camera off");
    }
}
