using Platform.Scenes;

namespace Game.Flow;

/// <summary>Per-player colours and physics layers.</summary>
public static class MultiplayerInfo
{
    private static readonly Color[] PlayerColors = { Color.red, Color.green, Color.blue, Color.yellow };

    /// <summary>The layer named "Player" + i, or -1 when no layer bears that name.</summary>
    public static int GetPlayerLayer(int i) => Layers.NameToLayer("Player" + i);

    /// <summary>The layer named "ExcludingPlayer" + i, or -1.</summary>
    public static int GetExcludingPlayerLayer(int i) => Layers.NameToLayer("ExcludingPlayer" + i);

    /// <summary>Entry i of the four player colours (red, green, blue, yellow); indexes outside 0..3 wrap.</summary>
    public static Color GetPlayerColor(int i) => PlayerColors[((i % 4) + 4) % 4];
}
