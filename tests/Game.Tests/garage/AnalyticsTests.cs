/*
 * Makes the game's analytics calls under each edition and consent setting, then reads back the log
 * file in the test world's data folder, which holds one JSON object per line. Each test picks the
 * edition first and then initializes. The whole file is read on every check, so counts cover all
 * events since the test began.
 */
using System.Text.Json.Nodes;
using Game.Core;
using Game.Garage;
using Game.Tests.Core;
using Platform.Services;

namespace Game.Tests.GarageTests;

public sealed class AnalyticsTests : IDisposable
{
    private readonly CoreWorld world = new();

    public void Dispose() => world.Dispose();

    private List<JsonNode> Recorded()
    {
        // A missing file counts as no events, so tests that expect silence do not depend on
        // whether the log was created.
        string path = Path.Combine(world.DataFolder, AnalyticsLog.FileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!).ToList();
    }

    [Fact]
    public void A_run_and_a_collected_challenge_are_recorded_with_their_fields_in_order()
    {
        CoreWorld.Edition(freeToPlay: true);
        Analytics.Initialize();
        PlayerData.SelectedLevel = (int)LevelName.City;
        Coins.Amount = 120;

        Analytics.GameStart();
        Analytics.GameOver(4567.5f);
        Analytics.CompletedChallenge("abc123", 40);

        var events = Recorded();
        Assert.Equal(new[] { "gameStart", "gameOver", "completedChallenge" }, events.Select(e => (string)e["event"]!));
        Assert.Null(events[0]["fields"]);
        var over = events[1]["fields"]!.AsObject();
        // Compared as a sequence, so a reordered field fails as well as a missing one.
        Assert.Equal(new[] { "level", "sessionScore", "totalCoins", "unlockedCars" }, over.Select(p => p.Key));
        // The level is stored as a number but logged by its name.
        Assert.Equal("City", (string)over["level"]!);
        Assert.Equal(4567.5f, (float)over["sessionScore"]!);
        Assert.Equal(0, (int)over["unlockedCars"]!);
        var challenge = events[2]["fields"]!.AsObject();
        Assert.Equal(new[] { "hash", "reward", "totalCoins" }, challenge.Select(p => p.Key));
        // The balance before the reward arrives.
        Assert.Equal(120, (int)challenge["totalCoins"]!);
    }

    [Fact]
    public void A_declined_consent_suppresses_every_event()
    {
        CoreWorld.Edition(freeToPlay: true);
        Analytics.Initialize();
        Analytics.LimitUserTracking(true);
        Analytics.GameStart();
        Analytics.GameOver(10f);
        Assert.Empty(Recorded());

        Analytics.LimitUserTracking(false);
        Analytics.GameStart();
        // Exactly one event: the two made while tracking was limited are dropped, not held back
        // and written once consent returns.
        Assert.Single(Recorded());
    }

    [Fact]
    public void The_partner_edition_sends_nothing_and_passes_no_consent_on()
    {
        CoreWorld.Edition(freeToPlay: false);
        Analytics.Initialize();
        Analytics.LimitUserTracking(true);
        Analytics.GameStart();
        Analytics.CompletedChallenge("h", 5);
        Assert.Empty(Recorded());
        // The limit was requested above, yet the log's own flag stays false.
        Assert.False(AnalyticsLog.LimitUserTracking);
    }
}
