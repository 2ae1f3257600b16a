namespace Game.Stunts;

internal static class StuntMath
{
    /// <summary>Stunt progress is kept in radians and compared in degrees with this factor.</summary>
    public const float Rad2Deg = 57.29578f;
}
