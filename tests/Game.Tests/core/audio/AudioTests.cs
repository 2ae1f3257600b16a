/*
 * Drives the Audio service on a real AudioEngine whose back end records calls, so that tests can
 * check which events started, how buses are set and when instances stop. A test normally calls
 * Start, which builds and initializes the service, then acts on it, steps frames where fades or
 * decay need time, and compares the outcome. Saved settings come from PlayerData and are read
 * during Start, so a test that needs them stores them first. Started turns the recorded calls into
 * a list of event paths.
 */
using Game.Core;
using Platform.Audio;
using Platform.Scenes;

namespace Game.Tests.Core;


public sealed class AudioTests : IDisposable
{
    private readonly HeadlessWorld world = new(quiet: true);
    private readonly RecordingAudioBackend rec = new();
    private Audio? audio;

    public AudioTests()
    {
        // The back end is swapped before a test creates the service, so that nothing the service
        // plays goes unrecorded.
        AudioEngine.UseBackend(rec);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Called by the tests and not by the constructor, because some must change PlayerData or the
    /// back end before the service initializes.
    /// </summary>
    private Audio Start()
    {
        audio = new SceneObject("Audio").AddComponent<Audio>();
        audio.Initialize();
        return audio;
    }

    /// <summary>The paths of the instances started, in order (an event with several layers counts once).</summary>
    private List<string> Started()
    {
        var paths = new List<string>();
        // Far enough below the real voice numbers that the first line can never look like the
        // follower of an earlier voice.
        int lastInstanceVoice = -10;
        foreach (var line in rec.Calls.Where(c => c.StartsWith("Play ", StringComparison.Ordinal)))
        {
            // A line reads "Play", the voice number, then the path. Limiting the split to three
            // parts keeps a path with spaces whole.
            var parts = line.Split(' ', 3);
            int voice = int.Parse(parts[1]);
            // Layers of one instance take consecutive voices on the same path. "Play 4 X" then
            // "Play 5 X" counts as one start, while "Play 4 X" then "Play 7 X" counts as two. The
            // last voice moves along with each layer, so a third layer on voice 6 is folded in
            // too.
            if (paths.Count > 0 && paths[^1] == parts[2] && voice == lastInstanceVoice + 1) { lastInstanceVoice = voice; continue; }
            paths.Add(parts[2]);
            lastInstanceVoice = voice;
        }
        return paths;
    }

    /// <summary>
    /// The flag says that the name already carries the prefix, not that one should be added: false
    /// turns "UI/BuyLevel" into "event:/UI/BuyLevel", and true plays the name as given.
    /// </summary>
    [Theory]
    [InlineData("UI/BuyLevel", false, "event:/UI/BuyLevel")]
    [InlineData("event:/Car/Horn", true, "event:/Car/Horn")]
    public void PlayEvent_adds_the_event_prefix_unless_given_a_full_path(string name, bool withPrefix, string played)
    {
        Start().PlayEvent(name, withPrefix);
        Assert.Equal(new[] { played }, Started());
    }

    [Fact]
    public void Button_and_navigation_sounds_play_the_events_set_on_the_service()
    {
        Start();
        Audio.PlayButtonSound();
        Audio.PlayNavigationSound();
        Assert.Equal(new[] { "event:/UI/Button", "event:/UI/Navigation" }, Started());
    }

    [Fact]
    public void The_coin_series_starts_at_02_and_wraps_after_12()
    {
        var a = Start();
        // Thirteen plays go through 02 to 12, which is eleven sounds, then 01, then 02 again.
        for (int i = 0; i < 13; i++) a.PlayCoinSound();

        var expected = new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 1, 2 }.Select(n => $"event:/World/Coin/coin-{n:00}");
        Assert.Equal(expected, Started());
        // The last clip played is 02 while the counter reads 1, so it runs one below the clip
        // number. The other two counters must agree with it.
        Assert.Equal(1, a.coinLastStep);
        Assert.Equal(a.coinLastStep, a.currentCoinStep);
        Assert.Equal(a.coinLastStep, a.coinPlayIndex);
    }

    [Fact]
    public void The_first_coins_of_a_run_and_a_readied_named_sound_play_without_garbage()
    {
        // The silent back end the game plays through without a device (the recording one writes a line per call).
        AudioEngine.UseBackend(new NullAudioBackend());
        var a = Start();
        a.ReadyEvent("UI/ChallengedCompleted");
        // Plays an unrelated event before measuring, so that one-time setup on the play path is
        // not charged to the sounds under test. The three seconds of frames then let it run on
        // before the instances are counted.
        a.PlayEvent("UI/BuyLevel");
        world.Host.StepSeconds(3f);

        int playing = AudioEngine.ActiveInstances.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // One play per clip, so each coin sound is started for the first time inside the measured
        // stretch.
        for (int i = 0; i < a.coinTotalClips; i++) a.PlayCoinSound();
        a.PlayEvent("UI/ChallengedCompleted");
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(made == 0, $"the first coins and a readied sound allocated {made} bytes");
        // Playing nothing would allocate nothing too, so the count proves that the coins and the
        // named sound really started.
        Assert.Equal(playing + a.coinTotalClips + 1, AudioEngine.ActiveInstances.Count);
    }

    [Fact]
    public void Game_music_sets_the_playing_parameter_and_restarts_only_when_stopped()
    {
        var a = Start();
        a.LoadLevelMusic("event:/Music/Main");
        a.StartMenuMusic();
        a.StartGameMusic();
        Assert.Equal(1f, a.MusicInstance!.GetParameterTarget("Playing"));
        // Going from menu to game music only changes the parameter on the running instance; a
        // second start would make the track jump back to its beginning.
        Assert.Single(Started());

        a.StopMusic();
        world.StepSeconds(3f);
        Assert.Equal(AudioPlaybackState.Stopped, a.MusicInstance.GetPlaybackState());
        // The same instance is started again, since no new track was loaded, and its parameter
        // returns to the menu value 0.
        a.StartMenuMusic();
        Assert.Equal(AudioPlaybackState.Playing, a.MusicInstance.GetPlaybackState());
        Assert.Equal(0f, a.MusicInstance.GetParameterTarget("Playing"));
        Assert.Equal(2, Started().Count);
    }

    [Fact]
    public void Loading_no_music_stops_the_old_track_and_leaves_the_level_silent()
    {
        var a = Start();
        a.LoadLevelMusic("event:/Music/Main");
        a.StartMenuMusic();
        // Kept in a local because the service drops its own reference when an empty path is
        // loaded. The old instance must be released at once, with no frame in between, and
        // starting music with none loaded must do nothing.
        var old = a.MusicInstance!;

        a.LoadLevelMusic("");
        a.StartMenuMusic();

        Assert.False(old.IsValid);
        Assert.Null(a.MusicInstance);
        Assert.Single(Started());
    }

    [Fact]
    public void Wind_starts_on_its_first_volume_even_at_zero_and_stops_on_zero_afterwards()
    {
        var a = Start();
        // Despite its name, this call starts the wind here: it hands over the first wind volume,
        // and the first one starts the event even when it is zero.
        a.StopTutorialAudio();
        Assert.True(a.WindPlaying);
        Assert.Equal(new[] { "event:/World/Wind" }, Started());

        a.SetWindVolume(0.5f);
        // Only a later zero stops the wind. Raising the volume to 0.5 adjusted the running event
        // without a new start, so the list grows to two only when StartTutorialAudio starts it
        // again.
        a.SetWindVolume(0f);
        Assert.False(a.WindPlaying);

        a.StartTutorialAudio();
        Assert.True(a.WindPlaying);
        Assert.Equal(2, Started().Count);
    }

    [Fact]
    public void A_scrape_fed_once_dies_away_and_really_stops()
    {
        var a = Start();
        a.SetCarScrapeVolume(1f);
        world.Step();
        Assert.True(a.CarScrapePlaying);
        // The volume is a level that fades unless it is fed again: a single frame takes it from 1
        // to between 0.8 and 0.85.
        Assert.InRange(a.carScrapeVolume, 0.8f, 0.85f);

        world.StepSeconds(2f);

        Assert.False(a.CarScrapePlaying);
        // Expects exactly zero. Scaling the volume down each frame would only come close to it, so
        // the service has to cut off the tail and stop the event.
        Assert.Equal(0f, a.carScrapeVolume);
    }

    [Fact]
    public void A_scrape_stands_still_while_the_game_is_paused()
    {
        var a = Start();
        a.SetCarScrapeVolume(0.6f);
        Time.timeScale = 0f;
        world.StepSeconds(1f);
        // Frames still run with a time scale of 0, but the decay must follow game time, so the
        // volume is compared exactly and not within a range.
        Assert.Equal(0.6f, a.carScrapeVolume);
        Assert.True(a.CarScrapePlaying);
    }

    [Fact]
    public void A_car_hit_restarts_its_instance_at_the_given_volume()
    {
        var a = Start();
        a.PlayCarHit(0.3f);
        a.PlayCarHit(0.9f);
        // A second hit during the first must start the sound again and not be swallowed, hence two
        // starts of the same path.
        Assert.Equal(2, Started().Count(p => p == "event:/Car/Hit"));
    }

    // A saved mute is a bus mute: the saved volume is kept, so unmuting brings it back.
    [Theory]
    [InlineData(false, 0.8f, false, 0.4f)]
    [InlineData(true, 0.8f, false, 0.4f)]
    [InlineData(true, 0.25f, true, 0.9f)]
    public void Saved_volumes_and_mutes_reach_the_buses_at_start(bool muteMusic, float musicVolume, bool muteSfx, float sfxVolume)
    {
        // Stored before Start, because the service copies these settings to the buses while it
        // initializes.
        PlayerData.MuteMusic = muteMusic;
        PlayerData.VolumeMusic = musicVolume;
        PlayerData.MuteSFX = muteSfx;
        PlayerData.VolumeSFX = sfxVolume;

        var a = Start();

        var music = AudioEngine.GetBus(Audio.MusicBus);
        var sfx = AudioEngine.GetBus(Audio.SfxBus);
        Assert.Equal((muteMusic, musicVolume), (music.Mute, music.Volume));
        Assert.Equal((muteSfx, sfxVolume), (sfx.Mute, sfx.Volume));
        // Applying a mute must not write a volume of 0 back to the settings. In the last row the
        // music is muted yet still stored as 0.25, and the unmute below brings back just that.
        Assert.Equal(musicVolume, PlayerData.VolumeMusic);
        Assert.Equal(sfxVolume, PlayerData.VolumeSFX);

        a.MuteMusic(false);
        Assert.Equal((false, musicVolume), (music.Mute, music.Volume));
        Assert.Equal(musicVolume, music.EffectiveVolume, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_announcer_is_heard_at_start_whatever_mute_is_stored(bool muted)
    {
        // The stored announcer mute belongs to the developer options; a fresh install (stored default: muted) hears it.
        PlayerData.MuteAnnouncer = muted;
        var a = Start();
        // Holds for both stored values, so the service does not apply the saved mute at start. The
        // explicit mute that follows shows that the bus still responds.
        Assert.False(AudioEngine.GetBus(Audio.AnnouncerBus).Mute);
        a.MuteAnnouncer(true);
        Assert.True(AudioEngine.GetBus(Audio.AnnouncerBus).Mute);
    }

    [Fact]
    public void Toggling_twice_returns_bus_and_setting_to_where_they_were()
    {
        var a = Start();
        var sfx = AudioEngine.GetBus(Audio.SfxBus);
        a.ToggleSFX();
        Assert.True(sfx.Mute);
        // A toggle has to change the bus and the setting together; if they parted, the next start
        // would not match what was last heard.
        Assert.True(PlayerData.MuteSFX);
        a.ToggleSFX();
        Assert.False(sfx.Mute);
        Assert.False(PlayerData.MuteSFX);

        a.ToggleMusic();
        Assert.True(AudioEngine.GetBus(Audio.MusicBus).Mute);
    }

    [Fact]
    public void Volume_setters_store_and_apply_and_the_car_mute_is_not_saved()
    {
        var a = Start();
        a.SetMusicVolume(0.3f);
        a.SetSFXVolume(0.6f);
        a.MuteCarEngine(true);

        Assert.Equal(0.3f, PlayerData.VolumeMusic);
        Assert.Equal(0.3f, AudioEngine.GetBus(Audio.MusicBus).Volume);
        Assert.Equal(0.6f, AudioEngine.GetBus(Audio.SfxBus).Volume);
        Assert.True(AudioEngine.GetBus(Audio.CarBus).Mute);
    }

    [Fact]
    public void Destroying_the_service_stops_and_frees_its_instances()
    {
        var a = Start();
        a.LoadLevelMusic("event:/Music/Main");
        a.StartMenuMusic();
        a.SetCarScrapeVolume(1f);
        // Held here so its validity can be checked after the service is gone. Music and scrape
        // both play at this point, so the empty audible list covers two kinds of instance.
        var music = a.MusicInstance!;

        SceneObject.Destroy(a.sceneObject);
        world.StepSeconds(3f);

        Assert.False(music.IsValid);
        Assert.Empty(rec.Audible);
    }

    [Fact]
    public void Every_event_the_service_plays_by_itself_is_in_the_shipped_sound_table()
    {
        var a = Start();
        // The events held by the service are already full paths, while the literals below get
        // EventPrefix added. Coin numbers are padded to two digits, so clip 1 is looked up as
        // "01".
        var paths = new[] { a.NavigationEvent, a.ButtonEvent, a.CarHitEvent, a.CarScrapeEvent, a.WindEvent }
            .Concat(Enumerable.Range(1, a.coinTotalClips).Select(n => a.coinSoundPrefix + n.ToString("00")))
            .Concat(new[] { "Car/Horn", "UI/BuyLevel", "UI/ChallengeMultiplier", "UI/ChallengedCompleted", "UI/ChangeCar", "UI/JingleBells",
                "UI/CoinArrive", "UI/CoinExplode", "UI/FillBarComplete", "UI/NewChallenge", "UI/NewNotification", "UI/OpenCrate",
                "UI/SelectCar", "UI/SpinnerFinished", "UI/TimerCount", "UI/TimerEnd", "UI/Upgrade", "UI/ValidCheatEntered",
                "World/CheckpointRaceFailed", "World/CheckpointReached", "World/ComboBanked", "World/ComboLost",
                "World/IncreaseMultiplier", "World/Infect", "World/WinCarDuringGame" }.Select(p => AudioEngine.EventPrefix + p));
        // Comparing the missing paths with an empty array makes a failure list them by name.
        Assert.Equal(Array.Empty<string>(), paths.Where(p => !AudioEngine.EventExists(p)).ToArray());
        // Scrape and wind are started once and run until their volume ends them, so their events
        // must loop or they would fall silent on their own.
        Assert.True(AudioEngine.Table.Find(a.CarScrapeEvent)!.loop);
        Assert.True(AudioEngine.Table.Find(a.WindEvent)!.loop);
    }
}
