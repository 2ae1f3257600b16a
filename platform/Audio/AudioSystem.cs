using Platform.Scenes;

namespace Platform.Audio;

/// <summary>The audio engine's place in the frame: its update runs after LateUpdate, after tweens.</summary>
internal sealed class AudioSystem : IFrameSystem
{
    public int Order => 200;
    public void AfterUpdate() => AudioEngine.Update();
    public void Reset() => AudioEngine.Reset();
}
