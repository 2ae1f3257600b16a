namespace Game.Core;

/// <summary>The interface sounds screens play; the audio service answers it in the full game.</summary>
public interface IGuiSounds
{
    void PlayNavigationSound();
    void PlayButtonSound();

    /// <summary>Plays a one-shot event by its path, for example "UI/ValidCheatEntered".</summary>
    void PlayOneShot(string eventPath);
}
