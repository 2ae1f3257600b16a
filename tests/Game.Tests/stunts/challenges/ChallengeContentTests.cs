/*
 * Checks the challenge data of the listed levels, and the code that loads it, mends it and works
 * out rewards from it. The theories run once for each level in Levels(), reading through
 * LevelChallengeData.Load or a ChallengeManager. Two facts use made-up input instead: hand-built
 * descriptors passed to Check, and an inline scene text that creates the manager. Each test has
 * its own ChallengeWorld, whose Warnings show what was complained about.
 */
using Game.Core;
using Game.Stunts.Challenges;

namespace Game.Tests.Stunts.Challenges;

public sealed class ChallengeContentTests : IDisposable
{
    private readonly ChallengeWorld world = new();

    public void Dispose() => world.Dispose();

    // The levels that have a scene in the build.
    public static TheoryData<LevelName> Levels() => new()
    {
        LevelName.City, LevelName.SkatePark, LevelName.StuntArena, LevelName.Techtropolis, LevelName.Forge, LevelName.Blockfort,
        LevelName.Playroom, LevelName.Sonic, LevelName.Wall, LevelName.Halfpipe, LevelName.TestZone,
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_ships_challenges_of_every_tier_that_read_cleanly(LevelName level)
    {
        var data = LevelChallengeData.Load(level);

        Assert.NotNull(data);
        // Read after Load, so a warning raised while this level loads fails the test.
        Assert.Empty(world.Warnings);
        foreach (ChallengeDifficulty tier in Enum.GetValues<ChallengeDifficulty>())
            Assert.True(data!.challengeDesciptors.Count(d => d.Difficulty == tier) >= 3, $"{level}: fewer than three {tier} challenges");
        Assert.True(data!.challengeDesciptors.Length >= 24);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Caps_ascend_and_always_name_a_tier(LevelName level)
    {
        var data = LevelChallengeData.Load(level)!;

        Assert.Equal(LevelChallengeData.TierSlots, data.difficultyCaps.Length);
        Assert.Equal(0, data.difficultyCaps[0]);
        // The comparison is strict, so two equal caps fail; with the first at 0 no count from 0
        // upwards falls below the table.
        for (int i = 1; i < data.difficultyCaps.Length; i++) Assert.True(data.difficultyCaps[i] > data.difficultyCaps[i - 1]);
        Assert.True(data.difficultyCaps[^1] >= 1_000_000, "the cap past the last tier must be out of reach");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_challenge_has_its_texts_and_pays_coins_in_both_editions(LevelName level)
    {
        var m = world.Manager();
        m.LoadLevelData(level);
        var library = ChallengeTexts.Library!;
        foreach (var d in m.challengeDesciptors)
        {
            // A star in a title or description is taken as the sign of a missing text.
            Assert.DoesNotContain("*", library.GetTitle(d.Identifier));
            Assert.DoesNotContain("*", library.GetDescription(d.Identifier));
            foreach (bool freeToPlay in new[] { true, false })
                foreach (int instance in new[] { 0, 7, 40 })
                {
                    // Set before the instance is made and its reward worked out, so both happen
                    // under the same edition.
                    BuildOverrides.PartnerEdition = !freeToPlay;
                    var c = new ChallengeInstance(123, d, instance, true, false)
                    {
                        ActionTargetCounts = ChallengeManager.GetActionTargets(123, d, instance),
                    };
                    m.SetCalculatedReward(c);
                    Assert.True(c.Reward > 0, $"{level} {d.Hash} #{instance} pays nothing");
                    c.UpdateCopy();
                    // A bracket left in the finished title would be a placeholder that was not
                    // filled in.
                    Assert.DoesNotContain("[", c.FormattedTitle);
                }
        }
    }

    [Fact]
    public void The_arena_races_and_hunts_letters_on_valid_tracks()
    {
        var data = LevelChallengeData.Load(LevelName.StuntArena)!;

        // Assert.All passes on an empty list, so the presence of tracks is checked on its own.
        Assert.NotEmpty(data.raceTracks);
        Assert.All(data.raceTracks, t => Assert.True(t.points.Length >= 2 && t.steps >= 2 && t.minTime > 0 && t.maxTime >= t.minTime));
        Assert.All(data.letterGroups, g => Assert.Equal(ChallengeProps.Letters.Length, g.positions.Length));
        Assert.Contains(data.challengeDesciptors, d => d.ExtensionName == LevelChallengeData.Race);
        Assert.Contains(data.challengeDesciptors, d => d.ExtensionName == LevelChallengeData.LetterHunt);
    }

    [Fact]
    public void Bad_descriptors_are_mended_or_dropped_with_a_warning()
    {
        var data = new LevelChallengeData
        {
            difficultyCaps = new[] { 0, 3 },
            challengeDesciptors = new[]
            {
                ChallengeWorld.D("zero", ChallengeDifficulty.Easy, 0),
                ChallengeWorld.D("twice"), ChallengeWorld.D("twice"),
                new ChallengeDesciptor { Identifier = "empty" },
                new ChallengeDesciptor { Identifier = "race", ExtensionName = "race" },
            },
        };

        // "zero" stays with its target raised to 1, the second "twice" goes, "empty" goes for
        // having no actions, and "race" goes because this data has no tracks. The warnings add up
        // as 2 + 1 + 1 + 1 = 5, so filling the two caps up to six adds none of that form.
        data.Check("Challenges/Test");

        Assert.Equal(new[] { "zero_Easy", "twice_Easy" }, data.challengeDesciptors.Select(d => d.Hash));
        Assert.Equal(1, data.challengeDesciptors[0].Actions[0].TargetMin);
        Assert.Equal(new[] { 0, 3, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue }, data.difficultyCaps);
        Assert.Equal(5, world.Warnings.Count(w => w.StartsWith("Challenges - Challenges/Test: "))); // min and max of "zero", "twice", "empty", "race"
    }

    [Fact]
    public void A_level_scene_file_holds_the_manager_by_level_name_and_it_reads_that_level()
    {
        const string scene = """
            { "objects": [ { "name": "Challenges", "components": [ { "type": "ChallengeManager", "fields": { "level": "City" } } ] } ] }
            """;
        var staged = Platform.Scenes.SceneManager.CreateScene("City test");
        Platform.Scenes.SceneFile.LoadText(scene, "City.json", staged);
        // The manager is looked up only after the host has run a step with the loaded scene.
        world.Host.Step();

        var manager = ChallengeManager.Instance!;
        Assert.Equal(LevelName.City, manager.LoadedLevel);
        // A direct load of the same level gives the expected number, so the test holds when the
        // level's content changes.
        Assert.Equal(LevelChallengeData.Load(LevelName.City)!.challengeDesciptors.Length, manager.challengeDesciptors.Length);
    }
}
