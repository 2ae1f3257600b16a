namespace Platform.Rendering;

/// <summary>What the last drawn frame cost: cameras drawn, mesh draw calls, batches drawn, objects skipped by culling,
/// live particles and the vertices its batch rebuilds wrote.</summary>
public readonly record struct RenderStats(int cameras, int drawCalls, int batchesDrawn, int culled, int particles, int rebuiltVertices = 0);
