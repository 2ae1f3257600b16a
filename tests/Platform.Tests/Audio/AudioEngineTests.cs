/*
 * Checks the static AudioEngine through a small event table and a back end that records voices and
 * calls instead of making sound. The constructor puts both in place over a fresh headless world,
 * and disposing that world resets the engine. Tests start events by path or through an instance,
 * let time pass with Frames, then read the instance's state or the recorded voice's volume, pitch
 * and pan. Most timings follow from three numbers: a frame of 0.02 s, a beep of 0.1 s and a hum
 * that loops every 0.5 s. Tests that count allocations change to the silent back end first.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Scenes;

namespace Platform.Tests.Audio;

public sealed class AudioEngineTests : IDisposable
{
    /// <summary>
    /// Frames are one physics step long, so n frames are n x 0.02 s of game time at normal time
    /// scale.
    /// </summary>
    private readonly HeadlessWorld world = new(0.02f);
    private readonly RecordingAudioBackend rec = new();

    // Short, plain sounds so the timings in the tests are easy to read.
    private const string Fixture = """
        {
          "buses": ["bus:/Music", "bus:/SFX", "bus:/SFX/Car"],
          "sounds": { "beep": { "layers": [ { "freq": 440, "length": 0.1 } ] },
                      "hum": { "duration": 0.5, "loop": true, "layers": [ { "freq": 100, "attack": 0, "release": 0 } ] } },
          "events": [
            { "path": "event:/UI/Beep", "sound": "beep" },
            { "path": "event:/Car/Hit", "sound": "beep", "bus": "bus:/SFX/Car", "spatial": true, "minDistance": 2, "maxDistance": 12 },
            { "path": "event:/Loop/Real", "sound": "hum", "loop": true, "fadeOut": 0.5 },
            { "path": "event:/Loop/Scaled", "sound": "hum", "loop": true, "fadeOut": 0.5, "fadeClock": "Scaled" },
            { "path": "event:/Music/Bed", "sound": "hum", "bus": "bus:/Music", "loop": true, "fadeOut": 1,
              "parameters": [ { "name": "Playing", "min": 0, "max": 1 } ],
              "layers": [ { "sound": "hum" },
                          { "sound": "hum", "modulators": [ { "parameter": "Playing", "target": "Volume", "from": [0, 0], "to": [1, 1] } ] } ] },
            { "path": "event:/Car/Engine", "bus": "bus:/SFX/Car", "loop": true,
              "parameters": [ { "name": "Speed", "min": 0, "max": 2, "seekSpeed": 1 }, { "name": "ExtraShifting", "min": 0, "max": 1 } ],
              "layers": [ { "sound": "hum", "modulators": [ { "parameter": "Speed", "target": "Pitch", "from": [0, 0.5], "to": [1, 2] } ] } ],
              "markers": [ { "name": ">shift", "parameter": "Speed", "thresholds": [0.25, 0.5], "whenParameter": "ExtraShifting" },
                           { "name": "gear", "parameter": "Speed", "thresholds": [0.5] },
                           { "name": "cycle", "time": 0.1 } ] }
          ]
        }
        """;

    /// <summary>
    /// Field initialisers run first, so the world already exists here. That order matters: a fresh
    /// world comes with the silent back end and the game's own events, which the recorder and the
    /// fixture then replace. The check on Problems makes a mistake in the fixture fail here and not
    /// as an odd result in some test.
    /// </summary>
    public AudioEngineTests()
    {
        AudioEngine.UseBackend(rec);
        var table = AudioEventTable.Parse(Fixture, "fixture.json");
        Assert.Empty(table.Problems);
        AudioEngine.UseTable(table);
    }

    private readonly List<string> lines = new();

    /// <summary>
    /// Called by a test when it wants to begin, so lines logged during set-up stay out of its
    /// counts.
    /// </summary>
    private void ListenToLog() => Log.LineLogged += OnLine;

    private void OnLine(LogLevel level, string message) => lines.Add(message);

    public void Dispose()
    {
        // Log's event is static and would go on calling this instance after its test. Removing a
        // handler that was not added does nothing, so tests that did not listen may pass here too.
        Log.LineLogged -= OnLine;
        world.Dispose();
    }

    /// <summary>
    /// Steps the host directly with the length given, whatever frame time the world was built with.
    /// </summary>
    private void Frames(int n, float seconds = 0.02f)
    {
        for (int i = 0; i < n; i++) world.Host.Step(seconds);
    }

    /// <summary>
    /// The newest voice made for the path. An event with several layers has several voices, so
    /// tests of those go through VoicesOf.
    /// </summary>
    private RecordedVoice Voice(string path) => rec.VoicesOf(path).Last();

    [Fact]
    public void One_shots_played_over_and_over_make_no_garbage()
    {
        // The silent back end the game plays through without a device (the recording one writes a log line per call).
        AudioEngine.UseBackend(new NullAudioBackend());
        int made = 0;
        // Called directly and not turned into a delegate, so capturing the count needs no object
        // on the heap that would spoil the measurement.
        void PlayAndFinish()
        {
            AudioEngine.PlayOneShot("event:/UI/Beep");
            AudioEngine.PlayOneShot("event:/UI/Beep", new System.Numerics.Vector3(1, 2, 3));
            // The highest count of playing instances is kept to prove that both sounds really
            // played; silence would make no garbage either.
            made = Math.Max(made, AudioEngine.ActiveInstances.Count);
            // Six frames are 0.12 s, longer than the 0.1 s beep, so both instances have finished
            // before the next round wants them.
            Frames(6);
        }
        // The first round makes the instances; the ten measured rounds must get by with those.
        PlayAndFinish();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) PlayAndFinish();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, made);
        Assert.Empty(AudioEngine.ActiveInstances);
    }

    /// <summary>
    /// Readying makes copies ahead of time and keeps at most four for an event. Six are asked for
    /// here, so four plays cost nothing and the fifth has to allocate.
    /// </summary>
    [Fact]
    public void Readied_one_shots_play_at_once_without_garbage_from_their_first_play_and_a_shelf_stays_small()
    {
        AudioEngine.UseBackend(new NullAudioBackend());
        for (int i = 0; i < 6; i++) AudioEngine.ReadyOneShot("event:/Car/Hit");
        // An unknown path and a null one must both pass without an exception.
        AudioEngine.ReadyOneShot("event:/No/Such");
        AudioEngine.ReadyOneShot(null);
        // Another event played four at once first, so the engine's list of what plays has its room.
        for (int i = 0; i < 4; i++) AudioEngine.PlayOneShot("event:/UI/Beep", new Vector3(i, 0, 0));
        Frames(6);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++) AudioEngine.PlayOneShot("event:/Car/Hit", new Vector3(i, 0, 0));
        // Read before any assertion, since the assertions and their messages allocate too.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(made == 0, $"four readied plays allocated {made} bytes");
        Assert.Equal(4, AudioEngine.ActiveInstances.Count);
        Assert.All(AudioEngine.ActiveInstances, i => Assert.Equal(AudioPlaybackState.Playing, i.GetPlaybackState()));

        // Only four were kept: a fifth at the same moment is made then.
        before = GC.GetAllocatedBytesForCurrentThread();
        AudioEngine.PlayOneShot("event:/Car/Hit");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before > 0, "a fifth copy was kept");
        Assert.Equal(5, AudioEngine.ActiveInstances.Count);
        Frames(6);
        Assert.Empty(AudioEngine.ActiveInstances);
    }

    [Fact]
    public void A_one_shot_plays_once_and_is_freed_when_its_sound_ends()
    {
        AudioEngine.PlayOneShot("event:/UI/Beep");
        AudioEngine.PlayOneShot("event:/UI/Beep");
        Assert.Equal(2, rec.PlayCount("event:/UI/Beep"));
        Assert.All(rec.VoicesOf("event:/UI/Beep"), v => Assert.True(v.Playing));
        Assert.Equal(1f, Voice("event:/UI/Beep").Volume);

        // Four frames are 0.08 s, inside the 0.1 s beep; two more make 0.12 s and end it.
        Frames(4);
        Assert.Equal(2, AudioEngine.ActiveInstances.Count);
        Frames(2);
        Assert.Empty(AudioEngine.ActiveInstances);
        Assert.All(rec.VoicesOf("event:/UI/Beep"), v => Assert.False(v.Playing));

        // Finished one-shots keep their voices for the next plays of the event: playing it again makes none, and
        // each plays from the start as a new one would.
        AudioEngine.PlayOneShot("event:/UI/Beep");
        AudioEngine.PlayOneShot("event:/UI/Beep");
        AudioEngine.PlayOneShot("event:/UI/Beep");
        // The two kept voices serve the first two plays and the third, sounding at the same time,
        // needs one more: 3 voices, and 2 + 3 = 5 plays.
        Assert.Equal(3, rec.VoicesOf("event:/UI/Beep").Count());
        Assert.Equal(5, rec.PlayCount("event:/UI/Beep"));
        // A voice used again must not carry anything over: position 0 and full volume, as on a
        // first play.
        Assert.All(AudioEngine.ActiveInstances, i => Assert.Equal((AudioPlaybackState.Playing, 0f, 1f), (i.GetPlaybackState(), i.TimelinePosition, i.GetVolume())));
        Frames(6);
        Assert.Empty(AudioEngine.ActiveInstances);

        // Ending a sound destroys no voice; only Shutdown does, once for each of the three.
        Assert.DoesNotContain(rec.Calls, c => c.StartsWith("Destroy"));
        AudioEngine.Shutdown();
        Assert.Equal(3, rec.Calls.Count(c => c.StartsWith("Destroy")));
    }

    [Fact]
    public void An_unknown_path_logs_once_plays_nothing_and_gives_an_instance_that_ignores_every_call()
    {
        ListenToLog();
        AudioEngine.PlayOneShot("event:/Nope");
        AudioEngine.PlayOneShot("event:/Nope", Vector3.One);
        // A null path and an empty one are reported alike, as "(empty)", and share one line
        // between them.
        AudioEngine.PlayOneShot(null);
        AudioEngine.PlayOneShot("");
        // An unknown path gives an object that is not valid rather than null, so callers can go on
        // using it without a check.
        var i = AudioEngine.CreateInstance("event:/Nope");
        i.Start();
        i.SetVolume(0.5f);
        Assert.False(i.SetParameterByName("Speed", 1f));
        i.Stop(AudioStopMode.AllowFadeOut);
        i.Release();
        Assert.False(AudioEngine.Preload("event:/Nope"));
        Frames(2);

        Assert.False(i.IsValid);
        Assert.Equal(AudioPlaybackState.Stopped, i.GetPlaybackState());
        Assert.Empty(rec.Voices);
        // The path was used four times, by two plays, CreateInstance and Preload, and still gave
        // one line.
        Assert.Equal(1, lines.Count(l => l.Contains("event:/Nope")));
        Assert.Equal(1, lines.Count(l => l.Contains("(empty)")));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void An_instance_goes_from_stopped_to_playing_to_stopping_to_stopped_and_is_freed_after_release()
    {
        var i = AudioEngine.CreateInstance("event:/Loop/Real");
        Assert.Equal(AudioPlaybackState.Stopped, i.GetPlaybackState());
        Assert.False(Voice("event:/Loop/Real").Playing);

        i.Start();
        Assert.Equal(AudioPlaybackState.Playing, i.GetPlaybackState());
        // 50 frames are 1 s, two rounds of the 0.5 s hum.
        Frames(50);
        Assert.Equal(AudioPlaybackState.Playing, i.GetPlaybackState());   // a loop outlasts its sound

        i.Stop(AudioStopMode.AllowFadeOut);
        // 0.2 s into a 0.5 s fade leaves 1 - 0.2 / 0.5 = 0.6 of the volume. The 16 frames after
        // that bring it to 0.52 s, past the end.
        Frames(10);
        Assert.Equal(AudioPlaybackState.Stopping, i.GetPlaybackState());
        Assert.InRange(Voice("event:/Loop/Real").Volume, 0.5f, 0.7f);
        Frames(16);
        Assert.Equal(AudioPlaybackState.Stopped, i.GetPlaybackState());
        Assert.False(Voice("event:/Loop/Real").Playing);

        // A new start after a fade uses the same voice and brings it back to full volume, not the
        // faded one.
        i.Start();
        Assert.Equal(2, Voice("event:/Loop/Real").Plays);
        Assert.Equal(1f, Voice("event:/Loop/Real").Volume);
        i.Stop(AudioStopMode.Immediate);
        Assert.Equal(AudioPlaybackState.Stopped, i.GetPlaybackState());

        // The instance is already stopped, so the release frees it at once and destroys its voice.
        // The Start after it must do nothing, which the unchanged play count shows.
        i.Release();
        Assert.False(i.IsValid);
        Assert.True(Voice("event:/Loop/Real").Destroyed);
        i.Start();
        Assert.Equal(2, Voice("event:/Loop/Real").Plays);
    }

    /// <summary>
    /// Release gives the instance up but does not stop it. While it sounds it stays valid, and it
    /// goes when the stop has finished, here after a 0.5 s fade within 30 frames.
    /// </summary>
    [Fact]
    public void A_released_loop_plays_on_until_it_is_stopped_and_then_frees_itself()
    {
        var i = AudioEngine.CreateInstance("event:/Loop/Real");
        i.Start();
        i.Release();
        Frames(100);
        Assert.True(i.IsValid);
        Assert.True(Voice("event:/Loop/Real").Playing);
        i.Stop(AudioStopMode.AllowFadeOut);
        Frames(30);
        Assert.False(i.IsValid);
        Assert.Empty(AudioEngine.ActiveInstances);
    }

    [Fact]
    public void With_starts_logged_every_start_of_an_event_says_its_path_once_and_nothing_is_said_otherwise()
    {
        ListenToLog();
        var loop = AudioEngine.CreateInstance("event:/Loop/Real");
        AudioEngine.PlayOneShot("event:/UI/Beep");
        loop.Start();
        Assert.DoesNotContain(lines, l => l.StartsWith("Audio - start", StringComparison.Ordinal));
        // LogStarts is static, so it is put back even when a call in between throws; otherwise
        // later tests would log starts as well.
        try
        {
            AudioEngine.LogStarts = true;
            AudioEngine.PlayOneShot("event:/UI/Beep");
            // The loop is already playing, and starting it again still counts as a start. The
            // frames after it show that merely playing on adds no line.
            loop.Start();
            Frames(3);
        }
        finally { AudioEngine.LogStarts = false; }
        var starts = lines.Where(l => l.StartsWith("Audio - start", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, starts.Count);
        Assert.StartsWith("Audio - start event:/UI/Beep at ", starts[0]);
        Assert.StartsWith("Audio - start event:/Loop/Real at ", starts[1]);
    }

    [Fact]
    public void A_start_while_playing_restarts_the_sound()
    {
        var hit = AudioEngine.CreateInstance("event:/UI/Beep");
        hit.Start();
        // Played for 0.08 s, restarted and played for another 0.08 s: 0.16 s in all would be past
        // the beep's 0.1 s, so still playing proves that the restart went back to zero.
        Frames(4);
        hit.Start();
        Frames(4);
        Assert.Equal(AudioPlaybackState.Playing, hit.GetPlaybackState());
        Assert.Equal(2, Voice("event:/UI/Beep").Plays);
        // Now 0.12 s after the restart, the sound has ended.
        Frames(2);
        Assert.Equal(AudioPlaybackState.Stopped, hit.GetPlaybackState());
        Assert.True(hit.IsValid);   // not released: it can be started again
    }

    /// <summary>
    /// Both loops fade for 0.5 s and differ only in their clock. At time scale 0 the first fades on
    /// and stops within 0.6 s, while the scaled one stays in Stopping until time runs again.
    /// </summary>
    [Theory]
    [InlineData("event:/Loop/Real", true)]
    [InlineData("event:/Loop/Scaled", false)]
    public void A_fade_out_runs_on_its_own_clock_while_the_game_is_paused(string path, bool finishes)
    {
        var i = AudioEngine.CreateInstance(path);
        i.Start();
        Time.timeScale = 0f;
        i.Stop(AudioStopMode.AllowFadeOut);
        Frames(30);
        Assert.Equal(finishes ? AudioPlaybackState.Stopped : AudioPlaybackState.Stopping, i.GetPlaybackState());
        Time.timeScale = 1f;
        Frames(30);
        Assert.Equal(AudioPlaybackState.Stopped, i.GetPlaybackState());
    }

    [Fact]
    public void A_fade_out_also_follows_a_faster_time_scale_on_the_scaled_clock()
    {
        var i = AudioEngine.CreateInstance("event:/Loop/Scaled");
        i.Start();
        // At double speed each 0.1 s frame takes 0.2 s off the fade, so 0.4 s of 0.5 s are gone
        // after two. The last 0.06 s count as 0.12 s and bring it to 0.52 s.
        Time.timeScale = 2f;
        i.Stop(AudioStopMode.AllowFadeOut);
        world.Host.Step(0.1f);
        world.Host.Step(0.1f);
        Assert.Equal(AudioPlaybackState.Stopping, i.GetPlaybackState());
        world.Host.Step(0.06f);
        Assert.Equal(AudioPlaybackState.Stopped, i.GetPlaybackState());
    }

    [Fact]
    public void A_paused_instance_keeps_its_place_and_does_not_end()
    {
        var i = AudioEngine.CreateInstance("event:/UI/Beep");
        i.Start();
        Frames(2);
        i.SetPaused(true);
        Assert.True(Voice("event:/UI/Beep").Paused);
        // 0.4 s would be enough to end the beep four times over. The state stays Playing during a
        // pause, so it cannot be used to tell whether an instance is paused.
        Frames(20);
        Assert.Equal(AudioPlaybackState.Playing, i.GetPlaybackState());
        Assert.Equal(0.04f, i.TimelinePosition, 4);
        i.SetPaused(false);
        Assert.False(Voice("event:/UI/Beep").Paused);
        // 0.04 s before the pause and 0.08 s after it make 0.12 s, past the beep's end.
        Frames(4);
        Assert.Equal(AudioPlaybackState.Stopped, i.GetPlaybackState());
    }

    [Fact]
    public void Parameters_are_clamped_follow_their_seek_speed_and_drive_the_layers()
    {
        var engine = AudioEngine.CreateInstance("event:/Car/Engine");
        engine.Start();
        // Speed starts at 0, and the layer maps 0 to 1 onto a pitch of 0.5 to 2.
        Assert.Equal(0.5f, Voice("event:/Car/Engine").Pitch, 3);

        // Out of range is not a refusal: the call returns true and 5 becomes the maximum, 2. That
        // is the target; the value itself moves towards it at the seek speed.
        Assert.True(engine.SetParameterByName("Speed", 5f));
        Assert.Equal(2f, engine.GetParameterTarget("Speed"));
        Frames(25);                                 // 0.5 s at 1 unit per second
        Assert.Equal(0.5f, engine.GetParameterByName("Speed"), 3);
        // Halfway between the two pitches: 0.5 + 0.5 x (2 - 0.5) = 1.25.
        Assert.Equal(1.25f, Voice("event:/Car/Engine").Pitch, 3);

        engine.SetParameterByName("Speed", 1f, ignoreSeekSpeed: true);
        Assert.Equal(1f, engine.GetParameterByName("Speed"));
        // The parameter jumps at once, but the voice takes the new pitch on the next frame.
        Frames(1);
        Assert.Equal(2f, Voice("event:/Car/Engine").Pitch, 3);

        var music = AudioEngine.CreateInstance("event:/Music/Bed");
        music.Start();
        var layers = rec.VoicesOf("event:/Music/Bed").ToList();
        // The bed has two layers of the same hum: one plain, and one whose volume follows Playing,
        // which is still 0. Playing has no seek speed, so one frame is enough to bring the second
        // layer in.
        Assert.Equal(new[] { 1f, 0f }, layers.Select(v => v.Volume));
        music.SetParameterByName("Playing", 1f);
        Frames(1);
        Assert.Equal(new[] { 1f, 1f }, layers.Select(v => v.Volume));
    }

    [Fact]
    public void An_unknown_parameter_name_is_refused_and_logged_once()
    {
        var engine = AudioEngine.CreateInstance("event:/Car/Engine");
        Assert.False(engine.SetParameterByName("Rpm", 1f));
        Assert.False(engine.SetParameterByName("Rpm", 2f));
        // Not a number is refused even for a known parameter. It adds no warning, since the count
        // below is still the one for the unknown name.
        Assert.False(engine.SetParameterByName("Speed", float.NaN));
        Assert.Equal(0f, engine.GetParameterByName("Rpm"));
        Assert.Equal(1, Log.WarningCount);
    }

    [Fact]
    public void Markers_are_raised_when_a_parameter_rises_through_a_threshold_and_only_while_their_gate_is_open()
    {
        var engine = AudioEngine.CreateInstance("event:/Car/Engine");
        var seen = new List<string>();
        // The time marker comes round with the loop whatever the parameters do, so it is left out
        // here.
        engine.MarkerReached += (inst, m) => { Assert.Same(engine, inst); if (m.Name != "cycle") seen.Add(m.Name); };
        engine.Start();

        engine.SetParameterByName("Speed", 0.3f, ignoreSeekSpeed: true);
        Frames(1);
        Assert.Empty(seen);                          // gate closed: ExtraShifting is 0

        engine.SetParameterByName("ExtraShifting", 1f);
        // Back to 0 first, because only a rise through a threshold counts and Speed already stands
        // above 0.25.
        engine.SetParameterByName("Speed", 0f, ignoreSeekSpeed: true);
        Frames(1);
        // A single jump from 0 to 0.6 passes 0.25 and 0.5, so the first marker comes twice and
        // "gear", with its one threshold at 0.5, once.
        engine.SetParameterByName("Speed", 0.6f, ignoreSeekSpeed: true);
        Frames(1);
        Assert.Equal(new[] { ">shift", ">shift", "gear" }, seen);

        seen.Clear();
        engine.SetParameterByName("Speed", 0.1f, ignoreSeekSpeed: true);
        Frames(1);
        Assert.Empty(seen);                          // falling through a threshold raises nothing
        engine.SetParameterByName("Speed", 0.3f);    // seeks at 1 per second: crosses 0.25 on the way
        Frames(15);
        Assert.Equal(new[] { ">shift" }, seen);
    }

    [Fact]
    public void A_time_marker_comes_once_per_loop_cycle_and_a_throwing_handler_is_logged_not_thrown()
    {
        var engine = AudioEngine.CreateInstance("event:/Car/Engine");
        int cycles = 0;
        engine.MarkerReached += (_, m) => { if (m.Name == "cycle") cycles++; };
        // Added after the counting handler and throwing at every marker. The engine has to catch
        // it, log it and go on playing.
        engine.MarkerReached += (_, _) => throw new InvalidOperationException("handler fault");
        engine.Start();
        Frames(50);                                  // 1 s of a 0.5 s loop: the marker at 0.1 s, twice
        Assert.Equal(2, cycles);
        Assert.True(Log.ErrorCount >= 1);
        Assert.Equal(AudioPlaybackState.Playing, engine.GetPlaybackState());
    }

    [Fact]
    public void Bus_volume_multiplies_down_the_tree_and_a_mute_above_silences_everything_below()
    {
        var engine = AudioEngine.CreateInstance("event:/Car/Engine");
        var music = AudioEngine.CreateInstance("event:/Music/Bed");
        engine.Start();
        music.Start();
        var sfx = AudioEngine.GetBus("bus:/SFX");
        var car = AudioEngine.GetBus("bus:/SFX/Car");
        // Paths make the tree: "bus:/SFX/Car" hangs under "bus:/SFX", and that under the root
        // "bus:/".
        Assert.Same(sfx, car.Parent);
        Assert.Same(AudioEngine.GetBus("bus:/"), sfx.Parent);

        sfx.Volume = 0.5f;
        car.Volume = 0.5f;
        Frames(1);
        // 0.5 x 0.5 = 0.25 from the two buses above the engine; the music is on another branch and
        // keeps its full volume.
        Assert.Equal(0.25f, Voice("event:/Car/Engine").Volume, 4);
        Assert.Equal(1f, rec.VoicesOf("event:/Music/Bed").First().Volume, 4);

        sfx.Mute = true;
        Frames(1);
        Assert.Equal(0f, Voice("event:/Car/Engine").Volume);
        // A mute above shows in IsMutedInTree while the bus's own Mute stays false, so lifting the
        // upper mute brings back just what was set before.
        Assert.True(car.IsMutedInTree);
        Assert.False(car.Mute);
        Assert.Equal(1f, rec.VoicesOf("event:/Music/Bed").First().Volume, 4);

        sfx.Mute = false;
        Frames(1);
        Assert.Equal(0.25f, Voice("event:/Car/Engine").Volume, 4);

        AudioEngine.GetBus("bus:/").Mute = true;
        Frames(1);
        Assert.Empty(rec.Audible);
    }

    [Fact]
    public void A_bus_can_stop_everything_under_it_and_a_malformed_bus_path_changes_nothing()
    {
        var engine = AudioEngine.CreateInstance("event:/Car/Engine");
        var music = AudioEngine.CreateInstance("event:/Music/Bed");
        engine.Start();
        music.Start();
        // The engine plays on the car bus below this one, so the stop has to reach down the tree.
        // Being immediate, it shows without a frame in between.
        AudioEngine.GetBus("bus:/SFX").StopAllEvents(AudioStopMode.Immediate);
        Assert.Equal(AudioPlaybackState.Stopped, engine.GetPlaybackState());
        Assert.Equal(AudioPlaybackState.Playing, music.GetPlaybackState());

        // No prefix, a slash at the end, an empty name and null. Each gives an invalid bus that
        // takes settings without keeping them.
        foreach (var bad in new[] { "SFX", "bus:/SFX/", "bus://x", null })
        {
            var bus = AudioEngine.GetBus(bad);
            Assert.False(bus.IsValid);
            bus.Mute = true;
            bus.Volume = 0f;
        }
        // The stand-in is shared and outlives a reset: what was set on it must not stick.
        Assert.False(AudioEngine.GetBus("SFX").Mute);
        Assert.Equal(1f, AudioEngine.GetBus("SFX").Volume);
        Frames(1);
        Assert.Equal(1f, rec.VoicesOf("event:/Music/Bed").First().Volume, 4);
    }

    /// <summary>
    /// The rows give x, z and then y. Volume falls in a straight line from the minimum distance to
    /// the maximum: at 7 m it is (12 - 7) / (12 - 2) = 0.5. Inside the 2 m minimum the pan is
    /// scaled down so that it does not jump as a sound passes through the listener: 1.5 / 2 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f)]       // at the listener
    [InlineData(1.5f, 0f, 0f, 1f, 0.75f)]  // inside the minimum distance, to the right: eased pan
    [InlineData(0f, 7f, 0f, 0.5f, 0f)]     // halfway between 2 m and 12 m, straight ahead
    [InlineData(-7f, 0f, 0f, 0.5f, -1f)]   // to the left
    [InlineData(0f, -20f, 0f, 0f, 0f)]     // beyond the maximum distance
    public void A_positioned_sound_is_attenuated_and_panned_by_the_listener(float x, float z, float y, float volume, float pan)
    {
        // The last argument is the listener's right-hand direction, so positive x is heard on the
        // right.
        AudioEngine.SetListener(0, Vector3.Zero, Vector3.UnitX);
        AudioEngine.PlayOneShot("event:/Car/Hit", new Vector3(x, y, z));
        var v = Voice("event:/Car/Hit");
        Assert.Equal(volume, v.Volume, 3);
        Assert.Equal(pan, v.Pan, 3);
    }

    [Fact]
    public void The_nearest_of_several_listeners_hears_a_sound_and_without_listeners_it_plays_in_full()
    {
        // 100 m is far beyond the event's 12 m, yet with no listener there is no distance to
        // measure and the sound plays in full.
        AudioEngine.PlayOneShot("event:/Car/Hit", new Vector3(100f, 0f, 0f));
        Assert.Equal(1f, Voice("event:/Car/Hit").Volume);

        AudioEngine.SetListener(0, Vector3.Zero, Vector3.UnitX);
        AudioEngine.SetListener(3, new Vector3(100f, 0f, 7f), -Vector3.UnitX);   // facing back along z
        // This listener stands exactly at the sound; if the slot were accepted the volume would be
        // 1, not the 0.5 heard from 7 m away in slot 3.
        AudioEngine.SetListener(7, new Vector3(100f, 0f, 0f), Vector3.UnitX);    // no such slot: ignored
        AudioEngine.PlayOneShot("event:/Car/Hit", new Vector3(100f, 0f, 0f));
        Assert.Equal(0.5f, Voice("event:/Car/Hit").Volume, 3);

        // Without slot 3 the nearest listener is 100 m away, past the maximum distance, so the
        // next play is silent.
        AudioEngine.ClearListener(3);
        AudioEngine.PlayOneShot("event:/Car/Hit", new Vector3(100f, 0f, 0f));
        Assert.Equal(0f, Voice("event:/Car/Hit").Volume);
    }

    [Fact]
    public void A_listener_component_and_an_attached_sound_follow_their_objects()
    {
        var cam = new SceneObject("cam");
        var listener = cam.AddComponent<AudioListener>();
        listener.listenerNumber = 2;
        var car = new SceneObject("car");
        var hit = AudioEngine.CreateInstance("event:/Car/Hit");
        hit.AttachTo(car.transform);
        hit.Start();

        // The listener is still at the origin, so the 7 m to the car give half volume. Moving the
        // camera to the same spot later brings it to full.
        car.transform.position = new Vector3(0f, 0f, 7f);
        Frames(1);
        Assert.NotNull(AudioEngine.Listeners[2]);
        Assert.Equal(0.5f, Voice("event:/Car/Hit").Volume, 3);

        cam.transform.position = new Vector3(0f, 0f, 7f);
        Frames(1);
        Assert.Equal(1f, Voice("event:/Car/Hit").Volume, 3);

        // Changing the number moves the listener: the next frame must empty the old slot as well
        // as fill the new one, or the sound would be heard from both.
        listener.listenerNumber = 1;
        Frames(1);
        Assert.Null(AudioEngine.Listeners[2]);
        Assert.NotNull(AudioEngine.Listeners[1]);

        // Destroying the object has to empty its slot, or a listener that is gone would still be
        // heard through.
        SceneObject.Destroy(cam);
        Frames(1);
        Assert.Null(AudioEngine.Listeners[1]);
    }

    [Fact]
    public void Volume_and_pitch_set_on_an_instance_reach_its_voice_and_bad_values_are_ignored()
    {
        var i = AudioEngine.CreateInstance("event:/Loop/Real");
        // Set before the start, so the first play must already use these values.
        i.SetVolume(0.4f);
        i.SetPitch(1.5f);
        i.Start();
        Assert.Equal(0.4f, Voice("event:/Loop/Real").Volume, 4);
        Assert.Equal(1.5f, Voice("event:/Loop/Real").Pitch, 4);
        i.SetVolume(float.NaN);
        i.SetPitch(float.NaN);
        // Values out of range are brought to the nearest limit and not dropped: -1 ends as volume
        // 0 and a pitch of 0 as 0.01, where dropping them would have left 0.4 and 1.5.
        i.SetVolume(-1f);
        i.SetPitch(0f);
        Frames(1);
        Assert.Equal(0f, Voice("event:/Loop/Real").Volume);
        Assert.Equal(0.01f, Voice("event:/Loop/Real").Pitch, 4);
    }

    [Fact]
    public void Headless_the_engine_plays_silently_and_says_so_once()
    {
        // A second world takes the place of the recorder and the fixture, so the path below comes
        // from the game's own events. Listening starts only after it, which keeps its start-up
        // lines out of the count.
        using var fresh = new HeadlessWorld();
        ListenToLog();
        AudioEngine.PlayOneShot("event:/UI/Button");
        AudioEngine.PlayOneShot("event:/UI/Button");
        fresh.Host.StepFrames(3);
        Assert.IsType<NullAudioBackend>(AudioEngine.Backend);
        Assert.Single(lines, l => l.Contains("no sound device, playing silently"));
        // One line in all: the second play does not repeat the notice, and nothing else is logged.
        Assert.Single(lines);
    }

    [Fact]
    public void A_reset_shuts_the_back_end_down_and_forgets_the_test_table()
    {
        AudioEngine.CreateInstance("event:/Loop/Real").Start();
        // Dispose will dispose this world again after the test. By then its folder is gone, and
        // the error from deleting it is an IOException, which the world ignores.
        world.Dispose();
        Assert.True(rec.IsShutDown);
        Assert.True(rec.Voices.All(v => v.Destroyed));
        // A new world must start with the silent back end and the game's events, with nothing left
        // from the fixture.
        using var fresh = new HeadlessWorld();
        Assert.IsType<NullAudioBackend>(AudioEngine.Backend);
        Assert.False(AudioEngine.EventExists("event:/Loop/Real"));
        Assert.True(AudioEngine.EventExists("event:/UI/Button"));
    }
}
