/*
 * Changes switches by index and then calls UpdateProperties on the suspension, so a change takes
 * effect without waiting for a frame. An index outside the array is ignored and pushes nothing.
 */
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>The run-time switches of one suspension; every change is pushed into the suspension at once.</summary>
public sealed class SuspensionPropertyToggle : Component
{
    public SuspensionToggledProperty[] properties = Array.Empty<SuspensionToggledProperty>();
    public Suspension? sus;

    protected override void Start() => sus ??= GetComponent<Suspension>();

    public void ToggleProperty(int index)
    {
        if (index < 0 || index > properties.Length - 1) return;
        properties[index].toggled = !properties[index].toggled;
        Push();
    }

    public void SetProperty(int index, bool value)
    {
        if (index < 0 || index > properties.Length - 1) return;
        properties[index].toggled = value;
        Push();
    }

    private void Push()
    {
        // Looked up again because a switch may be changed before Start has run.
        sus ??= GetComponent<Suspension>();
        if (sus.Exists()) sus!.UpdateProperties();
    }
}
