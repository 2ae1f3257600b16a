/*
 * Gives each achievement a fixed number and a name; AchievementTrigger sends the name, through
 * ToString, to the unlock hook, so renaming a value changes the id sent.
 */
namespace Game.Stunts;

/// <summary>The achievements; a value's name is the achievement's global id.</summary>
public enum Achievement
{
    None = 0,
    MyPeopleNeedMe = 1,
    Impatient = 2,
    ToInifity = 3,
    EFDAT = 4,
    Fowlet = 5,
    MyPrecious = 6,
    QUOLT = 7,
    TenMillion = 8,
    CompleteControl = 9,
    DK = 10,
    Supersonic = 11,
    SecondCar = 12,
    ChallengeComplete_StuntArena = 13,
    ChallengeComplete_Bowl = 14,
    ChallengeComplete_City = 15,
    ChallengeComplete_Techtropolis = 16,
    ChallengeComplete_Forge = 17,
}
