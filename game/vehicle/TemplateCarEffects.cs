/*
 * Builds a car's feedback objects and hands them to the components that drive them. AddTo is the
 * entry point: it adds the car-wide effects to the root and body, then runs AddWheelEffects for
 * each wheel, so the wheels in vp.Wheels must already exist. Particle systems come from Emitter,
 * which creates the child object and lets a callback fill in the settings. The skid-mark template
 * is the only object kept between calls, in a static field shared by all cars.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Game.Vehicle;

/// <summary>
/// The feedback parts of the template car: flames, speed streaks, the multiplier burst, headlights and the virus cloud
/// for <see cref="CarFX"/>, the stabilise shell, the visible axles, each wheel's skid marks, smoke, rim sparks and landing
/// dust, the body's scrape sparks, the tire screech and the engine sound. Also used to give a bare test car the same
/// feedback.
/// </summary>
public static class TemplateCarEffects
{
    public const float TireMarkSlipThreshold = 0.5f;

    private static SceneObject? markTemplate;

    /// <summary>
    /// Looked up on each access, with the lit shader as the fallback when no shader named Unlit is
    /// found.
    /// </summary>
    private static Shader Unlit => Shader.Find("Unlit") ?? Shader.Lit;

    /// <summary>The pooled skid-mark strip every wheel lays: a dark, see-through mesh that fades.</summary>
    public static SceneObject TireMarkTemplate()
    {
        // A null test alone would not do: the static field can outlive the object it points to,
        // and a template that is no longer alive has to be built again.
        if (markTemplate is { IsAlive: true }) return markTemplate;
        var t = SceneObject.CreateTemplate("Tire Mark");
        t.AddComponent<MeshFilter>();
        var r = t.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(null, "Tire Mark") { color = new Color(0.05f, 0.05f, 0.06f, 0.85f), transparent = true, doubleSided = true };
        t.AddComponent<TireMark>();
        markTemplate = t;
        return t;
    }

    public static void AddTo(VehicleParent vp, Transform body, TestCarTuning t)
    {
        var root = vp.sceneObject;
        AddCarFx(root, body, t);
        AddStabilizeShell(root, t);
        AddAxles(vp, t);
        foreach (var w in vp.Wheels) AddWheelEffects(w, t);
        // TemplateCar.Build fetches this component from the root straight after AddTo and applies
        // the damage tuning to it without a null check, so it must be added here.
        var impacts = root.AddComponent<CarImpactEffects>();
        impacts.sparks = Emitter(root.transform, "Scrape Sparks", Vector3.Zero, Sparks);
        root.AddComponent<TireScreech>();
        root.AddComponent<CarEngineAudio>();
    }

    private static void AddCarFx(SceneObject root, Transform body, TestCarTuning t)
    {
        var fx = root.AddComponent<CarFX>();
        // Height of the body's roof: centre plus half the height, so a centre at 0.5 and a height
        // of 1 give 1. The fire sits there, halfway between the body's centre and its nose.
        float top = t.bodyCenter.Y + t.bodySize.Y * 0.5f;
        fx.fire = Emitter(body, "Fire", new Vector3(0f, top, t.bodyCenter.Z + t.bodySize.Z * 0.25f), p =>
        {
            p.playOnAwake = false;
            // Rate, lifetime and gravity are read from the CarFX added above, so the flame starts
            // from that component's own figures; changing them there changes this emitter too.
            p.emissionRate = fx.maxFireAmount;
            p.startLifetime = fx.slowStartLifetime;
            p.startSpeed = 1.4f;
            p.startSize = 1.1f;
            p.endSizeMultiplier = 0.25f;
            p.startColor = new Color(1f, 0.75f, 0.2f, 0.95f);
            p.endColor = new Color(0.9f, 0.15f, 0.05f, 0f);
            p.gravityModifier = fx.gravityModifierSlow;
            p.shapeRadius = 0.55f;
            p.spreadAngle = 30f;
            p.transform.localRotation = VectorMath.Euler(-90f, 0f, 0f);
        });
        // Placed four units ahead of the root and turned half round, so its forward axis points
        // back at the car. The rate of zero means no streaks appear until other code raises it.
        fx.flow = Emitter(root.transform, "Speed Streaks", new Vector3(0f, 0.8f, 4f), p =>
        {
            p.emissionRate = 0f;
            p.startLifetime = 0.6f;
            p.startSpeed = 0.3f;
            p.startSize = 0.16f;
            p.endSizeMultiplier = 0.3f;
            p.startColor = new Color(1f, 1f, 1f, 0.9f);
            p.endColor = new Color(0.8f, 0.9f, 1f, 0f);
            p.shapeRadius = 2.6f;
            p.spreadAngle = 5f;
            p.transform.localRotation = VectorMath.Euler(0f, 180f, 0f);
        });
        // With a rate of zero and no burst set up here, particles appear only when other code asks
        // for them; maxParticles caps how many can live at once.
        fx.electric = Emitter(body, "Multiplier Burst", new Vector3(0f, t.bodyCenter.Y, t.bodyCenter.Z), p =>
        {
            p.playOnAwake = false;
            p.loop = false;
            p.duration = 0.5f;
            p.emissionRate = 0f;
            p.startLifetime = 0.45f;
            p.startSpeed = 7f;
            p.startSize = 0.12f;
            p.startColor = new Color(0.55f, 0.85f, 1f, 1f);
            p.endColor = new Color(0.2f, 0.4f, 1f, 0f);
            p.spreadAngle = 180f;
            p.shapeRadius = 0.8f;
            p.maxParticles = 700;
        });
        fx.headlights = Headlights(body, t);
        var virus = TestCarBuilder.Child(root.transform, "Virus", new Vector3(0f, 1f, 0f));
        Emitter(virus.transform, "Virus Cloud", Vector3.Zero, p =>
        {
            p.emissionRate = 30f;
            p.startLifetime = 1.2f;
            p.startSpeed = 1f;
            p.startSize = 0.5f;
            p.endSizeMultiplier = 2f;
            p.startColor = new Color(0.4f, 1f, 0.3f, 0.7f);
            p.endColor = new Color(0.1f, 0.6f, 0.1f, 0f);
            p.spreadAngle = 180f;
            p.shapeRadius = 1.2f;
            p.additive = false;
        });
        // CarFX receives the holder object, not the particle system, so switching the holder
        // affects everything beneath it.
        fx.virusParticles = virus;
    }

    // Two beams and a pool of light on the road ahead; drawn additively, so they read at night and all but vanish by day.
    private static SceneObject Headlights(Transform body, TestCarTuning t)
    {
        var lights = TestCarBuilder.Child(body, "Headlights", Vector3.Zero);
        float front = t.bodyCenter.Z + t.bodySize.Z * 0.5f;
        var beamMaterial = new Material(Unlit, "Headlight Beam") { color = new Color(1f, 0.92f, 0.7f, 0.22f), additive = true, doubleSided = true };
        foreach (float x in new[] { -0.55f, 0.55f })
        {
            // The cylinder is 8 long and centred on its object, so an offset of 4 puts its near
            // end at the nose and its far end 8 units ahead.
            var beam = TestCarBuilder.Child(lights.transform, "Beam", new Vector3(x, t.bodyCenter.Y + 0.05f, front + 4f));
            // A cylinder's length runs along Y; the quarter turn about X lays it along the car's Z
            // axis, and the mesh's 0.5 depth becomes the beam's height.
            beam.transform.localRotation = VectorMath.Euler(90f, 0f, 0f);
            beam.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cylinder(new Vector3(1.6f, 8f, 0.5f), 12);
            beam.AddComponent<MeshRenderer>().sharedMaterial = beamMaterial;
            var lamp = TestCarBuilder.Child(lights.transform, "Lamp Glow", new Vector3(x, t.bodyCenter.Y + 0.1f, front + 0.05f));
            lamp.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Sphere(new Vector3(0.45f, 0.3f, 0.2f));
            lamp.AddComponent<MeshRenderer>().sharedMaterial = new Material(Unlit, "Headlight Lamp") { color = new Color(1f, 0.95f, 0.8f, 0.9f), additive = true };
        }
        // The height works out as 0.25 below the negated springTopHeight, so 0.4 gives -0.65.
        // Being 11 long and centred 7 ahead, the pool reaches from 1.5 to 12.5 units in front of
        // the nose.
        var pool = TestCarBuilder.Child(lights.transform, "Light Pool", new Vector3(0f, -t.springTopHeight + 0.05f - 0.3f, front + 7f));
        pool.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cylinder(new Vector3(6f, 0.02f, 11f), 24);
        pool.AddComponent<MeshRenderer>().sharedMaterial = new Material(Unlit, "Headlight Pool") { color = new Color(1f, 0.9f, 0.65f, 0.28f), additive = true };
        // Switched off last, so the lights stay dark until the object that CarFX holds is
        // activated.
        lights.SetActive(false);
        return lights;
    }

    private static void AddStabilizeShell(SceneObject root, TestCarTuning t)
    {
        var shell = TestCarBuilder.Child(root.transform, "Stabilize Shell", t.bodyCenter);
        var mesh = MeshBuilder.Sphere(new Vector3(t.bodySize.X * 1.5f, t.bodySize.Y * 2.4f, t.bodySize.Z * 1.3f));
        shell.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = shell.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Unlit, "Stabilize Shell") { color = new Color(0.35f, 0.75f, 1f, 0f), additive = true, doubleSided = true };
        // The shell is hidden twice, by this flag and by the zero alpha of its colour, so both
        // must change before it can be seen.
        r.enabled = false;
        shell.AddComponent<StabilizeVisual>();
    }

    // One axle per pair of wheels, hung at the left wheel and kept pointing at the right one.
    private static void AddAxles(VehicleParent vp, TestCarTuning t)
    {
        var wheels = vp.Wheels;
        for (int i = 0; i < wheels.Length; i++)
        {
            var left = wheels[i];
            // The side and end of the car are read from the name of the wheel's parent object, so
            // renaming those objects removes the axles. A wheel without a parent gets an empty
            // name and is skipped.
            string name = left.transform.parent?.sceneObject.name ?? "";
            // Only left wheels pass, which gives one axle per pair instead of two.
            if (!name.StartsWith("FL", StringComparison.Ordinal) && !name.StartsWith("RL", StringComparison.Ordinal)) continue;
            string other = name.StartsWith("FL", StringComparison.Ordinal) ? "FR" : "RR";
            var right = wheels.FirstOrDefault(w => w.transform.parent?.sceneObject.name.StartsWith(other, StringComparison.Ordinal) == true);
            if (right is null) continue;
            var axle = TestCarBuilder.Child(left.transform, "Axle", Vector3.Zero);
            var fx = axle.AddComponent<AxleFx>();
            fx.OppositeWheel = right.transform;
            // The bar's centre lies half a track from the left wheel along the axle's Z axis. With
            // a halfTrack of 0.8 the bar is 1.6 long and runs from 0 to 1.6, ending at the right
            // wheel.
            var bar = TestCarBuilder.Child(axle.transform, "Bar", new Vector3(0f, 0f, t.halfTrack));
            bar.transform.localRotation = VectorMath.Euler(90f, 0f, 0f);
            PrimitiveGeometry.AddTo(bar, PrimitiveShape.Cylinder, new Vector3(0.07f, 2f * t.halfTrack, 0.07f), new Color(0.25f, 0.25f, 0.27f));
        }
    }

    private static void AddWheelEffects(Wheel w, TestCarTuning t)
    {
        var o = w.sceneObject;
        // Just above the tire's lowest point: a radius of 0.35 gives a height of -0.3 relative to
        // the wheel.
        var under = new Vector3(0f, -t.tireRadius + 0.05f, 0f);
        var smoke = Emitter(w.transform, "Tire Smoke", under, p =>
        {
            p.emissionRate = 90f;
            p.startLifetime = 1.6f;
            p.startSpeed = 1.5f;
            p.startSize = 0.7f;
            p.endSizeMultiplier = 4.5f;
            p.startColor = new Color(0.95f, 0.95f, 0.97f, 0.75f);
            p.endColor = new Color(0.85f, 0.85f, 0.88f, 0f);
            p.maxParticles = 400;
            p.gravityModifier = -0.04f;
            p.spreadAngle = 55f;
            p.shapeRadius = 0.15f;
            // Drawn over the scene, since additive blending could only brighten what lies behind
            // the smoke.
            p.additive = false;
            p.transform.localRotation = VectorMath.Euler(-60f, 0f, 0f);
        });
        var sparks = Emitter(w.transform, "Rim Sparks", under, Sparks);
        // Has to follow the Emitter call, because the shared Sparks setup sets the rate to zero.
        sparks.emissionRate = 80f;
        var marks = o.AddComponent<TireMarkCreate>();
        marks.TireMarkTemplate = TireMarkTemplate();
        marks.debrisParticles = new ParticleSystem?[] { smoke };
        marks.sparks = sparks;
        marks.tireWidth = t.tireWidth;
        marks.offsetLeft = 0.5f;
        marks.offsetRight = 0.5f;
        marks.slipThreshold = TireMarkSlipThreshold;
        var dust = Emitter(w.transform, "Landing Dust", under, p =>
        {
            p.playOnAwake = false;
            p.emissionRate = 0f;
            p.startLifetime = 0.9f;
            p.startSpeed = 2.5f;
            p.startSize = 0.35f;
            p.endSizeMultiplier = 3f;
            p.startColor = new Color(0.72f, 0.64f, 0.5f, 0.6f);
            p.endColor = new Color(0.6f, 0.55f, 0.45f, 0f);
            p.gravityModifier = 0.15f;
            p.spreadAngle = 75f;
            p.additive = false;
        });
        o.AddComponent<LandingDust>().dust = dust;
    }

    /// <summary>
    /// Shared by the body's scrape sparks, which keep the zero rate, and by the rim sparks, which
    /// raise it afterwards.
    /// </summary>
    private static void Sparks(ParticleSystem p)
    {
        p.emissionRate = 0f;
        p.startLifetime = 0.35f;
        p.startSpeed = 6f;
        p.startSize = 0.06f;
        p.startColor = new Color(1f, 0.9f, 0.45f, 1f);
        p.endColor = new Color(1f, 0.35f, 0.05f, 0f);
        p.gravityModifier = 1f;
        p.spreadAngle = 45f;
    }

    /// <summary>A particle system on a new child of <paramref name="parent"/>, set up by <paramref name="setup"/>.</summary>
    internal static ParticleSystem Emitter(Transform parent, string name, Vector3 localPosition, Action<ParticleSystem> setup)
    {
        var o = TestCarBuilder.Child(parent, name, localPosition);
        var p = o.AddComponent<ParticleSystem>();
        // Runs before the return, so whatever the caller assigns later overrides the setup.
        setup(p);
        return p;
    }
}
