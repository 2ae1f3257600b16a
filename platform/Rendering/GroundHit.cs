using System.Numerics;

namespace Platform.Rendering;

/// <summary>Where a downward probe met the ground: the point and the surface normal.</summary>
public readonly record struct GroundHit(Vector3 point, Vector3 normal);
