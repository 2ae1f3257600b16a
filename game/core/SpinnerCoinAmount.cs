namespace Game.Core;

/// <summary>The three coin prizes of the prize spinner.</summary>
public enum SpinnerCoinAmount
{
    Low = 0,
    Medium = 1,
    High = 2,
}
