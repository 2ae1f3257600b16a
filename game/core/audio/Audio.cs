using System.Globalization;
using Platform.Audio;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// The game's sound service in the main scene: one-shots by path for everyone, the UI sounds, the coin series, the
/// level music with its menu and gameplay variant, the scrape, hit and wind loops, and the bus volumes and mutes from
/// the saved settings.
/// </summary>
public class Audio : Singleton<Audio>
{
    public const string MusicBus = "bus:/Music";
    public const string SfxBus = "bus:/SFX";
    public const string AnnouncerBus = "bus:/SFX/Announcer";
    public const string CarBus = "bus:/SFX/Car";
    public const string MusicPlayingParameter = "Playing";

    // Below this the scrape is inaudible; the loop is stopped instead of creeping towards zero for ever.
    internal const float ScrapeSilenceThreshold = 0.001f;

    public string NavigationEvent = "event:/UI/Navigation";
    public string ButtonEvent = "event:/UI/Button";
    public string CarHitEvent = "event:/Car/Hit";
    public string CarScrapeEvent = "event:/Car/Scrape";
    public string WindEvent = "event:/World/Wind";

    public string coinSoundPrefix = "event:/World/Coin/coin-";
    public int currentCoinStep;
    public int coinLastStep;
    public int coinPlayIndex;
    public int coinTotalClips = 12;
    public float carScrapeVolume;
    public float windVolume;

    private AudioEventInstance? musicEventInstance;
    private AudioEventInstance? carHitEventInstance;
    private AudioEventInstance? carScrapeEventInstance;
    private AudioEventInstance? windEventInstance;
    private bool carScrapePlaying;
    private bool windPlaying;

    internal AudioEventInstance? MusicInstance => musicEventInstance;
    internal bool CarScrapePlaying => carScrapePlaying;
    internal bool WindPlaying => windPlaying;

    public static void PlayButtonSound()
    {
        if (Instance is { } audio) PlayOneShot(audio.ButtonEvent);
    }

    public static void PlayNavigationSound()
    {
        if (Instance is { } audio) PlayOneShot(audio.NavigationEvent);
    }

    /// <summary>Plays a one-shot at no position: "event:/" + <paramref name="eventName"/>, or the full path with <paramref name="withPrefix"/>.</summary>
    public void PlayEvent(string eventName, bool withPrefix = false)
        => PlayOneShot(withPrefix ? eventName : EventPath(eventName));

    // Full paths of the events played by name, made once each, so a sound played in play builds no text.
    private readonly PrefixedNames<string> eventPaths = new(AudioEngine.EventPrefix, StringComparer.Ordinal);

    private string EventPath(string eventName) => eventPaths[eventName];

    /// <summary>Readies a copy of a sound played by name (see <see cref="PlayEvent"/>), so its first play in play makes none.</summary>
    public void ReadyEvent(string eventName, bool withPrefix = false) => AudioEngine.ReadyOneShot(withPrefix ? eventName : EventPath(eventName));

    public void PlayCoinSound()
    {
        var paths = CoinPaths();
        int step = (coinLastStep + 1) % paths.Length;
        currentCoinStep = coinLastStep = coinPlayIndex = step;
        PlayOneShot(paths[step]);
    }

    // "coin-01" to the last clip, made once (again only if the prefix or the count is changed).
    private string[] coinPaths = Array.Empty<string>();
    private string? coinPathsPrefix;

    private string[] CoinPaths()
    {
        int clips = Math.Max(1, coinTotalClips);
        if (coinPaths.Length == clips && ReferenceEquals(coinPathsPrefix, coinSoundPrefix)) return coinPaths;
        coinPathsPrefix = coinSoundPrefix;
        coinPaths = new string[clips];
        for (int i = 0; i < clips; i++) coinPaths[i] = coinSoundPrefix + string.Format(CultureInfo.InvariantCulture, "{0:00}", i + 1);
        return coinPaths;
    }

    public void Initialize()
    {
        carScrapeEventInstance = AudioEngine.CreateInstance(CarScrapeEvent);
        carHitEventInstance = AudioEngine.CreateInstance(CarHitEvent);
        windEventInstance = AudioEngine.CreateInstance(WindEvent);
        // Each coin chime is readied now, so the first coins of a run make no sound copies.
        foreach (var coin in CoinPaths()) AudioEngine.ReadyOneShot(coin);
        // So is the fanfare of a car won in play (a hunt's last find, a hidden car, an achievement's prize).
        ReadyEvent(Game.World.WorldCars.WinCarDuringGameSound);

        // A mute is a bus mute, not a zero volume: the saved volume stays, so unmuting brings it back.
        SetMusicVolume(PlayerData.VolumeMusic);
        SetSFXVolume(PlayerData.VolumeSFX);
        AudioEngine.GetBus(MusicBus).Mute = PlayerData.MuteMusic;
        AudioEngine.GetBus(SfxBus).Mute = PlayerData.MuteSFX;
        // The stored announcer mute is the developer options' to apply; the announcer is heard from the start.
    }

    public void SetMusicVolume(float volume)
    {
        PlayerData.VolumeMusic = volume;
        AudioEngine.GetBus(MusicBus).Volume = volume;
    }

    public void SetSFXVolume(float volume)
    {
        PlayerData.VolumeSFX = volume;
        AudioEngine.GetBus(SfxBus).Volume = volume;
    }

    public void MuteMusic(bool mute)
    {
        PlayerData.MuteMusic = mute;
        AudioEngine.GetBus(MusicBus).Mute = mute;
    }

    public void MuteSFX(bool mute)
    {
        PlayerData.MuteSFX = mute;
        AudioEngine.GetBus(SfxBus).Mute = mute;
    }

    public void MuteAnnouncer(bool mute)
    {
        PlayerData.MuteAnnouncer = mute;
        AudioEngine.GetBus(AnnouncerBus).Mute = mute;
    }

    /// <summary>The pause and photo-mode states silence the cars while they are up; not saved.</summary>
    public void MuteCarEngine(bool mute) => AudioEngine.GetBus(CarBus).Mute = mute;

    public void ToggleMusic() => MuteMusic(!PlayerData.MuteMusic);

    public void ToggleSFX() => MuteSFX(!PlayerData.MuteSFX);

    public void LoadLevelMusic(string? levelEvent)
    {
        ReleaseMusic();
        if (!string.IsNullOrEmpty(levelEvent)) musicEventInstance = AudioEngine.CreateInstance(levelEvent);
    }

    public void UnloadLevelMusic() => ReleaseMusic();

    public void StartMenuMusic() => StartMusic(0f);

    public void StartGameMusic() => StartMusic(1f);

    public void StopMusic() => musicEventInstance?.Stop(AudioStopMode.AllowFadeOut);

    public void StartTutorialAudio()
    {
        StopMusic();
        SetWindVolume(1f);
    }

    public void StopTutorialAudio() => SetWindVolume(0f);

    public void SetWindVolume(float volume)
    {
        if (windEventInstance is null) return;
        windEventInstance.SetVolume(volume);
        if (!windPlaying)
        {
            windPlaying = true;
            windEventInstance.Start();
        }
        else if (volume <= 0f)
        {
            windPlaying = false;
            windEventInstance.Stop(AudioStopMode.AllowFadeOut);
        }
    }

    public void SetCarScrapeVolume(float speedPercentage)
    {
        if (carScrapeEventInstance is null) return;
        carScrapeVolume = speedPercentage;
        carScrapeEventInstance.SetVolume(speedPercentage);
        // A silent feed (a car pressed against a wall at a standstill) leaves a stopped loop stopped: started, it
        // would be stopped again by the next frame's fade, once a frame for as long as the car pushes.
        if (carScrapePlaying || speedPercentage <= ScrapeSilenceThreshold) return;
        carScrapePlaying = true;
        carScrapeEventInstance.Start();
    }

    public void PlayCarHit(float speedPercentage)
    {
        if (carHitEventInstance is null) return;
        carHitEventInstance.SetVolume(speedPercentage);
        carHitEventInstance.Start();
    }

    protected override void Update()
    {
        if (!carScrapePlaying || carScrapeEventInstance is null) return;
        carScrapeVolume += (0f - carScrapeVolume) * Mathf.Clamp(10f * Time.deltaTime, 0f, 1f);
        if (carScrapeVolume <= ScrapeSilenceThreshold) carScrapeVolume = 0f;
        carScrapeEventInstance.SetVolume(carScrapeVolume);
        if (carScrapeVolume > 0f) return;
        carScrapePlaying = false;
        carScrapeEventInstance.Stop(AudioStopMode.AllowFadeOut);
    }

    protected override void OnDestroy()
    {
        ReleaseMusic();
        foreach (var loop in new[] { carScrapeEventInstance, carHitEventInstance, windEventInstance })
        {
            loop?.Stop(AudioStopMode.AllowFadeOut);
            loop?.Release();
        }
        carScrapeEventInstance = carHitEventInstance = windEventInstance = null;
        carScrapePlaying = windPlaying = false;
    }

    private void StartMusic(float playing)
    {
        if (musicEventInstance is null) return;
        if (musicEventInstance.GetPlaybackState() != AudioPlaybackState.Playing) musicEventInstance.Start();
        musicEventInstance.SetParameterByName(MusicPlayingParameter, playing);
    }

    private void ReleaseMusic()
    {
        if (musicEventInstance is null) return;
        musicEventInstance.Stop(AudioStopMode.Immediate);
        musicEventInstance.Release();
        musicEventInstance = null;
    }

    private static void PlayOneShot(string path) => AudioEngine.PlayOneShot(path);
}
