using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// One step of the game flow. A state sits on a scene object under its machine and does its work only while it is
/// that machine's current state; the engine calls every state each frame and an inactive one simply does nothing.
/// </summary>
public abstract class State : Component
{
    /// <summary>The machine that owns this state; set when the machine first takes it in and kept afterwards.</summary>
    public StateMachine stateMachine { get; private set; } = null!;

    /// <summary>Seconds of scaled game time since the state was last entered; stands still while the game is paused.</summary>
    public float timeInState { get; private set; }

    /// <summary>True from entry until the state is left.</summary>
    public bool isActive { get; private set; }

    public void Initialize(StateMachine stateMachine) => this.stateMachine = stateMachine;

    public void Activate()
    {
        timeInState = 0f;
        isActive = true;
        OnActivate();
    }

    public void Deactivate()
    {
        isActive = false;
        OnDeactivate();
    }

    protected abstract void OnActivate();

    protected abstract void OnDeactivate();

    protected abstract void OnActiveUpdate();

    // Sealed so a state cannot forget the clock: per-frame work goes in OnActiveUpdate.
    protected sealed override void Update()
    {
        if (!isActive) return;
        timeInState += Time.deltaTime;
        OnActiveUpdate();
    }
}
