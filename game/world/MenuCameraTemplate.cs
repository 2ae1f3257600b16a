using System.Numerics;
using Game.Screens;
using Platform.Rendering;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Game.World;

/// <summary>
/// The menu camera as the camera manager copies it: the camera with its controller, and in front of the lens the
/// Christmas snowfall, which the controller shows only while the camera is on and the Christmas window is open.
/// </summary>
public static class MenuCameraTemplate
{
    public const string SnowName = "Snow";

    // Flakes start in a ball above and ahead of the lens and sink through the view for a few seconds; the emitter rides
    // with the camera, so the fly-through flies through falling snow too.
    internal static readonly Vector3 SnowOffset = new(0f, 2.5f, 5f);
    internal const float SnowRate = 45f;
    internal const float SnowLifetime = 5f;
    internal const int SnowMaxFlakes = 300;

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("Menu Camera");
        root.AddComponent<Camera>();
        var controller = root.AddComponent<MenuCameraController>();

        var snow = SceneObject.CreateTemplate(SnowName);
        snow.transform.SetParent(root.transform, false);
        snow.transform.localPosition = SnowOffset;
        // The emitter's forward axis points straight down.
        snow.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var flakes = snow.AddComponent<ParticleSystem>();
        flakes.emissionRate = SnowRate;
        flakes.startLifetime = SnowLifetime;
        flakes.startSpeed = 0.7f;
        flakes.spreadAngle = 30f;
        flakes.gravityModifier = 0.02f;
        flakes.shapeRadius = 4.5f;
        flakes.startSize = 0.07f;
        flakes.endSizeMultiplier = 0.8f;
        flakes.startColor = new Color(1f, 1f, 1f, 0.95f);
        flakes.endColor = new Color(1f, 1f, 1f, 0f);
        flakes.additive = false;
        flakes.maxParticles = SnowMaxFlakes;
        // Steady snow holds about rate x lifetime flakes: room for all of them now, not while the menu is on screen.
        flakes.Reserve(SnowMaxFlakes);
        flakes.Seed(2412);
        controller.snow = snow;
        return root;
    }
}
