namespace Game.Core;

/// <summary>The touch control schemes, saved by number as <see cref="PlayerData.SelectedControlScheme"/>.</summary>
public enum ControlSchemeName
{
    TouchA = 0,
    TouchB = 1,
    TouchC = 2,
}
