using Game.Core;
using Platform.Scenes;

namespace Game.World;

/// <summary>The level's spawn points: where a single-player car starts and the ring of multiplayer starts.</summary>
public sealed class Positions : Singleton<Positions>
{
    public Transform? CarGameSpawn;
    public Transform[] MultiplayerSpawn = Array.Empty<Transform>();
}
