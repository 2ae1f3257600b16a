using Platform.Scenes;

namespace Game.Core;

/// <summary>Stands in the scene for console input; it has no behaviour on any platform this game ships on.</summary>
public sealed class NintendoInput : Component
{
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}
