using System.Numerics;
using Game.Stunts;
using Game.Vehicle;
using Platform.Hosting;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>
/// A fresh headless runtime with the scene-wide car settings, the stunt channel (recording every report) and a flat
/// static ground whose top is at y = 0, in the headless world with frames one physics step long.
/// </summary>
public sealed class VehicleWorld : IDisposable
{
    private readonly HeadlessWorld world = new(Time.fixedDeltaTime, folderPrefix: "quolt-vehicle");

    public VehicleWorld(bool ground = true)
    {
        GlobalControl.ResetStatics();
        world.AtDispose(GlobalControl.ResetStatics);
        StuntManager.ClearStuntAmountTables();
        new SceneObject("Global Control").AddComponent<GlobalControl>();
        Stunts = new SceneObject("Stunt Manager").AddComponent<StuntManager>();
        Stunts.OnStunt += (p, type, amount, delta) => Reports.Add((p, type, amount));
        Stunts.OnStuntComplete += (p, type) => Completions.Add((p, type));
        Stunts.OnReset += (p, condition) => Resets.Add((p, condition));
        if (ground) Ground = Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
    }

    public HeadlessWorld World => world;
    public HeadlessHost Host => world.Host;
    public string DataFolder => world.DataFolder;
    public StuntManager Stunts { get; }
    public SceneObject? Ground { get; }
    public List<(int player, ChallengeActionType type, int amount)> Reports { get; } = new();
    public List<(int player, ChallengeActionType type)> Completions { get; } = new();
    public List<(int player, ChallengeCondition condition)> Resets { get; } = new();

    public static SceneObject Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        o.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    /// <summary>A test car with its wheels just above the ground at the origin, facing +z (its origin rests about 0.46 m up).</summary>
    public VehicleParent Car(Vector3? position = null, Quaternion? rotation = null, TestCarTuning? tuning = null, int player = 0)
        => TestCarBuilder.Build(position ?? new Vector3(0f, 0.55f, 0f), rotation ?? Quaternion.Identity, player, tuning ?? new TestCarTuning());

    public void Steps(int n) => world.StepFixed(n);

    public void Seconds(float s) => world.StepFixedSeconds(s);

    public void Dispose() => world.Dispose();
}
