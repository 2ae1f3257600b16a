namespace Platform.Rendering;

/// <summary>What the last drawn frame cost: cameras drawn, mesh draw calls, batches drawn and objects skipped by culling.</summary>
public readonly record struct RenderStats(int cameras, int drawCalls, int batchesDrawn, int culled, int particles);
