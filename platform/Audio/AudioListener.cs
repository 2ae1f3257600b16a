using Platform.Scenes;

namespace Platform.Audio;

/// <summary>
/// Puts a listener where its object is (usually a camera): each audio update copies the object's position and right
/// direction into listener slot <see cref="listenerNumber"/>. Positioned sounds are heard by the nearest listener.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>The listener slot, 0 to 3 (one per split-screen view). Default 0.</summary>
    public int listenerNumber;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        AudioEngine.AddListener(this);
        if ((uint)listenerNumber < AudioEngine.MaxListeners) AudioEngine.SetListener(listenerNumber, transform.position, transform.right);
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => AudioEngine.RemoveListener(this);
}
