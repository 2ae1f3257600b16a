using Game.Stunts;
using Platform.Scenes;

namespace Game.World;

/// <summary>
/// Moves a car along a rail while it grinds. Rails come with the world's level objects; until then no car ever
/// starts a grind, so the step does nothing.
/// </summary>
public sealed class GrindMovement : Component
{
    public bool Grinding { get; private set; }
    public ChallengeActionType GrindType { get; private set; } = ChallengeActionType.Unknown;

    public void HandleGrind()
    {
        if (!Grinding) return;
    }
}
