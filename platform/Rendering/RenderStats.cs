namespace Platform.Rendering;

/// <summary>What the last drawn frame cost: cameras drawn, mesh draw calls, batches drawn, objects skipped by culling,
/// live particles, the vertices its batch rebuilds wrote, and what it sent to the card for the first time: meshes given
/// new buffers (and their vertices), programs and textures made.</summary>
public readonly record struct RenderStats(int cameras, int drawCalls, int batchesDrawn, int culled, int particles, int rebuiltVertices = 0,
    int newUploads = 0, int newUploadVertices = 0, int programsMade = 0, int texturesMade = 0);
