using Jitter2;
using Jitter2.Collision;
using Platform.Physics;
using Platform.Scenes;

namespace Bench;

/// <summary>
/// With <c>QUOLT_PHYSICS_STAGES=1</c>, the race also prints where the physics engine's own step goes: the mean time of
/// each of its stages and of its broad phase's parts over the steps of steady play (from <see cref="SteadyFrom"/> on),
/// how many swept-contact candidates a step the engine met and how many went unswept, and how many bodies and shapes of
/// each kind the world holds at the end.
/// </summary>
internal sealed class PhysicsStages
{
    private const int SteadyFrom = 1500;

    private readonly double[] stages = new double[(int)World.Timings.Last];
    private readonly double[] tree = new double[(int)DynamicTree.Timings.Last];
    private long lastStep = -1;
    private int frames, steps;
    private long asked0, skipped0;

    public static PhysicsStages? FromEnvironment() => Environment.GetEnvironmentVariable("QUOLT_PHYSICS_STAGES") == "1" ? new PhysicsStages() : null;

    /// <summary>Called after each frame: adds the last step's timings when the frame ran one.</summary>
    public void Sample()
    {
        if (++frames < SteadyFrom || Time.fixedStepCount == lastStep || PhysicsWorld.Existing is not { } physics) return;
        var w = physics.world;
        if (steps == 0) (asked0, skipped0) = (physics.sweepsAsked, physics.sweepsSkipped);
        lastStep = Time.fixedStepCount;
        steps++;
        var s = w.DebugTimings;
        for (int i = 0; i < stages.Length; i++) stages[i] += s[i];
        var t = w.DynamicTree.DebugTimings;
        for (int i = 0; i < tree.Length; i++) tree[i] += t[i];
    }

    /// <summary>The figures, read before the world goes away.</summary>
    public string Report()
    {
        if (steps == 0 || PhysicsWorld.Existing is not { } physics) return "";
        var w = physics.world;
        var text = new System.Text.StringBuilder();
        text.AppendLine($"physics engine step, mean of {steps} steady steps (µs):");
        double asked = (physics.sweepsAsked - asked0) / (double)steps, skipped = (physics.sweepsSkipped - skipped0) / (double)steps;
        text.AppendLine($"  swept-contact candidates a step: {asked:F1}, of which {skipped:F1} turned away unswept (triggers, or out of reach in the step)");
        text.AppendLine("  " + string.Join(", ", Enumerable.Range(0, stages.Length).Select(i => $"{(World.Timings)i} {stages[i] * 1000.0 / steps:F1}")));
        text.AppendLine("  broad phase: " + string.Join(", ", Enumerable.Range(0, tree.Length).Select(i => $"{(DynamicTree.Timings)i} {tree[i] * 1000.0 / steps:F1}")));
        var kinds = new SortedDictionary<string, (int bodies, int shapes)>(StringComparer.Ordinal);
        foreach (var b in w.RigidBodies)
        {
            string kind = $"{b.MotionType}{(b.EnableCcd ? " swept" : "")} {(b.IsActive ? "awake" : "asleep")}";
            kinds.TryGetValue(kind, out var k);
            kinds[kind] = (k.bodies + 1, k.shapes + b.Shapes.Count);
        }
        text.Append($"  {w.DynamicTree.Proxies.Count} shapes in the tree; " + string.Join(", ", kinds.Select(k => $"{k.Key}: {k.Value.bodies} bodies, {k.Value.shapes} shapes")));
        return text.ToString();
    }
}
