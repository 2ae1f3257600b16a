using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// One corner of a triangle the interface draws: position in the element's local units, texture coordinate in the
/// sprite's own 0..1 space (s right, t up) and colour.
/// </summary>
public readonly record struct UiVertex(Vector2 position, Vector2 uv, Color color);
