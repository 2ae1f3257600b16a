namespace Platform.Input;

/// <summary>One action's state for one player, advanced once per frame by the input poll.</summary>
internal sealed class ActionState
{
    public float value;
    public float previous;
    public double pressStart;
    public double activeStart;
    public double lastPressTime = double.NegativeInfinity;
    public bool doublePressed;

    public bool held => Controller.Held(value);
    public bool heldBefore => Controller.Held(previous);
    public bool positive => value >= 0.5f;
    public bool positiveBefore => previous >= 0.5f;
    public bool negative => value <= -0.5f;
    public bool negativeBefore => previous <= -0.5f;

    public void Advance(float next, double now, float doublePressSeconds)
    {
        previous = value;
        value = next;
        doublePressed = false;
        if (value != 0f && previous == 0f) activeStart = now;
        if (held && !heldBefore)
        {
            pressStart = now;
            if (now - lastPressTime <= doublePressSeconds + 1e-6)
            {
                doublePressed = true;
                // A third quick press starts a new pair instead of counting as another double.
                lastPressTime = double.NegativeInfinity;
            }
            else lastPressTime = now;
        }
    }

    public void Clear()
    {
        value = previous = 0f;
        doublePressed = false;
        lastPressTime = double.NegativeInfinity;
    }
}
