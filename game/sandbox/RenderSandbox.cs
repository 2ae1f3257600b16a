using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Vehicle;
using Game.World;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// Renderer sandboxes: the sandbox level seen through 1 to 4 split-screen cameras, a driving model car that dents,
/// trails light and bursts sparks, and a colour theme that blends through the global shader colours.
/// Each view hides one marker layer, so every view misses its own marker pillar.
/// </summary>
public static class RenderSandbox
{
    private const int FirstMarkerLayer = 20;

    [SandboxScene("render")]
    public static void BuildRender(Scene scene) => _ = Build(scene, 1, themeBlend: false);

    [SandboxScene("render-theme")]
    public static void BuildTheme(Scene scene) => _ = Build(scene, 1, themeBlend: true);

    /// <summary>The single view pixelated with its markers drawn crisp on top, and a picture-in-picture from a render texture.</summary>
    [SandboxScene("render-fx")]
    public static void BuildEffects(Scene scene)
    {
        var (main, car) = Build(scene, 1, themeBlend: false);
        main.postEffects.Add(new PixelateEffect { resolution = 5 });
        // A companion camera draws the markers crisp over the pixelated picture, clearing depth only.
        int markers = 0;
        for (int i = 0; i < 4; i++) markers |= 1 << (FirstMarkerLayer + i);
        main.cullingMask &= ~markers;
        var crisp = new SceneObject("Crisp Camera");
        crisp.transform.SetParent(main.transform, false);
        var crispCam = crisp.AddComponent<Camera>();
        crispCam.fieldOfView = main.fieldOfView;
        crispCam.clearFlags = CameraClearFlags.Depth;
        crispCam.cullingMask = markers;
        crispCam.depth = main.depth + 0.5f;
        var pip = new SceneObject("Mirror Camera");
        var cam = pip.AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(320, 180);
        cam.fieldOfView = 50f;
        cam.depth = -1;
        var follow = pip.AddComponent<RenderSandboxCamera>();
        follow.target = car.transform;
        follow.offset = new Vector3(0, 2.2f, 6f);
        follow.keepRect = true;
        FrameSystems.Add(new PictureInPicture(cam.targetTexture));
    }

    [SandboxScene("split2")]
    public static void BuildSplit2(Scene scene) => _ = Build(scene, 2, themeBlend: false);

    [SandboxScene("split3")]
    public static void BuildSplit3(Scene scene) => _ = Build(scene, 3, themeBlend: false);

    [SandboxScene("split4")]
    public static void BuildSplit4(Scene scene) => _ = Build(scene, 4, themeBlend: false);

    private static (Camera first, SceneObject car) Build(Scene scene, int views, bool themeBlend)
    {
        SceneFile.Load(SceneFile.PathFor("Sandbox"), scene);
        for (int i = 0; i < 4; i++) Layers.SetName(FirstMarkerLayer + i, "Marker" + i);

        var car = ModelCar.Build("Sandbox Car", new Color(0.9f, 0.2f, 0.25f));
        car.transform.position = new Vector3(0, 0, 4);
        // One marker per view floats over the car; each view's mask leaves out its own, so every view shows three.
        var markerColors = new[] { new Color(1f, 0.35f, 0.3f), new Color(0.3f, 0.8f, 1f), new Color(0.5f, 1f, 0.4f), new Color(1f, 0.85f, 0.3f) };
        VehicleLayers.EnsureNamed();
        for (int i = 0; i < 4; i++)
        {
            // Split screen puts each marker on its player's excluding layer, which that player's gameplay camera leaves out.
            int markerLayer = views > 1 ? MultiplayerInfo.GetExcludingPlayerLayer(i) : FirstMarkerLayer + i;
            var m = new SceneObject("Marker " + i) { layer = markerLayer };
            m.transform.SetParent(car.transform, false);
            m.transform.localPosition = new Vector3(-1.2f + i * 0.8f, 2.2f, 0);
            PrimitiveGeometry.AddTo(m, PrimitiveShape.Sphere, new Vector3(0.45f), markerColors[i]);
            var label = new SceneObject("Marker label " + i) { layer = markerLayer };
            label.transform.SetParent(m.transform, false);
            label.transform.localPosition = new Vector3(0, 0.55f, 0);
            var t = label.AddComponent<TextMesh>();
            t.text = "P" + (i + 1);
            t.color = markerColors[i];
            t.characterSize = 0.35f;
        }
        var skid = new SceneObject("Skid Mark");
        skid.AddComponent<MeshFilter>().sharedMesh = new Mesh("Skid");
        var skidMat = skid.AddComponent<MeshRenderer>().material;
        skidMat.color = new Color(0.05f, 0.05f, 0.06f);
        skidMat.transparent = true;
        skidMat.doubleSided = true;
        skid.AddComponent<SkidStrip>().wheel = car.transform;
        var driver = car.AddComponent<RenderSandboxDriver>();
        driver.themeBlend = themeBlend;

        var tower = new SceneObject("Light Tower");
        tower.transform.position = new Vector3(-9, 0, 14);
        PrimitiveGeometry.AddTo(tower, PrimitiveShape.Box, new Vector3(0.6f, 6f, 0.6f), new Color(0.75f, 0.75f, 0.8f), new Vector3(0, 3f, 0));

        // A checkered sign (a texture made from pixels) and a glowing shell round the car (a shader from content/).
        var checker = new Color[16 * 16];
        for (int i = 0; i < checker.Length; i++) checker[i] = ((i % 16 / 4 + i / 16 / 4) % 2 == 0) ? Color.white : new Color(0.1f, 0.1f, 0.12f);
        var sign = new SceneObject("Sign");
        sign.transform.position = new Vector3(-7.5f, 2.2f, 16f);
        sign.transform.rotation = VectorMath.Euler(0, -25, 0);
        sign.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(3.2f, 1.8f, 0.12f));
        sign.AddComponent<MeshRenderer>().material.mainTexture = new Texture2D(16, 16, checker) { pointFilter = true };
        if (Shader.Find("Glow") is { } glow)
        {
            var shell = new SceneObject("Shell");
            shell.transform.SetParent(car.transform, false);
            shell.transform.localPosition = new Vector3(0, 0.75f, 0);
            shell.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Sphere(new Vector3(2.6f, 1.6f, 4.8f));
            var mat = shell.AddComponent<MeshRenderer>().material;
            mat.shader = glow;
            mat.additive = true;
            mat.color = new Color(0.3f, 0.7f, 1f);
            mat.SetFloat("_Power", 0.6f);
        }

        var line = new SceneObject("Guide Line").AddComponent<LineRenderer>();
        line.positions.AddRange(new[] { new Vector3(-3, 0.05f, -2), new Vector3(-3, 0.05f, 30), new Vector3(3, 0.05f, 30), new Vector3(3, 0.05f, -2) });
        line.startWidth = line.endWidth = 0.12f;
        line.startColor = line.endColor = new Color(1f, 1f, 1f, 0.7f);

        if (views > 1) return (SplitScreenCars(scene.name, views), car);

        var camObj = new SceneObject("Camera 0");
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.cullingMask = ~(1 << FirstMarkerLayer);
        var follow = camObj.AddComponent<RenderSandboxCamera>();
        follow.target = car.transform;
        // A lone view looks at the car's front-left corner, where the dent goes in.
        follow.offset = new Vector3(-5.2f, 2.4f, 4.8f);
        return (cam, car);
    }

    // One driven car per player, each seen by that player's gameplay camera in its split-screen view.
    private static Camera SplitScreenCars(string scene, int views)
    {
        var manager = new SceneObject("Camera Manager").AddComponent<CameraManager>();
        new SceneObject("Stunt Manager").AddComponent<Game.Stunts.StuntManager>().Initialize();
        var paints = new[] { new Color(0.9f, 0.25f, 0.2f), new Color(0.25f, 0.75f, 0.35f), new Color(0.25f, 0.45f, 0.95f), new Color(0.95f, 0.8f, 0.2f) };
        var starts = new[] { new Vector3(-16, 0.6f, -18), new Vector3(16, 0.6f, -18), new Vector3(-16, 0.6f, 38), new Vector3(16, 0.6f, 38) };
        for (int i = 0; i < views; i++)
        {
            var car = TestCarBuilder.Build(starts[i], VectorMath.Euler(0, i < 2 ? 0f : 180f, 0), i, TestCarTuning.Load(), paints[i]);
            var driver = car.sceneObject.AddComponent<CircleDriver>();
            driver.steer = i is 0 or 3 ? 0.2f : -0.2f;
            manager.SpawnGameCamera(car);
        }
        // The cars drive off the moment the scene is in: its first frames warm up behind the loading screen.
        LoaderOverWarmUp.Cover(scene);
        return manager.PlayerCamera(0)!.cam!;
    }
}

/// <summary>
/// Drives a car on a steady throttle and steering lock, for views that need a car on the move. A car that has gone
/// over the level's edge is put back where it started, so a view watched for minutes still shows its car.
/// </summary>
internal sealed class CircleDriver : Component
{
    public float throttle = 0.4f;
    public float steer = 0.2f;

    /// <summary>How far below its start a car has to fall to be put back.</summary>
    public const float FallenBelow = 5f;

    private Vector3 startPosition;
    private Quaternion startRotation;

    protected override void Start()
    {
        startPosition = transform.position;
        startRotation = transform.rotation;
    }

    protected override void FixedUpdate()
    {
        var car = GetComponent<VehicleParent>();
        if (car is null) return;
        if (transform.position.Y < startPosition.Y - FallenBelow) car.PutAtRest(startPosition, startRotation);
        // Held at its start while the first frames run behind the loading screen.
        bool held = Platform.Hosting.PlayWarmUp.Holding;
        car.SetAccel(held ? 0f : throttle);
        car.SetSteer(held ? 0f : steer);
    }
}

/// <summary>A small car made from the procedural shapes: a rounded body that can dent, cabin, wheels, tail-light trails, sparks and a shadow.</summary>
internal static class ModelCar
{
    public static SceneObject Build(string name, Color paint)
    {
        var root = new SceneObject(name);
        var shadow = root.AddComponent<BlobShadow>();
        shadow.size = 2.6f;
        shadow.length = 5.2f;
        shadow.opacity = 0.7f;

        var body = Part(root, "Body", MeshBuilder.RoundedBox(new Vector3(1.8f, 0.55f, 4f), 0.22f, 3), paint, new Vector3(0, 0.6f, 0));
        Part(root, "Cabin", MeshBuilder.RoundedBox(new Vector3(1.5f, 0.5f, 1.9f), 0.2f, 3), new Color(0.15f, 0.18f, 0.25f), new Vector3(0, 1.1f, -0.3f));
        Part(root, "Spoiler", MeshBuilder.Wedge(new Vector3(1.7f, 0.2f, 0.35f)), new Color(0.1f, 0.1f, 0.12f), new Vector3(0, 1.0f, -1.9f));
        var wheel = MeshBuilder.Cylinder(new Vector3(0.7f, 0.32f, 0.7f), 20);
        foreach (var (x, z) in new[] { (-0.95f, 1.3f), (0.95f, 1.3f), (-0.95f, -1.3f), (0.95f, -1.3f) })
        {
            var w = Part(root, "Wheel", wheel, new Color(0.08f, 0.08f, 0.09f), new Vector3(x, 0.35f, z));
            w.transform.localRotation = VectorMath.Euler(0, 0, 90);
        }
        foreach (float x in new[] { -0.65f, 0.65f })
        {
            var light = Part(root, "Tail Light", MeshBuilder.Box(new Vector3(0.35f, 0.12f, 0.06f)), new Color(1f, 0.25f, 0.2f), new Vector3(x, 0.7f, -2.02f));
            var trail = light.AddComponent<TrailRenderer>();
            trail.time = 0.8f;
            trail.startWidth = 0.22f;
            trail.startColor = new Color(1f, 0.3f, 0.25f, 0.9f);
            trail.endColor = new Color(1f, 0.2f, 0.6f, 0f);
        }
        var sparks = new SceneObject("Sparks");
        sparks.transform.SetParent(root.transform, false);
        sparks.transform.localPosition = new Vector3(0, 0.9f, 0.6f);
        sparks.transform.localRotation = VectorMath.Euler(-90, 0, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.emissionRate = 0;
        ps.startLifetime = 0.9f;
        ps.startSpeed = 5f;
        ps.startSize = 0.28f;
        ps.endSizeMultiplier = 0.2f;
        ps.spreadAngle = 70f;
        ps.gravityModifier = 0.6f;
        ps.startColor = new Color(0.55f, 0.8f, 1f);
        ps.endColor = new Color(0.3f, 0.4f, 1f, 0f);
        _ = body;
        return root;
    }

    private static SceneObject Part(SceneObject root, string name, Mesh mesh, Color color, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(root.transform, false);
        o.transform.localPosition = at;
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>().material.color = color;
        return o;
    }
}

/// <summary>Drives the sandbox car round a circle and runs the effects on a timetable: theme, dent, spark burst.</summary>
internal sealed class RenderSandboxDriver : Component
{
    public bool themeBlend;
    private float clock;
    private bool dented, burst;

    private static readonly (string name, Color value)[] Dusk =
    {
        ("_LightColoring", new Color(1f, 0.94f, 0.86f)), ("_DarkColoring", new Color(0.78f, 0.84f, 1f)),
        ("_GroundFog", new Color(0.55f, 0.65f, 0.85f, 0.5f)), ("_Sky", new Color(0.28f, 0.48f, 0.85f)),
        ("_atmospheric", new Color(0.66f, 0.76f, 0.9f)),
    };

    private static readonly (string name, Color value)[] Neon =
    {
        ("_LightColoring", new Color(1f, 0.6f, 0.95f)), ("_DarkColoring", new Color(0.45f, 0.5f, 1f)),
        ("_GroundFog", new Color(0.95f, 0.3f, 0.75f, 0.8f)), ("_Sky", new Color(0.16f, 0.04f, 0.32f)),
        ("_atmospheric", new Color(0.5f, 0.22f, 0.58f)),
    };

    protected override void Start()
    {
        RenderSettings.fogStartDistance = 12f;
        RenderSettings.fogEndDistance = 90f;
        ApplyTheme(0f);
    }

    protected override void Update()
    {
        clock += Time.deltaTime;
        float a = clock * 0.55f;
        var centre = new Vector3(0, 0, 7);
        transform.position = centre + new Vector3(MathF.Sin(a) * 3.4f, 0, -MathF.Cos(a) * 3.4f);
        transform.rotation = VectorMath.Euler(0, a * 180f / MathF.PI + 90f, 0);
        if (themeBlend) ApplyTheme(Mathf.Clamp01((clock - 0.2f) / 0.8f));
        if (!dented && clock > 0.4f) { dented = true; Dent(); }
        if (!burst && clock > 1.05f)
        {
            burst = true;
            GetComponentInChildren<ParticleSystem>()?.Emit(70);
        }
    }

    private static void ApplyTheme(float t)
    {
        for (int i = 0; i < Dusk.Length; i++) Shader.SetGlobalColor(Dusk[i].name, Color.Lerp(Dusk[i].value, Neon[i].value, t));
        RenderSettings.fogColor = Shader.GetGlobalColor("_atmospheric");
    }

    // Push the body in at its front-left corner and darken the dented paint, the way a crash would.
    private void Dent()
    {
        var body = transform.Find("Body")?.GetComponent<MeshFilter>()?.mesh;
        if (body is null) return;
        var hit = new Vector3(-0.9f, 0.15f, 1.7f);
        var v = body.vertices;
        var c = body.colors;
        for (int i = 0; i < v.Length; i++)
        {
            float d = Vector3.Distance(v[i], hit);
            if (d > 1.1f) continue;
            float k = 1f - d / 1.1f;
            v[i] += new Vector3(0.5f, -0.2f, -0.45f) * k;
            c[i] = Color.Lerp(c[i], new Color(0.12f, 0.12f, 0.12f), MathF.Min(1f, k * 1.6f));
        }
        body.vertices = v;
        body.colors = c;
        body.RecalculateNormals();
        body.RecalculateBounds();
    }
}

/// <summary>Keeps a camera at an offset behind the car (turned with it) and looking at it.</summary>
internal sealed class RenderSandboxCamera : Component
{
    public Transform? target;
    public Vector3 offset = new(0, 3, -7);
    public int viewIndex, viewCount = 1;
    public bool keepRect;

    protected override void LateUpdate()
    {
        if (target is null) return;
        var yaw = VectorMath.Euler(0, target.eulerAngles.Y, 0);
        transform.position = target.position + Vector3.Transform(offset, yaw);
        transform.LookAt(target.position + new Vector3(0, 0.8f, 0));
        var cam = GetComponent<Camera>();
        if (cam is not null && !keepRect) cam.rect = ViewportLayout.Split(viewIndex, viewCount, RenderSystem.ScreenSize.width, RenderSystem.ScreenSize.height);
    }
}

/// <summary>Shows a render texture in the top-right corner over everything.</summary>
internal sealed class PictureInPicture(RenderTexture texture) : IFrameSystem
{
    public int Order => 500;

    public void RenderOverlay()
    {
        var (w, _) = RenderSystem.ScreenSize;
        texture.DrawToScreen(new Rect(w - 340, 20, 320, 180));
    }
}

/// <summary>
/// Lays a dark strip on the ground under the car's rear-left wheel, the way tire marks will: fixed-size arrays rewritten
/// every frame (edges shift along, the oldest fade out), so the mesh is re-uploaded in place.
/// </summary>
internal sealed class SkidStrip : Component
{
    private const int Edges = 48;
    public Transform? wheel;
    private readonly Vector3[] verts = new Vector3[Edges * 2];
    private readonly Color[] colors = new Color[Edges * 2];
    private int filled;
    private float gap;

    protected override void Start()
    {
        var mesh = GetComponent<MeshFilter>()!.sharedMesh!;
        var tris = new int[(Edges - 1) * 6];
        for (int e = 0; e < Edges - 1; e++)
        {
            int a = e * 2;
            tris[e * 6] = a; tris[e * 6 + 1] = a + 1; tris[e * 6 + 2] = a + 3;
            tris[e * 6 + 3] = a; tris[e * 6 + 4] = a + 3; tris[e * 6 + 5] = a + 2;
        }
        mesh.vertices = verts;
        mesh.colors = colors;
        mesh.normals = Enumerable.Repeat(Vector3.UnitY, Edges * 2).ToArray();
        mesh.triangles = tris;
    }

    protected override void LateUpdate()
    {
        if (wheel is null) return;
        var mesh = GetComponent<MeshFilter>()!.sharedMesh!;
        var centre = wheel.TransformPoint(new Vector3(-0.95f, 0, -1.3f)) with { Y = 0.035f };
        var side = wheel.right * 0.14f;
        gap -= Time.deltaTime;
        if (gap <= 0 || filled == 0)
        {
            gap = 0.05f;
            Array.Copy(verts, 2, verts, 0, verts.Length - 2);
            filled = Math.Min(Edges, filled + 1);
        }
        verts[^2] = centre - side;
        verts[^1] = centre + side;
        for (int e = 0; e < Edges; e++)
        {
            float age = (Edges - 1 - e) / (float)(Edges - 1);
            float a = e >= Edges - filled ? 0.75f * (1f - age) : 0f;
            colors[e * 2] = colors[e * 2 + 1] = new Color(1, 1, 1, a);
        }
        for (int i = 0; i < (Edges - filled) * 2; i++) verts[i] = verts[(Edges - filled) * 2];
        mesh.vertices = verts;
        mesh.colors = colors;
        mesh.RecalculateBounds();
    }
}
