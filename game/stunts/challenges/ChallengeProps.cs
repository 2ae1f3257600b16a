using System.Numerics;
using Game.World;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Stunts.Challenges;

/// <summary>
/// The objects challenges place in a level: the race gates (ground and air; start, checkpoint, finish) and the letters
/// of the letter hunt. Built once per process as templates and copied into the level by the challenges' logic.
/// Ground start and finish gates have their origin at banner height, <see cref="GroundGateLift"/> above the road, as
/// the race lifts them by that much.
/// </summary>
public static class ChallengeProps
{
    public const float GroundGateLift = 7f;
    public const string Letters = "QUOLT";

    private static readonly Color Start = new(0.18f, 0.85f, 0.45f);
    private static readonly Color Check = new(1f, 0.76f, 0.2f);
    private static readonly Color Finish = new(0.95f, 0.95f, 0.98f);
    private static readonly Color Post = new(0.15f, 0.17f, 0.22f);
    private static readonly Color LetterColor = new(1f, 0.45f, 0.75f);

    private static SceneObject? start, checkpoint, finish, airStart, airCheckpoint, airFinish, letters;

    public static SceneObject StartGate => start ??= GroundGate("Race Start", Start, GroundGateLift);
    public static SceneObject CheckpointGate => checkpoint ??= GroundGate("Race Checkpoint", Check, 0f, arrow: true);
    public static SceneObject FinishGate => finish ??= GroundGate("Race Finish", Finish, GroundGateLift);
    public static SceneObject MidairStartGate => airStart ??= AirGate("Race Start (air)", Start);
    public static SceneObject MidairCheckpointGate => airCheckpoint ??= AirGate("Race Checkpoint (air)", Check);
    public static SceneObject MidairFinishGate => airFinish ??= AirGate("Race Finish (air)", Finish);

    /// <summary>An object whose children are the letters, in the order of <see cref="Letters"/>.</summary>
    public static SceneObject LetterSet => letters ??= BuildLetters();

    // A gate 12 m wide: two posts and a banner, with a trigger filling the opening. lift moves the whole gate down so
    // its origin sits at banner height.
    private static SceneObject GroundGate(string name, Color color, float lift, bool arrow = false)
    {
        var root = SceneObject.CreateTemplate(name);
        float ground = -lift;
        Part(root, "Post L", new Vector3(-6f, ground + 3.5f, 0), new Vector3(0.6f, 7f, 0.6f), Post, PrimitiveShape.Cylinder);
        Part(root, "Post R", new Vector3(6f, ground + 3.5f, 0), new Vector3(0.6f, 7f, 0.6f), Post, PrimitiveShape.Cylinder);
        Part(root, "Banner", new Vector3(0, ground + 6.6f, 0), new Vector3(12.6f, 1.2f, 0.4f), color);
        if (arrow)
        {
            var a = Part(root, "arrow", new Vector3(0, ground + 9f, 0), Vector3.One, color);
            Part(a, "Shaft", new Vector3(0, 0, -0.5f), new Vector3(0.5f, 0.5f, 2f), color);
            Part(a, "Head", new Vector3(0, 0, 1f), new Vector3(1.6f, 0.5f, 1f), color, PrimitiveShape.Ramp);
            a.GetComponent<PrimitiveGeometry>()!.size = Vector3.Zero;
        }
        AddTrigger(root, new Vector3(0, ground + 3.5f, 0), new Vector3(12f, 7f, 2f));
        return root;
    }

    // A square frame hanging in the air, centred on its point.
    private static SceneObject AirGate(string name, Color color)
    {
        var root = SceneObject.CreateTemplate(name);
        Part(root, "Top", new Vector3(0, 3.5f, 0), new Vector3(8f, 0.6f, 0.6f), color);
        Part(root, "Bottom", new Vector3(0, -3.5f, 0), new Vector3(8f, 0.6f, 0.6f), color);
        Part(root, "Left", new Vector3(-3.7f, 0, 0), new Vector3(0.6f, 7f, 0.6f), color);
        Part(root, "Right", new Vector3(3.7f, 0, 0), new Vector3(0.6f, 7f, 0.6f), color);
        AddTrigger(root, Vector3.Zero, new Vector3(7.4f, 7f, 2f));
        return root;
    }

    private static void AddTrigger(SceneObject root, Vector3 center, Vector3 size)
    {
        var box = root.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
        box.isTrigger = true;
        var waypoint = root.AddComponent<Waypoint>();
        waypoint.fadeRenderers = root.GetComponentsInChildren<Renderer>(true);
    }

    private static SceneObject BuildLetters()
    {
        var set = SceneObject.CreateTemplate("Letters");
        foreach (char c in Letters)
        {
            var letter = SceneObject.CreateTemplate("Letter " + c);
            letter.transform.SetParent(set.transform, false);
            var model = Part(letter, "Model", Vector3.Zero, Vector3.One, LetterColor, PrimitiveShape.Sphere);
            model.GetComponent<PrimitiveGeometry>()!.size = new Vector3(1.6f, 1.6f, 1.6f);
            var text = SceneObject.CreateTemplate("Glyph");
            text.transform.SetParent(model.transform, false);
            text.transform.localPosition = new Vector3(0, 1.8f, 0);
            var mesh = text.AddComponent<TextMesh>();
            mesh.text = c.ToString();
            mesh.characterSize = 1.6f;
            mesh.color = LetterColor;
            var trigger = letter.AddComponent<SphereCollider>();
            trigger.radius = 2.2f;
            trigger.isTrigger = true;
            letter.AddComponent<CollectibleLetter>();
        }
        return set;
    }

    private static SceneObject Part(SceneObject parent, string name, Vector3 localPosition, Vector3 size, Color color, PrimitiveShape shape = PrimitiveShape.Box)
    {
        var o = SceneObject.CreateTemplate(name);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = localPosition;
        PrimitiveGeometry.AddTo(o, shape, size, color);
        return o;
    }
}
