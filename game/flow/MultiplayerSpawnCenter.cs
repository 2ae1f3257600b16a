using System.Numerics;
using Platform.Scenes;

namespace Game.Flow;

/// <summary>
/// The ring of multiplayer seats round a point of the level: when created it places one child per seat at
/// <see cref="distanceFromCenter"/>, evenly round the centre and facing it. Player 0 sits along +z, player 1 along +x.
/// </summary>
public sealed class MultiplayerSpawnCenter : Component
{
    public float distanceFromCenter = 15f;
    public int maxPlayers = 4;

    public Transform[] MultiplayerSpawn { get; private set; } = Array.Empty<Transform>();

    protected override void Awake() => BuildSeats();

    private void BuildSeats()
    {
        int count = Math.Max(0, maxPlayers);
        MultiplayerSpawn = new Transform[count];
        if (count == 0) return;
        int step = 360 / count;
        var centre = transform.position;
        for (int i = 0; i < count; i++)
        {
            float a = i * step * Mathf.Deg2Rad;
            var seat = new SceneObject("MultiplayerSpawn" + i);
            seat.transform.SetParent(transform, false);
            seat.transform.position = centre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distanceFromCenter;
            seat.transform.LookAt(centre);
            MultiplayerSpawn[i] = seat.transform;
        }
    }
}
