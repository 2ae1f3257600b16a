using System.Numerics;
using Game.Stunts;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Color = Platform.Scenes.Color;

namespace Game.Vehicle;

/// <summary>
/// The template car "Cars/DefaultCar": one complete drivable car whose body, colliders, lights, exhaust, wheels and
/// tuning are placeholders that <see cref="VehicleChanger"/> replaces with a roster car's. Its physical layout (mass,
/// wheel places and sizes, brakes, gears, friction curves) is the authored "Cars/TestCarTuning". The wheels are listed
/// front-left, rear-right, front-right, rear-left: even positions front, odd rear, like the wheel renderers.
/// </summary>
public static class TemplateCar
{
    public const float FlipPower = 50f;
    public const string ExhaustTemplateName = "Exhaust Template";
    public const string LightTrailTemplateName = "Light Trail Template";

    public static void Register() => Resources.RegisterTemplate(Car.TemplateName, Build);

    public static SceneObject Build()
    {
        VehicleLayers.EnsureNamed();
        var t = TestCarTuning.Load();
        var root = SceneObject.CreateTemplate("Car");
        root.tag = "Car";

        // Body, mounts and lights first, then the four colliders, so the body is complete when the physics parts wake.
        var placeholder = MeshBuilder.RoundedBox(t.bodySize, 0.15f);
        var body = Part(root.transform, "Body", placeholder);
        var stickerMount = TestCarBuilder.Child(body.transform, "Sticker Mount", Vector3.Zero);
        var sticker = Part(stickerMount.transform, "Sticker", MeshBuilder.Box(new Vector3(0.4f, 0.02f, 0.4f)));
        var spoilerMount = TestCarBuilder.Child(body.transform, "Spoiler Mount", Vector3.Zero);
        var spoiler = Part(spoilerMount.transform, "Spoiler", MeshBuilder.Wedge(new Vector3(1.4f, 0.15f, 0.3f)));
        var brakes = Part(body.transform, "Brake Lights", MeshBuilder.Box(new Vector3(1.2f, 0.1f, 0.05f)));
        brakes.SetActive(false);

        // The boost flame: a dense, short-lived jet from each exhaust, blue-white at the pipe and orange at its tip.
        var exhaust = TemplateCarEffects.Emitter(body.transform, ExhaustTemplateName, Vector3.Zero, p =>
        {
            p.playOnAwake = false;
            p.emissionRate = 220f;
            p.startLifetime = 0.14f;
            p.startSpeed = 9f;
            p.startSize = 0.42f;
            p.endSizeMultiplier = 0.3f;
            p.spreadAngle = 8f;
            p.maxParticles = 200;
            p.startColor = new Color(0.65f, 0.8f, 1f, 1f);
            p.endColor = new Color(1f, 0.45f, 0.1f, 0f);
            p.transform.localRotation = VectorMath.Euler(0f, 180f, 0f);
        }).sceneObject;
        // A backfire is a pop of flame going to smoke, not the boost's glowing jet: a few soft, drawn-over puffs that
        // leave the pipe slowly, spread, grow, rise a little and darken as they fade.
        TemplateCarEffects.Emitter(exhaust.transform, CarFX.BackfirePuffName, Vector3.Zero, p =>
        {
            p.playOnAwake = false;
            p.emissionRate = 0f;
            p.startLifetime = 0.45f;
            p.startSpeed = 2.2f;
            p.startSize = 0.3f;
            p.endSizeMultiplier = 2.8f;
            p.spreadAngle = 35f;
            p.shapeRadius = 0.1f;
            p.gravityModifier = -0.35f;
            p.maxParticles = 24;
            p.additive = false;
            p.startColor = new Color(1f, 0.62f, 0.18f, 0.95f);
            p.endColor = new Color(0.22f, 0.2f, 0.2f, 0f);
            p.transform.localRotation = VectorMath.Euler(-10f, 0f, 0f);
        });
        exhaust.SetActive(false);
        var trailObj = TestCarBuilder.Child(body.transform, LightTrailTemplateName, Vector3.Zero);
        var trail = trailObj.AddComponent<TrailRenderer>();
        trail.time = 0.35f;
        trail.startWidth = 0.14f;
        trailObj.SetActive(false);

        var colliders = new MeshCollider[4];
        string[] names = { "Collider Rear", "Collider Under", "Collider Front", "Collider Mid" };
        var bodyMaterial = new PhysicMaterial("Car Body")
        {
            dynamicFriction = t.bodyFriction,
            staticFriction = t.bodyFriction,
            frictionCombine = PhysicMaterialCombine.Minimum,
        };
        for (int i = 0; i < 4; i++)
        {
            var o = TestCarBuilder.Child(root.transform, names[i], Vector3.Zero);
            o.layer = VehicleLayers.Vehicles;
            var col = o.AddComponent<MeshCollider>();
            col.convex = true;
            var box = MeshBuilder.Box(t.bodySize * new Vector3(1f, 0.5f, 0.25f));
            col.SetMesh(box.vertices, box.triangles);
            col.sharedMaterial = bodyMaterial;
            colliders[i] = col;
        }

        var (vp, _) = TestCarBuilder.BuildChassis(root, t, 0, primitiveWheels: false);
        vp.BrakeLight = brakes;
        vp.suspensionCenterOfMass = false;
        var wheelRenderers = new List<MeshRenderer>();
        var wheelMesh = MeshBuilder.Cylinder(new Vector3(2f * t.tireRadius, t.tireWidth, 2f * t.tireRadius));
        foreach (var w in vp.Wheels)
        {
            var tire = w.transform.GetChild(0).GetChild(0).sceneObject;
            tire.AddComponent<MeshFilter>().sharedMesh = wheelMesh;
            wheelRenderers.Add(tire.AddComponent<MeshRenderer>());
        }

        AddControls(root, vp.Wheels, 0, null);
        StuntDetect.AddDetectorsTo(root);
        TemplateCarEffects.AddTo(vp, body.transform, t);
        var damageTuning = CarDamageTuning.Load();
        damageTuning.ApplyTo(root.GetComponent<CarImpactEffects>()!);

        var changer = root.AddComponent<VehicleChanger>();
        changer.bodyMesh = body.GetComponent<MeshFilter>();
        changer.bodyRenderer = body.GetComponent<MeshRenderer>();
        changer.stickerMesh = sticker.GetComponent<MeshFilter>();
        changer.spoilerMesh = spoiler.GetComponent<MeshFilter>();
        changer.brakeLightsMesh = brakes.GetComponent<MeshFilter>();
        changer.stickerParent = stickerMount.transform;
        changer.spoilerParent = spoilerMount.transform;
        changer.colRear = colliders[0];
        changer.colUnder = colliders[1];
        changer.colFront = colliders[2];
        changer.colMid = colliders[3];
        changer.wheelRenderer = wheelRenderers;
        changer.exhaustParticlesTemplate = exhaust;
        changer.lightTrailTemplate = trailObj;
        AddDamage(root, body, colliders, damageTuning);
        return root;
    }

    /// <summary>Collisions, dents and breakable pieces, the reset, the landing help and the slipstream.</summary>
    private static void AddDamage(SceneObject root, SceneObject body, MeshCollider[] colliders, CarDamageTuning tuning)
    {
        var handler = root.AddComponent<CarCollisionHandler>();
        handler.sparks = Effect(root, "Sparks", new Color(1f, 0.8f, 0.35f, 1f), 0.35f, 6f, 0.06f);
        handler.impact = Effect(root, "Impact", new Color(0.9f, 0.9f, 0.85f, 0.8f), 0.5f, 8f, 0.18f);
        handler.impact.bursts.Add(new ParticleBurst(0f, 16));

        var damage = root.AddComponent<VehicleDamage>();
        // The colliders' floor is at the root's height, and a wall meets the body's lowest edge there too.
        damage.collisionIgnoreHeight = -0.05f;
        damage.deformMeshes = new[] { body.GetComponent<MeshFilter>()! };
        // Front, mid and rear follow the dents; the floor stays flat so the car still slides on it.
        damage.deformColliders = new[] { colliders[2], colliders[3], colliders[0] };
        damage.damageParts = new Component[] { root.GetComponentInChildren<Motor>()!, root.GetComponentInChildren<Transmission>()! };
        var glass = new Material(null, "Lamp Glass");
        var broken = new Material(null, "Broken Glass") { color = new Color(0.25f, 0.25f, 0.28f) };
        CarDamageParts.AddTo(root, damage, glass, broken, tuning);

        root.AddComponent<VehicleDebug>();
        root.AddComponent<LandingAssist>();
        root.AddComponent<SlipstreamController>();
    }

    private static ParticleSystem Effect(SceneObject root, string name, Color color, float life, float speed, float size)
    {
        var p = TestCarBuilder.Child(root.transform, name, Vector3.Zero).AddComponent<ParticleSystem>();
        p.playOnAwake = false;
        p.loop = false;
        p.emissionRate = 0f;
        p.duration = 0.1f;
        p.startLifetime = life;
        p.startSpeed = speed;
        p.startSize = size;
        p.spreadAngle = 60f;
        p.gravityModifier = 1f;
        p.startColor = color;
        p.endColor = color.WithAlpha(0f);
        return p;
    }

    /// <summary>
    /// The driver's parts: steering of the steered wheels, the driving assists, air control and the controls for one
    /// player. The assist values are the defaults of <see cref="CarHandling"/> until a roster car brings its own.
    /// </summary>
    public static CarInput AddControls(SceneObject root, IEnumerable<Wheel> wheels, int player, ICarInputSource? input)
    {
        var steering = root.AddComponent<SteeringControl>();
        steering.steerRate = new CarConfig().SteerRate;
        steering.steeredWheels = wheels
            .Select(w => w.transform.parent?.sceneObject.GetComponent<Suspension>())
            .Where(s => s is not null && s.steerEnabled)
            .Select(s => s!)
            .ToArray();

        var assist = root.AddComponent<VehicleAssist>();
        assist.maxDriftAngle = new CarConfig().DriftAngle;
        new CarHandling().ApplyTo(assist);

        var flip = root.AddComponent<FlipControl>();
        flip.flipPower = new Vector3(FlipPower, FlipPower, -FlipPower);
        flip.stopFlip = false;
        AirControlTuning.Load().ApplyTo(flip);

        var controls = root.AddComponent<CarInput>();
        controls.Player = input;
        controls.Initialize(player);
        return controls;
    }

    private static SceneObject Part(Transform parent, string name, Mesh mesh)
    {
        var o = TestCarBuilder.Child(parent, name, Vector3.Zero);
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>();
        return o;
    }
}
