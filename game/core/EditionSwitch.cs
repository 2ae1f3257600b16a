namespace Game.Core;

/// <summary>
/// Where the economy and analytics learn which edition runs. Until the build switches are wired in, this answers
/// free-to-play; tests flip it to see the partner edition.
/// </summary>
internal static class EditionSwitch
{
    internal static Func<bool> FreeToPlay = static () => true;
}
