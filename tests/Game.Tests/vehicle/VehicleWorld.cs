using System.Numerics;
using Game.Stunts;
using Game.Vehicle;
using Platform.Hosting;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Vehicle;

/// <summary>
/// A fresh headless runtime with the scene-wide car settings, the stunt channel (recording every report) and a flat
/// static ground whose top is at y = 0. One frame is one physics step.
/// </summary>
public sealed class VehicleWorld : IDisposable
{
    public VehicleWorld(bool ground = true)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "quolt-vehicle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Host = new HeadlessHost(Time.fixedDeltaTime, DataFolder);
        Log.ResetCounts();
        GlobalControl.ResetStatics();
        StuntManager.ClearStuntAmountTables();
        new SceneObject("Global Control").AddComponent<GlobalControl>();
        Stunts = new SceneObject("Stunt Manager").AddComponent<StuntManager>();
        Stunts.OnStunt += (p, type, amount, delta) => Reports.Add((p, type, amount));
        Stunts.OnStuntComplete += (p, type) => Completions.Add((p, type));
        Stunts.OnReset += (p, condition) => Resets.Add((p, condition));
        if (ground) Ground = Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
    }

    public HeadlessHost Host { get; }
    public string DataFolder { get; }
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

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Host.Step(Time.fixedDeltaTime);
    }

    public void Seconds(float s) => Steps((int)MathF.Round(s / Time.fixedDeltaTime));

    public void Dispose()
    {
        FrameLoop.ResetAll();
        GlobalControl.ResetStatics();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
