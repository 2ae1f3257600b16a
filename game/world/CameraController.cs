using Game.Vehicle;
using Platform.Scenes;

namespace Game.World;

/// <summary>One player's gameplay camera. Until the chase camera lands it only remembers the car it follows.</summary>
public sealed class CameraController : Component
{
    public delegate void CinematicStateChanged(bool cinematic);

    public event CinematicStateChanged? OnCinematicStateChanged;

    public float autoCinematicJumpRange = 20f;
    public VehicleParent? Target { get; private set; }
    public int PlayerIndex { get; private set; }

    public void Initialize(VehicleParent car, int playerIndex)
    {
        Target = car;
        PlayerIndex = playerIndex;
        OnCinematicStateChanged?.Invoke(false);
    }
}
