namespace Game.Core;

/// <summary>The phone's back key, which screens treat as cancel.</summary>
public static class AndroidBackButton
{
    /// <summary>True on the phone (outside the editor) in the frame the back key went down.</summary>
    public static bool Down()
        => PlatformDependent.Android && !PlatformDependent.Editor && GuiInput.Current.EscapeKeyDown;
}
