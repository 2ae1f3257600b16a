using Platform.Scenes;

namespace Game.Stunts;

/// <summary>
/// Base of the five stunt detectors that sit on a car's child objects. The car's hub hands each its references once
/// (<see cref="Init"/>) and then runs it every physics step in a fixed order; detectors add their finished scores to the
/// hub's streak.
/// </summary>
public abstract class BaseStuntDetector : Component
{
    public StuntDetect parent = null!;
    public Transform tr = null!;
    public IStuntCar vp = null!;
    public bool makeStrings;
    public string multiplicationSymbol = "*";

    public void Init(StuntDetect parent, IStuntCar vp, Transform tr, string multiplicationSymbol)
    {
        this.parent = parent;
        this.vp = vp;
        this.tr = tr;
        this.multiplicationSymbol = multiplicationSymbol;
        OnInit();
    }

    protected virtual void OnInit() { }

    public void SetMakeStrings(bool enable) => makeStrings = enable;

    protected int Player => vp.PlayerID;

    /// <summary>The fixed physics step the detectors measure with, seconds.</summary>
    protected static float StepLength => Time.fixedDeltaTime;
}
