namespace Platform.Tweening;

/// <summary>Which characters fill the not yet revealed part of a text tween.</summary>
public enum ScrambleMode
{
    /// <summary>No scrambling: the rest of the old text shows until it is overwritten.</summary>
    None,
    /// <summary>Upper and lower case letters and digits.</summary>
    All,
    /// <summary>Upper case letters.</summary>
    Uppercase,
    /// <summary>Lower case letters.</summary>
    Lowercase,
    /// <summary>The digits 0 to 9.</summary>
    Numerals,
    /// <summary>Characters given by the caller.</summary>
    Custom,
}
