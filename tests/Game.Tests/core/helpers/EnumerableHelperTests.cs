/*
 * Checks EnumerableHelper: stepping through enum values with wrap-around, and drawing a random
 * element from a list or a sequence. The stepping cases share one table, which names the method as
 * text, and the test binds it to each enum type by reflection.
 */
using Game.Core;
using Platform.Scenes;

namespace Game.Tests.Core.Helpers;

public sealed class EnumerableHelperTests
{
    public enum Mode { Time = 0, Free = 1, Multiplayer = 2 }

    public enum MatchMode { ScoreAttack = 0, CaptureTheCrown = 1, Virus = 2, Baja = 3, Freeroam = 4, Party = 5 }

    public enum Category { Car = 0, Wheels = 1, Spoiler = 2, Sticker = 3 }

    // Declared out of numeric order on purpose: stepping follows the numbers, not the declaration.
    public enum Shuffled { High = 9, Low = -3, Mid = 4 }

    /// <summary>
    /// Typed as object so that different enums fit one table. (Mode)7 is not a defined value: Next
    /// then gives the first one and Previous the last. Shuffled runs -3, 4, 9, so Next from High
    /// wraps to Low.
    /// </summary>
    public static readonly TheoryData<string, object, object> Steps = new()
    {
        { "Next", MatchMode.Party, MatchMode.ScoreAttack },
        { "Next", MatchMode.Virus, MatchMode.Baja },
        { "Previous", Mode.Time, Mode.Multiplayer },
        { "Next", Category.Sticker, Category.Car },
        { "Previous", Category.Car, Category.Sticker },
        { "Next", (Mode)7, Mode.Time },
        { "Previous", (Mode)7, Mode.Multiplayer },
        { "Next", Shuffled.Low, Shuffled.Mid },
        { "Next", Shuffled.High, Shuffled.Low },
        { "Previous", Shuffled.Low, Shuffled.High },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Next_and_Previous_step_in_numeric_order_and_wrap(string step, object from, object expected)
    {
        // The enum type is known only at run time, so the generic method is closed over it here.
        var method = typeof(EnumerableHelper).GetMethod(step)!.MakeGenericMethod(from.GetType());

        Assert.Equal(expected, method.Invoke(null, new[] { from }));
    }

    [Fact]
    public void Stepping_something_that_is_not_an_enumeration_fails()
    {
        // An int compiles as the type argument, so the refusal happens at run time, and its
        // message is compared character for character.
        var e = Assert.Throws<ArgumentException>(() => EnumerableHelper.Next(5));
        Assert.Equal("Argumnent System.Int32 is not an Enum", e.Message);
    }

    [Fact]
    public void Random_draws_every_element_from_lists_and_sequences()
    {
        // The seed makes the draws repeatable, and 60 draws over three elements leave ample room
        // for each to appear.
        Rng.Seed(7);
        var list = new List<string> { "a", "b", "c" };
        var fromList = Enumerable.Range(0, 60).Select(_ => EnumerableHelper.Random(list)).ToHashSet();
        // Where keeps all the elements but hides the list behind a lazy sequence.
        var fromSequence = Enumerable.Range(0, 60).Select(_ => EnumerableHelper.Random(list.Where(_ => true))).ToHashSet();

        Assert.Equal(list.ToHashSet(), fromList);
        Assert.Equal(list.ToHashSet(), fromSequence);
    }

    [Fact]
    public void Random_of_nothing_fails_instead_of_inventing_an_element()
    {
        // Throws accepts only this exact exception type, not a derived one.
        Assert.Throws<ArgumentOutOfRangeException>(() => EnumerableHelper.Random(new List<int>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => EnumerableHelper.Random(Enumerable.Empty<int>()));
    }
}
