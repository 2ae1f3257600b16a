namespace Platform.Tweening;

/// <summary>How a rotation tween given in Euler angles travels to its end.</summary>
public enum RotateMode
{
    /// <summary>The shortest way from the start rotation to the end rotation (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Interpolates the Euler angles themselves, so (0, 720, 0) from zero turns twice about y.</summary>
    FastBeyond360,
    /// <summary>Adds the Euler angles to the start rotation about the world (parent) axes, any amount of turns.</summary>
    WorldAxisAdd,
    /// <summary>Adds the Euler angles to the start rotation about the object's own axes, any amount of turns.</summary>
    LocalAxisAdd,
}
