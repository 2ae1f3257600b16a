using Game.Core;

namespace Game.Stunts.Challenges;

/// <summary>One-shot sounds of the challenges, through the audio service when it runs.</summary>
public static class ChallengeSounds
{
    public static void Play(string path) => Audio.Instance?.PlayEvent(path);
}
