namespace Game.Core;

/// <summary>Where screens send their sounds. Silent until the audio service is plugged in at start-up.</summary>
public static class GuiSounds
{
    private sealed class Silent : IGuiSounds
    {
        public void PlayNavigationSound() { }
        public void PlayButtonSound() { }
        public void PlayOneShot(string eventPath) { }
    }

    private static IGuiSounds current = new Silent();

    public static IGuiSounds Current
    {
        get => current;
        set => current = value ?? new Silent();
    }

    public static void PlayNavigationSound() => current.PlayNavigationSound();
    public static void PlayButtonSound() => current.PlayButtonSound();
    public static void PlayOneShot(string eventPath) => current.PlayOneShot(eventPath);
}
