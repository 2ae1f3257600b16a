using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>
/// Put on an object kept switched off until play shows it where it stands (pick-ups laid out with the level and
/// shown when a run starts). While it is off, the renderer plans the room of its pieces in the level's batches as
/// if they were there, and readies what they draw when they move, all behind the loading screen: switching it on
/// then writes them into arrays already made instead of growing the batches in the middle of play. Pieces under it
/// that are switched off themselves are left out. The object itself must sit under switched-on parents.
/// </summary>
public sealed class ShownLater : Component
{
}
