using System.Numerics;

namespace Platform.UI;

/// <summary>What a pointer handler is told: where the pointer is (screen pixels, top-left origin), how far it moved, what it pressed.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (top-left origin, y down).</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last frame in screen pixels (y down).</summary>
    public Vector2 delta { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    public float scrollDelta { get; internal set; }
    /// <summary>The topmost graphic under the pointer, or null.</summary>
    public Graphic? hovered { get; internal set; }
    /// <summary>The object that received the press, or null.</summary>
    public Platform.Scenes.SceneObject? pressed { get; internal set; }
    /// <summary>True while a drag is under way.</summary>
    public bool dragging { get; internal set; }
    /// <summary>Set by a handler to stop the event reaching anything else.</summary>
    public bool used { get; set; }
}
