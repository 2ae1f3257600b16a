/*
 * Checks how an event table turns JSON into named events and rendered clips, both for the shipped
 * table and for small ones written inside the tests. A test gets its table from LoadDefault, Parse
 * or Load, looks events up by path with Find, and passes a layer to GetClip to hear what it gives.
 * Faults in the JSON are read from the table's Problems, while trouble with files is read from the
 * counts in Log. Those counts are compared with exact numbers, so they must stand at zero when a
 * test begins.
 */
using Platform.Audio;
using Platform.Scenes;

namespace Platform.Tests.Audio;

public sealed class AudioEventTableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own world
    /// and disposes it afterwards.
    /// </summary>
    private readonly HeadlessWorld world = new();

    public void Dispose() => world.Dispose();

    // Every path the game plays by name; the rest of its events are named by its scene data and roster.
    public static TheoryData<string> GamePaths()
    {
        var data = new TheoryData<string>();
        // Names stand here without their prefix, which the loop body adds: "Car/Horn" is tested as
        // "event:/Car/Horn".
        foreach (var p in new[]
        {
            "Car/Horn", "UI/BuyLevel", "UI/ChallengeMultiplier", "UI/ChallengedCompleted", "UI/ChangeCar", "UI/JingleBells",
            "UI/CoinArrive", "UI/CoinExplode", "UI/FillBarComplete", "UI/NewChallenge", "UI/NewNotification", "UI/OpenCrate",
            "UI/SelectCar", "UI/SpinnerFinished", "UI/TimerCount", "UI/TimerEnd", "UI/Upgrade", "UI/ValidCheatEntered",
            "World/CheckpointRaceFailed", "World/CheckpointReached", "World/ComboBanked", "World/ComboLost",
            "World/IncreaseMultiplier", "World/Infect", "World/WinCarDuringGame",
        })
            data.Add("event:/" + p);
        // The 00 format pads to two digits, giving coin-01 to coin-12, the same form a "{00}"
        // pattern in a table expands to.
        for (int i = 1; i <= 12; i++) data.Add($"event:/World/Coin/coin-{i:00}");
        return data;
    }

    [Fact]
    public void The_shipped_table_loads_without_a_fault_and_every_event_has_a_sound()
    {
        var table = AudioEventTable.LoadDefault();
        Assert.Empty(table.Problems);
        Assert.Equal(0, Log.ErrorCount);
        Assert.Contains("bus:/SFX/Announcer", table.Buses);
        Assert.Contains("bus:/SFX/Car", table.Buses);
        foreach (string path in table.Paths)
        {
            var def = table.Find(path)!;
            foreach (var layer in def.layers)
            {
                var clip = table.GetClip(layer);
                // A layer whose file can't be read plays as silence rather than failing, so only a
                // check on the peak reveals it.
                Assert.True(clip.Peak() > 0.05f, $"{path} is silent");
                Assert.True(clip.Duration <= 8f, $"{path} is {clip.Duration} s long");
            }
        }
    }

    [Fact]
    public void Sounds_rendered_ahead_on_the_worker_are_the_ones_rendered_in_place_and_each_is_made_once()
    {
        // Two tables are needed because a table hands back the same clip for a layer each time;
        // with one, the comparison would set a clip against itself.
        var ahead = AudioEventTable.LoadDefault();
        var inPlace = AudioEventTable.LoadDefault();
        ahead.RenderAhead();
        // Asked for at once, while the worker is still at it: each clip comes whole, whoever rendered it.
        foreach (string path in ahead.Paths)
            foreach (var (layer, i) in ahead.Find(path)!.layers.Select((l, i) => (l, i)))
            {
                var clip = ahead.GetClip(layer);
                Assert.Same(clip, ahead.GetClip(layer));
                // Compares sample by sample, so a render on the worker must not depend on timing
                // or on which clips were made before it.
                Assert.Equal(inPlace.GetClip(inPlace.Find(path)!.layers[i]).Samples, clip.Samples);
            }
    }

    [Theory]
    [MemberData(nameof(GamePaths))]
    public void Every_path_the_game_names_is_in_the_shipped_table(string path)
    {
        Assert.True(AudioEventTable.LoadDefault().Contains(path), path + " is missing");
    }

    [Fact]
    public void The_engine_events_are_loops_with_the_four_parameters_and_a_shift_marker()
    {
        var table = AudioEventTable.LoadDefault();
        var engines = table.Paths.Where(p => p.StartsWith("event:/Car/Engine/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(engines);
        foreach (var path in engines)
        {
            var def = table.Find(path)!;
            Assert.True(def.loop && def.spatial, path);
            foreach (var name in new[] { "Speed", "Drift", "Pitch", "ExtraShifting" }) Assert.NotNull(def.FindParameter(name));
            // One marker whose name begins with '>' is enough; other markers may have any name.
            Assert.Contains(def.markers, m => m.name.StartsWith('>'));
        }
        Assert.NotNull(table.Find("event:/Music/Main")!.FindParameter("Playing"));
    }

    [Fact]
    public void A_numbered_series_expands_to_each_path_and_climbs_in_pitch()
    {
        // Numbering starts at 1 and the first event is not shifted. Steps of 12 semitones double
        // the frequency each time, so the three events sound at 200, 400 and 800 Hz.
        var table = AudioEventTable.Parse("""
            { "events": [ { "path": "event:/Coin/c-{00}", "count": 3, "transposeStep": 12,
                            "synth": { "layers": [ { "freq": 200, "length": 0.2 } ] } } ] }
            """);
        Assert.Empty(table.Problems);
        Assert.Equal(new[] { "event:/Coin/c-01", "event:/Coin/c-02", "event:/Coin/c-03" }, table.Paths);
        // Counts upward zero crossings over the whole clip. The counts compare directly because
        // the clips are equally long: 0.2 s at 200 Hz gives about 40, at 400 Hz about 80.
        float Rate(string p)
        {
            var s = table.GetClip(table.Find(p)!.layers[0]).Samples;
            int crossings = 0;
            for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) crossings++;
            return crossings;
        }
        // The band leaves room for a crossing lost at the clip's edge: 79 against 40 is still
        // 1.975.
        Assert.InRange(Rate("event:/Coin/c-02") / Rate("event:/Coin/c-01"), 1.95f, 2.05f);
        Assert.InRange(Rate("event:/Coin/c-03") / Rate("event:/Coin/c-01"), 3.9f, 4.1f);
    }

    /// <summary>
    /// Each row pairs one faulty event with a piece of the message it must cause. The "listed
    /// twice" row is valid by itself and fails only because the test puts an event with the same
    /// path before it.
    /// </summary>
    [Theory]
    [InlineData("""{ "path": "UI/NoPrefix", "sound": "s" }""", "must start with \"event:/\"")]
    [InlineData("""{ "path": "event:/a", "bus": "SFX", "sound": "s" }""", "field 'bus'")]
    [InlineData("""{ "path": "event:/a" }""", "needs a sound, synth or file")]
    [InlineData("""{ "path": "event:/a", "sound": "nope" }""", "no sound named 'nope'")]
    [InlineData("""{ "path": "event:/a", "sound": "s", "volum": 1 }""", "'volum'")]
    [InlineData("""{ "path": "event:/a", "sound": "s", "volume": "loud" }""", "field 'volume'")]
    [InlineData("""{ "path": "event:/a", "count": 4, "sound": "s" }""", "number pattern")]
    [InlineData("""{ "path": "event:/a", "sound": "s", "minDistance": 10, "maxDistance": 5 }""", "minDistance")]
    [InlineData("""{ "path": "event:/a", "layers": [ { "sound": "s", "modulators": [ { "parameter": "Rpm" } ] } ] }""", "'Rpm'")]
    [InlineData("""{ "path": "event:/a", "sound": "s", "markers": [ { "name": "m", "parameter": "Rpm" } ] }""", "'Rpm'")]
    [InlineData("""{ "path": "event:/good", "sound": "s" }""", "listed twice")]
    [InlineData("""{ "path": "event:/n-{X9999}", "count": 2, "sound": "s" }""", "not a number pattern")]
    public void A_bad_event_is_reported_with_its_file_and_field_and_the_rest_still_load(string badEvent, string expected)
    {
        // The good event comes first, so a repeated path is reported against the later one. The
        // row is joined on with + because interpolation would clash with the JSON braces.
        string json = """{ "sounds": { "s": { "layers": [ { "length": 0.1 } ] } }, "events": [ { "path": "event:/good", "sound": "s" }, """ + badEvent + " ] }";
        var table = AudioEventTable.Parse(json, "events.json");
        // Single also fails when one fault is reported twice, so an unknown sound must not be
        // reported as a missing one as well.
        var problem = Assert.Single(table.Problems);
        Assert.Contains(expected, problem);
        Assert.Contains("events.json", problem);
        Assert.True(table.Contains("event:/good"));
    }

    /// <summary>
    /// The rows are broken syntax, a root that is not an object, and an object without events. Each
    /// must give exactly one problem and no exception.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ }")]
    public void A_table_that_cannot_be_read_is_empty_and_says_why(string json)
    {
        var table = AudioEventTable.Parse(json, "events.json");
        Assert.Empty(table.Paths);
        Assert.Single(table.Problems);
    }

    [Fact]
    public void A_missing_table_file_gives_an_empty_table_with_one_warning()
    {
        var table = AudioEventTable.Load(Path.Combine(world.DataFolder, "missing.json"));
        Assert.Empty(table.Paths);
        // An absent file counts as a warning, not an error, and is logged only once.
        Assert.Equal(1, Log.WarningCount);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_file_layer_reads_the_wav_beside_the_table_and_a_missing_or_escaping_file_plays_as_silence()
    {
        // Renders a real 0.3 s clip and writes it as a WAV, so the length read back below shows
        // that the file itself was decoded.
        var clip = SoundSynth.Render(new SynthRecipe { layers = { new SynthLayer { length = 0.3f } } });
        File.WriteAllBytes(Path.Combine(world.DataFolder, "hit.wav"), WavFile.ToBytes(clip));
        File.WriteAllText(Path.Combine(world.DataFolder, "events.json"), """
            { "events": [ { "path": "event:/a", "file": "hit.wav" }, { "path": "event:/b", "file": "gone.wav" },
                          { "path": "event:/c", "file": "../../etc/passwd" } ] }
            """);
        // Load is used instead of Parse because file names are looked up relative to the table's
        // own folder.
        var table = AudioEventTable.Load(Path.Combine(world.DataFolder, "events.json"));
        Assert.Equal(0.3f, table.GetClip(table.Find("event:/a")!.layers[0]).Duration, 2);
        Assert.Equal(0f, table.GetClip(table.Find("event:/b")!.layers[0]).Peak());
        Assert.Equal(0f, table.GetClip(table.Find("event:/c")!.layers[0]).Peak());
        // Read after the GetClip calls, so warnings raised while loading or while fetching a clip
        // both count. The two unusable files account for them and hit.wav adds none.
        Assert.Equal(2, Log.WarningCount);
    }
}
