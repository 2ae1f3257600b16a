using System.Numerics;
using Platform.Audio;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Services;
using Platform.Tweening;
using Platform.UI;

namespace Platform.Hosting;

/// <summary>
/// Installs every platform layer in one place and connects the few seams between them: drawing reads the physics layer's
/// interpolated poses, and blob shadows find the ground with real ray casts. Headless runs get everything but drawing.
/// </summary>
public static class PlatformModules
{
    /// <summary>Installs the layers; <paramref name="window"/> adds the renderer and the interface drawing.</summary>
    public static void InstallAll(bool window)
    {
        InputSystem.Install();
        Physics.Physics.Install();
        TweenSystem.Install();
        AudioEngine.Install();
        ServiceCalls.Install();
        UiSystem.Install();
        if (window) RenderSystem.Install();
        ConnectSeams();
    }

    /// <summary>
    /// Hands the open window to the layers that draw, read the devices or play sound. The window host calls it as the
    /// window opens, before anything is installed; headless runs never do, and the layers see no window.
    /// </summary>
    public static void UseWindow(IHostWindow window)
    {
        RenderSystem.HostWindow = window;
        UiSystem.HostWindow = window;
        InputSystem.HostWindow = window;
        AudioEngine.HostWindow = window;
    }

    /// <summary>Points the renderer's hooks at the physics layer (safe to call more than once).</summary>
    public static void ConnectSeams()
    {
        RenderSystem.PoseOverride = static t => Physics.Physics.InterpolatedLocalToWorld(t);
        BlobShadow.GroundProbe = GroundUnder;
    }

    private static readonly Physics.RaycastHit[] GroundHits = new Physics.RaycastHit[32];

    private static GroundHit? GroundUnder(Vector3 origin, float distance, int mask, SceneObject? ignore)
    {
        GroundHit? best = null;
        float bestDistance = float.PositiveInfinity;
        // Every shadow asks every frame: the hits go into one buffer rather than a new array each time.
        int count = Physics.Physics.RaycastNonAlloc(origin, -Vector3.UnitY, GroundHits, distance, mask);
        for (int i = 0; i < count; i++)
        {
            var hit = GroundHits[i];
            if (hit.collider is null || hit.collider.isTrigger) continue;
            if (ignore is not null && hit.transform is { } t && t.IsChildOf(ignore.transform)) continue;
            if (hit.distance < bestDistance)
            {
                bestDistance = hit.distance;
                best = new GroundHit(hit.point, hit.normal);
            }
        }
        // Levels without colliders (plain geometry) still cast shadows on their primitives.
        return best ?? BlobShadow.DefaultProbe(origin, distance, mask, ignore);
    }
}
