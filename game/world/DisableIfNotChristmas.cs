using Platform.Scenes;

namespace Game.World;

/// <summary>Keeps its object active only in the Christmas window, and wakes it again when the window opens.</summary>
public sealed class DisableIfNotChristmas : Component
{
    private bool subscribed;

    protected override void Awake()
    {
        SpecialEvent.OnCheckEvent += OnCheck;
        subscribed = true;
        OnCheck();
    }

    private void OnCheck() => sceneObject.SetActive(SpecialEvent.Christmas);

    protected override void OnDestroy()
    {
        if (subscribed) SpecialEvent.OnCheckEvent -= OnCheck;
        subscribed = false;
    }
}
