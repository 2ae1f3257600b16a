using Platform.Input;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// A developer's slow-motion key: while "I" is held on the keyboard time eases towards half speed and the physics step
/// shortens with it. The sound keeps its pitch: the mixer has no pitch control.
/// </summary>
public sealed class TimeMaster : Component
{
    public const string SlowKey = "I";

    public float initialFixedTime;
    public float wantedTimeScale = 1f;

    protected override void Start() => initialFixedTime = Time.fixedDeltaTime;

    protected override void Update()
    {
        wantedTimeScale = InputSystem.keyboard.GetButton(SlowKey) ? 0.5f : 1f;
        Time.timeScale = Mathf.Lerp(Time.timeScale, wantedTimeScale, Time.unscaledDeltaTime);
        Time.fixedDeltaTime = Time.timeScale * initialFixedTime;
    }

    protected override void OnDestroy()
    {
        if (initialFixedTime > 0f) Time.fixedDeltaTime = initialFixedTime;
        Time.timeScale = 1f;
    }
}
