namespace Platform.Scenes;

/// <summary>
/// A platform subsystem that takes part in the frame (physics, rendering, UI, tweening, input, audio).
/// Every method has an empty default, so a system overrides only its phases. The host's frame loop calls them in the order it documents.
/// </summary>
public interface IFrameSystem
{
    /// <summary>Systems with lower order run first within each phase.</summary>
    int Order => 0;
    /// <summary>Phase 1: read the window and the input devices.</summary>
    void Poll() { }
    /// <summary>Phase 2, inside each fixed step after every FixedUpdate: advance the simulation by dt seconds.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>Phase 2, after the simulation step: deliver trigger and collision messages.</summary>
    void AfterPhysicsStep() { }
    /// <summary>Phase 3, after LateUpdate: tweens, audio and anything that follows the frame's state.</summary>
    void AfterUpdate() { }
    /// <summary>Phase 4 (window only): draw the cameras in depth order.</summary>
    void Render() { }
    /// <summary>Phase 4 (window only), after every <see cref="Render"/>: draw the interface on top.</summary>
    void RenderOverlay() { }
    /// <summary>Phase 5: end of the frame, after destruction.</summary>
    void EndOfFrame() { }
    /// <summary>Drop all state: the runtime is being reset (tests) or shut down.</summary>
    void Reset() { }
}
