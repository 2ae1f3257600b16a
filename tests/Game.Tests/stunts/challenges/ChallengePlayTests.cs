using System.Numerics;
using Game.Core;
using Game.Flow;
using Game.Screens;
using Game.Stunts.Challenges;
using Game.Vehicle;
using Game.World;
using Platform.Scenes;

namespace Game.Tests.Stunts.Challenges;

/// <summary>
/// The level challenges that need the level's objects, each played through in a timed run of the shipped level: the
/// player drives the route a player would take and the challenge must count, tick off in the HUD and pay out.
/// </summary>
public sealed class ChallengePlayTests
{
    private static Vector3 P(float x, float z) => new(x, 0f, z);

    public static TheoryData<string, LevelName, string> Courses() => new()
    {
        { "coin_collector_Easy", LevelName.StuntArena, "the coin line behind the boost pad" },
        { "ring_hunter_Easy", LevelName.StuntArena, "both jumps of the main line, through their rings" },
        { "crate_smasher_Easy", LevelName.StuntArena, "three crate stacks on the right of the main line" },
        { "clock_collector_Normal", LevelName.StuntArena, "the big jump's clock, then the one at the end of the line" },
        { "grind_rail_Normal", LevelName.StuntArena, "the straight rail from its low end" },
        { "crate_smasher_Easy", LevelName.City, "the crates of the main street and of the east street" },
    };

    // What each course drives; a player would take the same line.
    private static void Drive(ChallengePlay play, string hash, LevelName level)
    {
        switch (hash, level)
        {
            case ("coin_collector_Easy", _):
                play.DriveTo(P(0, 30));
                break;
            case ("ring_hunter_Easy", _):
                play.DriveTo(P(0, 20));
                play.DriveTo(P(0, 180), boost: true);
                break;
            case ("crate_smasher_Easy", LevelName.StuntArena):
                play.DriveTo(P(15, 28), maxMph: 35);
                play.DriveTo(P(8, 88), maxMph: 40);
                play.DriveTo(P(10, 120), maxMph: 40);
                // Beside the big landing, then in behind it to the stack down its run-out; slow enough past the
                // landing's end to make the turn in (flat out the car runs wide of it and circles).
                play.DriveTo(P(10, 200), maxMph: 30);
                play.DriveTo(P(10, 214), maxMph: 30);
                play.DriveTo(P(0, 226), maxMph: 30);
                play.DriveTo(P(0, 240));
                break;
            case ("clock_collector_Normal", _):
                play.DriveTo(P(0, 20));
                // Lined up on the big kicker's middle before it, for the whole take-off speed.
                play.DriveTo(P(0, 92), boost: true);
                play.DriveTo(P(0, 250), boost: true);
                break;
            case ("grind_rail_Normal", _):
                play.DriveTo(P(-8, -35), maxMph: 20);
                play.DriveTo(P(-14, -32), maxMph: 20);
                play.DriveTo(P(-15, -14), maxMph: 20);
                play.DriveTo(P(-15, 50), maxMph: 25);
                break;
            case ("crate_smasher_Easy", LevelName.City):
                play.DriveTo(P(0, -16));
                play.Stop();
                play.DriveTo(P(6, -4), maxMph: 15);
                play.DriveTo(P(44, 0), maxMph: 25);
                play.DriveTo(P(50, 8), maxMph: 15);
                play.DriveTo(P(50, 16), maxMph: 20);
                play.DriveTo(P(50, 84), maxMph: 30);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void Each_challenge_that_needs_the_levels_objects_is_done_on_its_course_and_ticks_off(string hash, LevelName level, string course)
    {
        using var play = new ChallengePlay(level, hash);
        play.StartRun();
        var challenge = play.Slot(hash);
        var hud = play.Find<HudUI>();
        var line = hud.challengesWidget!.activeItems.Single(i => i.Challenge == challenge);
        Assert.StartsWith(challenge.FormattedTitle, line.txtLable!.text);
        Assert.DoesNotContain("*", challenge.FormattedTitle + challenge.FormattedDescription);
        // The line's dark strip runs under the whole of its words.
        Assert.True(line.backing!.sizeDelta.X > line.txtLable.preferredWidth, $"strip {line.backing.sizeDelta.X} under words {line.txtLable.preferredWidth} wide");

        Drive(play, hash, level);
        Assert.True(challenge.IsFinished, $"{hash} on {course}: counted {string.Join(",", challenge.ActionCurrentCounts)} of {string.Join(",", challenge.ActionTargetCounts)}\n" + string.Join("\n", play.Journal));
        Assert.DoesNotContain(line, hud.challengesWidget.activeItems);
        Assert.Contains(line, hud.challengesWidget.allItems);
    }

    // The whole way round: the challenge done in the run, game over, then its card in the debrief pays the reward,
    // doubled, into the wallet and onto the disk, and the next run draws a new challenge for its slot.
    [Fact]
    public void A_challenge_done_in_a_run_pays_its_doubled_reward_in_the_debrief_and_its_slot_is_drawn_anew()
    {
        using var play = new ChallengePlay(LevelName.StuntArena, "coin_collector_Easy");
        play.Drive.runDuration = 12f;
        int coinsBefore = Coins.Amount;
        int completedBefore = PlayerData.Challenges.GetCompletedChallengesCount(LevelName.StuntArena);
        play.StartRun();
        var challenge = play.Slot("coin_collector_Easy");
        int reward = challenge.Reward;
        Assert.True(reward > 0);
        play.DriveTo(P(0, 30));
        Assert.True(challenge.IsFinished);
        play.Stop();
        Assert.True(play.Host.StepUntil(() => play.Run.currentState is DebriefState, 60 * 20), "the run never reached the debrief");

        var debrief = play.Find<TimedBriefingUI>();
        var card = debrief.activeItems.Single(i => i.CanCollect);
        Assert.Same(challenge, card.challenge);
        card.Collect();
        Assert.Equal(coinsBefore + reward * 2, Coins.Amount);
        Assert.Equal(completedBefore + 1, PlayerData.Challenges.GetCompletedChallengesCount(LevelName.StuntArena));
        Assert.False(TimedBriefingUI.AnyLeftToCollect());
        // The next run's briefing puts another challenge in that slot, one step up the instance ladder for this one.
        Assert.Equal(1, PlayerData.Challenges.GetInstanceIndex(challenge.Descriptor));
        Assert.NotEqual("coin_collector_Easy", PlayerData.Challenges.GetPendingChallengeHash(0));
    }

    // The city's star hunt: one timed run round the main street's jump, the crossing street, the east street and the
    // east ring road takes every star, counting them on the HUD, and wins the hunt's car.
    [Fact]
    public void A_timed_run_round_the_city_takes_every_star_and_wins_the_star_hunts_car()
    {
        using var play = new ChallengePlay(LevelName.City);
        var hunt = SceneObject.FindFirstOfType<TechtropolisStarChecker>()!;
        Assert.False(WorldCars.IsCarAvailable(hunt.car));
        play.StartRun();
        var messages = new List<string>();
        var hud = play.Find<HudUI>();
        play.Each = () => { if (hud.messageLabel is { } m && m.text.Length > 0 && (messages.Count == 0 || messages[^1] != m.text)) messages.Add(m.text); };
        play.DriveTo(P(0, -16));
        play.Stop();
        play.DriveTo(P(6, -4), maxMph: 15);
        play.DriveTo(P(44, 0), maxMph: 25);
        play.DriveTo(P(50, 8), maxMph: 15);
        play.DriveTo(P(50, 16), maxMph: 20);
        play.DriveTo(P(50, 92), maxMph: 30);
        play.Stop();
        play.DriveTo(P(60, 100), maxMph: 12);
        // Braked from here, the car stops short of the corner and turns over its star.
        play.DriveTo(P(82, 100), maxMph: 35);
        play.Stop();
        play.DriveTo(P(100, 90), maxMph: 12);
        play.DriveTo(P(100, 40), maxMph: 45);
        play.DriveTo(P(100, -4), maxMph: 45);
        play.DriveTo(P(100, -50), maxMph: 30);
        play.DriveTo(P(100, -104), maxMph: 40);

        Assert.True(hunt.stars.All(s => s.isHit), "stars left: " + string.Join(", ", hunt.stars.Where(s => !s.isHit).Select(s => s.sceneObject.name)) + "\n" + string.Join("\n", play.Journal));
        Assert.Equal(hunt.stars.Length, hunt.starsHit);
        Assert.Contains($"{hunt.stars.Length} OF {hunt.stars.Length} FOUND!", messages);
        Assert.True(WorldCars.IsCarAvailable(hunt.car), "the hunt's car was not won");
    }
}
