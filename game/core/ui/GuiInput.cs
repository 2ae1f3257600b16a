namespace Game.Core;

/// <summary>Where screens take their input from. Start-up swaps in the input-device service; tests put in a fake.</summary>
public static class GuiInput
{
    private static IGuiInput? current;

    /// <summary>The source in use; the interface kit's input until something else is set.</summary>
    public static IGuiInput Current
    {
        get => current ??= new UiKitGuiInput();
        set => current = value;
    }
}
