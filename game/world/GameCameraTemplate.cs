using System.Numerics;
using Game.Vehicle;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// The gameplay camera as the camera manager copies it for each player: a root that the chase moves, and under it the
/// lens (shake, camera, audio listener) carrying the two combo texts and the boost streaks in front of it. The chase's
/// framing comes from the shipped camera tuning (<see cref="GameCameraTuning"/>); without one the camera keeps its own
/// defaults.
/// </summary>
public static class GameCameraTemplate
{
    public const float NearClip = 0.1f;
    public const float FarClip = 600f;
    public const string BankedWord = "BANKED!";
    public const string WreckedWord = "WRECKED!";

    private static readonly Color BankedColor = new(0.55f, 1f, 0.45f);
    private static readonly Color WreckedColor = new(1f, 0.32f, 0.28f);

    /// <param name="tuningResource">The tuning resource to read, or null for the camera's built-in defaults.</param>
    public static SceneObject Build(string? tuningResource = GameCameraTuning.ResourceName)
    {
        VehicleLayers.EnsureNamed();
        var root = SceneObject.CreateTemplate("Game Camera");
        var controller = root.AddComponent<CameraController>();
        if (tuningResource is not null) GameCameraTuning.Load(tuningResource)?.ApplyTo(controller);

        var lens = Child(root, "Lens", Vector3.Zero);
        var shake = lens.AddComponent<CameraShake>();
        var cam = lens.AddComponent<Camera>();
        cam.nearClipPlane = NearClip;
        cam.farClipPlane = FarClip;
        cam.fieldOfView = CameraController.CalculateVerticalFOV(controller.slowFov, 16f / 9f);
        lens.AddComponent<AudioListener>();
        // Every player's own layer is hidden here; each camera shows its own player's when it is initialised.
        cam.cullingMask = ~Layers.GetMask("Player0", "Player1", "Player2", "Player3");

        controller.cam = cam;
        controller.cameraShake = shake;
        controller.bankedText = Text(lens, "Banked Text", BankedWord, BankedColor);
        controller.quoltText = Text(lens, "Quolt Text", WreckedWord, WreckedColor);
        controller.boostLines = Streaks(lens, "Boost Lines", 30, 1.5f, 2.4f, 0.018f, new Color(0.75f, 0.95f, 1f, 0.5f), 11);
        controller.speedWaves = Streaks(lens, "Speed Waves", 10, 1.8f, 2.8f, 0.25f, new Color(0.4f, 0.7f, 1f, 0.3f), 5);

        // The level blocks the lens; cars, the per-player layers and ray-ignoring helpers do not.
        int skip = Physics.IgnoreRaycastLayer;
        for (int i = 0; i < 4; i++) skip |= Layers.GetMask("Player" + i, "ExcludingPlayer" + i);
        controller.castMask = ~skip;
        controller.carMask = ~0;
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = SceneObject.CreateTemplate(name);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = localPosition;
        return o;
    }

    private static SceneObject Text(SceneObject lens, string name, string word, Color color)
    {
        // High in the view (the camera keeps it there, see the rises below): the car sits below the middle and a
        // tumbling car rises through it, so a word in the middle would be hidden behind the car.
        var o = Child(lens, name, new Vector3(0f, 0f, 2.5f));
        var t = o.AddComponent<TextMesh>();
        t.text = word;
        t.color = color;
        t.characterSize = 0.3f;
        t.bold = true;
        t.outlineColor = new Color(0.08f, 0.05f, 0.05f, 0.95f);
        t.outlineWidth = 1f / 14f;
        t.shadowColor = new Color(0f, 0f, 0f, 0.55f);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Where the wrecked word stands, as a share of the half view above its middle: at the top, over the streak score
    /// that the wreck has just lost, clear of the stunt text and the hints under it.
    /// </summary>
    public const float WreckedWordRise = 0.82f;

    /// <summary>
    /// Where the banked word stands: below the stunt lines under the streak score (the next streak's lines come up
    /// there while the word is still shown) and above the message line over the car.
    /// </summary>
    public const float BankedWordRise = 0.39f;

    // Streaks along the view axis in a ring round it, bright at the near end and fading away from the lens.
    private static Renderer Streaks(SceneObject lens, string name, int count, float innerRadius, float outerRadius, float width, Color color, int seed)
    {
        var o = Child(lens, name, new Vector3(0f, 0f, 0.6f));
        o.transform.localScale = new Vector3(1f, 0f, 1f);
        var rng = new Random(seed);
        var verts = new Vector3[count * 4];
        var normals = new Vector3[count * 4];
        var colors = new Color[count * 4];
        var tris = new int[count * 6];
        for (int i = 0; i < count; i++)
        {
            float a = (i + (float)rng.NextDouble() * 0.6f) / count * MathF.PI * 2f;
            float r = innerRadius + (outerRadius - innerRadius) * (float)rng.NextDouble();
            float z0 = 0.4f + (float)rng.NextDouble() * 1.5f, z1 = z0 + 2.5f + (float)rng.NextDouble() * 3f;
            var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var side = new Vector3(-radial.Y, radial.X, 0f) * (width * 0.5f);
            var c = radial * r;
            int v = i * 4;
            verts[v] = c - side + Vector3.UnitZ * z0;
            verts[v + 1] = c + side + Vector3.UnitZ * z0;
            verts[v + 2] = c + side + Vector3.UnitZ * z1;
            verts[v + 3] = c - side + Vector3.UnitZ * z1;
            for (int k = 0; k < 4; k++) normals[v + k] = -radial;
            colors[v] = colors[v + 1] = color;
            colors[v + 2] = colors[v + 3] = color.WithAlpha(0f);
            int t = i * 6;
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
            tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
        }
        var mesh = new Mesh(name) { vertices = verts, normals = normals, colors = colors, triangles = tris };
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = o.AddComponent<MeshRenderer>();
        var mat = new Material(Shader.Find("SpeedLines"), name);
        mat.additive = true;
        mat.transparent = true;
        mat.doubleSided = true;
        mat.SetFloat("_Power", 0f);
        renderer.sharedMaterial = mat;
        return renderer;
    }
}
