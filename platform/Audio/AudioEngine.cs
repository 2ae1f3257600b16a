using System.Numerics;
using Platform.Scenes;

namespace Platform.Audio;

/// <summary>
/// The event-based audio engine: events by path from the table in <c>content/Audio/events.json</c>, one-shots, instances,
/// buses and up to <see cref="MaxListeners"/> listeners. It starts itself on first use (or through <see cref="Install"/>):
/// with a window open it tries the sound device, and when none opens, or when running headless, it plays silently through
/// <see cref="NullAudioBackend"/> and says so once. An unknown path logs once and plays nothing; nothing here throws for bad
/// input. Time moves in the frame's audio update (after LateUpdate): fades, parameter seeks, markers, the end of one-shots.
/// Set the environment variable <c>QUOLT_AUDIO=off</c> to keep the device closed, and <c>QUOLT_AUDIO_LOG=1</c> to log every
/// event that starts (with the time), to hear with the eyes what a silent machine plays.
/// </summary>
public static class AudioEngine
{
    /// <summary>How many listeners can be active at once (one per split-screen view).</summary>
    public const int MaxListeners = 4;

    /// <summary>True when every event start is logged (<c>QUOLT_AUDIO_LOG=1</c>).</summary>
    public static bool LogStarts { get; set; } = Environment.GetEnvironmentVariable("QUOLT_AUDIO_LOG") == "1";

    /// <summary>The start of every event path.</summary>
    public const string EventPrefix = "event:/";

    /// <summary>The start of every bus path; the path of the master bus.</summary>
    public const string BusPrefix = "bus:/";

    private static readonly AudioSystem System = new();
    private static readonly Dictionary<string, AudioBus> BusesByPath = new(StringComparer.Ordinal);
    // Room for what four cars, the level and the interface play at once, so a busy moment does not grow the list.
    private static readonly List<AudioEventInstance> Instances = new(128);
    private static readonly List<AudioEventInstance> StopScratch = new();
    private static readonly AudioListenerState?[] ListenerSlots = new AudioListenerState?[MaxListeners];
    private static readonly List<AudioListener> ListenerComponents = new();
    private static readonly bool[] SlotsFromComponents = new bool[MaxListeners];
    private static readonly List<AudioEventInstance> UpdateBuffer = new();
    private static readonly AudioBus InvalidBus = new("(invalid)", null, isValid: false);
    private static IAudioBackend? backend;
    private static AudioEventTable? table;
    private static bool quitHooked;

    /// <summary>The back end in use (chosen on first use).</summary>
    public static IAudioBackend Backend
    {
        get
        {
            EnsureReady();
            return backend!;
        }
    }

    /// <summary>The event table in use (read on first use).</summary>
    public static AudioEventTable Table
    {
        get
        {
            EnsureReady();
            return table!;
        }
    }

    /// <summary>The listener slots; an empty slot is null.</summary>
    public static IReadOnlyList<AudioListenerState?> Listeners => ListenerSlots;

    /// <summary>Live instances (valid ones that the engine updates), oldest first.</summary>
    public static IReadOnlyList<AudioEventInstance> ActiveInstances => Instances;

    /// <summary>Starts the engine now instead of on first use: registers its frame system, picks the back end, reads the table.</summary>
    public static void Install() => EnsureReady();

    /// <summary>
    /// Replaces the back end (tests install a <see cref="RecordingAudioBackend"/>). Every live instance is freed and the old
    /// back end shut down. The choice lasts until the runtime is reset.
    /// </summary>
    public static void UseBackend(IAudioBackend newBackend)
    {
        ArgumentNullException.ThrowIfNull(newBackend);
        EnsureSystem();
        FreeAll();
        backend?.Shutdown();
        backend = newBackend;
    }

    /// <summary>Replaces the event table; instances already made keep their definitions. Lasts until the runtime is reset.</summary>
    public static void UseTable(AudioEventTable newTable)
    {
        ArgumentNullException.ThrowIfNull(newTable);
        EnsureSystem();
        // Kept one-shots are of the old table's events.
        DropSpareOneShots();
        table = newTable;
        foreach (var b in newTable.Buses) GetBus(b);
        ReadyShelves(newTable);
    }

    // Each event's shelf for its finished one-shots is made with the table, so the first to finish in play makes none.
    private static void ReadyShelves(AudioEventTable events)
    {
        foreach (var path in events.Paths)
            if (events.Find(path) is { } def) ShelfOf(def);
    }

    /// <summary>
    /// Renders or reads the sounds of an event now, so its first play does not pay for it (generated music takes a moment).
    /// Returns false for an unknown path.
    /// </summary>
    public static bool Preload(string? path)
    {
        var def = path is null ? null : Table.Find(path);
        if (def is null) return false;
        foreach (var layer in def.layers) table!.GetClip(layer);
        return true;
    }

    /// <summary>Starts rendering the generated sounds of every event on worker threads (see <see cref="AudioEventTable.RenderAhead"/>).</summary>
    public static void RenderAhead() => Table.RenderAhead();

    /// <summary>Renders or reads the sounds of every event in the table (for a loading screen).</summary>
    public static void PreloadAll()
    {
        foreach (var path in Table.Paths) Preload(path);
    }

    /// <summary>True when the table has an event at exactly this path.</summary>
    public static bool EventExists(string? path) => path is not null && Table.Contains(path);

    /// <summary>
    /// Plays an event once, without a position, and lets it go. An unknown path logs once and plays nothing.
    /// </summary>
    public static void PlayOneShot(string? path) => PlayOneShotCore(path, null);

    /// <summary>Plays an event once at a world position (metres) and lets it go.</summary>
    public static void PlayOneShot(string? path, Vector3 position) => PlayOneShotCore(path, position);

    private static void PlayOneShotCore(string? path, Vector3? position)
    {
        var instance = OneShotOf(path);
        if (!instance.IsValid) return;
        if (position is { } p) instance.Set3DAttributes(p);
        instance.Start();
        instance.Release();
    }

    // Copies of one-shots that have finished, by event, ready to play again: a car's knocks and landings make no garbage.
    private static readonly Dictionary<AudioEventDefinition, Stack<AudioEventInstance>> SpareOneShots = new(ReferenceEqualityComparer.Instance);
    private const int SparePerEvent = 4;

    private static AudioEventInstance OneShotOf(string? path)
    {
        EnsureReady();
        var def = path is null ? null : table!.Find(path);
        if (def is null) return CreateInstance(path);
        AudioEventInstance instance;
        if (SpareOneShots.TryGetValue(def, out var spare) && spare.TryPop(out var kept))
        {
            instance = kept;
            instance.Renew();
        }
        else instance = NewOneShot(def);
        Instances.Add(instance);
        return instance;
    }

    private static AudioEventInstance NewOneShot(AudioEventDefinition def)
        => new(def.path, def, GetBus(def.bus), table!.GetClip, backend) { OneShot = true };

    // The event's shelf, made on first asking.
    private static Stack<AudioEventInstance> ShelfOf(AudioEventDefinition def)
    {
        if (!SpareOneShots.TryGetValue(def, out var spare)) SpareOneShots[def] = spare = new Stack<AudioEventInstance>(SparePerEvent);
        return spare;
    }

    /// <summary>
    /// Readies one more copy of a one-shot event on its shelf (up to the few a shelf keeps), with its voices made now,
    /// so its first plays in play make nothing: call it at load once for each thing that may play the event at the
    /// same moment, a car's boost for each car. An unknown path does nothing.
    /// </summary>
    public static void ReadyOneShot(string? path)
    {
        EnsureReady();
        var def = path is null ? null : table!.Find(path);
        if (def is null) return;
        var spare = ShelfOf(def);
        if (spare.Count >= SparePerEvent) return;
        var readied = NewOneShot(def);
        // Renewed as a kept one is before it plays again, which also makes the views it reads its parameters through.
        readied.Renew();
        spare.Push(readied);
    }

    // A finished one-shot offered back; false when it cannot be kept (the engine is shutting down or has changed back
    // end), and its voices are destroyed instead.
    internal static bool TakeBackOneShot(AudioEventInstance instance)
    {
        if (shuttingDown || instance.Definition is not { } def || !ReferenceEquals(instance.Backend, backend)) return false;
        ShelfOf(def).Push(instance);
        return true;
    }

    private static bool shuttingDown;

    /// <summary>
    /// Makes an instance of an event, not started. An unknown, empty or null path logs once and gives an invalid instance
    /// that ignores every call.
    /// </summary>
    public static AudioEventInstance CreateInstance(string? path)
    {
        EnsureReady();
        var def = path is null ? null : table!.Find(path);
        if (def is null)
        {
            string shown = string.IsNullOrEmpty(path) ? "(empty)" : path;
            Log.Once("audio-unknown:" + shown, LogLevel.Warning, $"Audio - unknown event {shown}; it plays nothing");
            return new AudioEventInstance(path ?? "", null, null, null, null);
        }
        var instance = new AudioEventInstance(def.path, def, GetBus(def.bus), table!.GetClip, backend);
        Instances.Add(instance);
        return instance;
    }

    /// <summary>
    /// The bus at a path such as "bus:/SFX/Car", made on first use together with the buses above it ("bus:/" is the master).
    /// A malformed path logs once and gives a stand-in bus that changes nothing.
    /// </summary>
    public static AudioBus GetBus(string? path)
    {
        EnsureSystem();
        if (!AudioBus.IsBusPath(path))
        {
            Log.Once("audio-bus:" + path, LogLevel.Warning, $"Audio - '{path}' is not a bus path (\"bus:/...\")");
            return InvalidBus;
        }
        if (BusesByPath.TryGetValue(path!, out var bus)) return bus;
        string? parentPath = AudioBus.ParentPath(path!);
        bus = new AudioBus(path!, parentPath is null ? null : GetBus(parentPath));
        BusesByPath[path!] = bus;
        return bus;
    }

    /// <summary>Fills a listener slot (0 to 3) with a position and the listener's right direction. Other indices are ignored.</summary>
    public static void SetListener(int index, Vector3 position, Vector3 right)
    {
        EnsureSystem();
        if ((uint)index >= MaxListeners) return;
        ListenerSlots[index] = new AudioListenerState(position, right);
    }

    /// <summary>Empties a listener slot.</summary>
    public static void ClearListener(int index)
    {
        if ((uint)index < MaxListeners) ListenerSlots[index] = null;
    }

    internal static void StopAllOnBus(AudioBus bus, AudioStopMode mode)
    {
        // A copy to walk, as a stopped sound may leave the list at once; kept, since a bus mutes every frame it fades.
        StopScratch.Clear();
        StopScratch.AddRange(Instances);
        foreach (var i in StopScratch)
            if (i.Bus is { } b && b.IsWithin(bus)) i.Stop(mode);
        StopScratch.Clear();
    }

    internal static void AddListener(AudioListener l)
    {
        EnsureSystem();
        if (!ListenerComponents.Contains(l)) ListenerComponents.Add(l);
    }

    internal static void RemoveListener(AudioListener l)
    {
        if (!ListenerComponents.Remove(l)) return;
        foreach (var o in ListenerComponents)
            if (o.listenerNumber == l.listenerNumber && o.isActiveAndEnabled) return;
        ClearListener(l.listenerNumber);
    }

    // The frame's audio update.
    internal static void Update()
    {
        if (backend is null) return;
        UpdateListenerComponents();
        float real = Time.unscaledDeltaTime, scaled = Time.deltaTime;
        // Marker handlers may create or release instances while we walk the list, so walk a copy.
        UpdateBuffer.Clear();
        UpdateBuffer.AddRange(Instances);
        foreach (var i in UpdateBuffer) i.Update(real, scaled, ListenerSlots);
        UpdateBuffer.Clear();
        Instances.RemoveAll(static i => !i.IsValid);
        backend.Update();
    }

    // A slot a listener component filled last frame is emptied when no component fills it now (its number changed, or it
    // was switched off or destroyed).
    private static void UpdateListenerComponents()
    {
        Span<bool> filled = stackalloc bool[MaxListeners];
        for (int k = ListenerComponents.Count - 1; k >= 0; k--)
        {
            var l = ListenerComponents[k];
            if (!l.Exists()) { ListenerComponents.RemoveAt(k); continue; }
            if (!l.isActiveAndEnabled || (uint)l.listenerNumber >= MaxListeners || filled[l.listenerNumber]) continue;
            SetListener(l.listenerNumber, l.transform.position, l.transform.right);
            filled[l.listenerNumber] = true;
        }
        for (int s = 0; s < MaxListeners; s++)
        {
            if (SlotsFromComponents[s] && !filled[s]) ClearListener(s);
            SlotsFromComponents[s] = filled[s];
        }
    }

    /// <summary>The window the host handed over as it opened; closed in headless runs.</summary>
    internal static IHostWindow HostWindow { get; set; } = IHostWindow.Closed;

    private static void EnsureSystem()
    {
        if (!FrameSystems.Has<AudioSystem>()) FrameSystems.Add(System);
        if (!quitHooked)
        {
            quitHooked = true;
            Runtime.Quitting += Shutdown;
        }
    }

    private static void EnsureReady()
    {
        EnsureSystem();
        if (table is null)
        {
            table = AudioEventTable.LoadDefault();
            foreach (var b in table.Buses) GetBus(b);
            ReadyShelves(table);
        }
        backend ??= ChooseBackend();
    }

    private static IAudioBackend ChooseBackend()
    {
        string? setting = Environment.GetEnvironmentVariable("QUOLT_AUDIO");
        if (string.Equals(setting, "off", StringComparison.OrdinalIgnoreCase)) return new NullAudioBackend("QUOLT_AUDIO=off");
        if (!HostWindow.IsOpen) return new NullAudioBackend("headless run");
        return RaylibAudioBackend.TryOpen(out string reason) ?? (IAudioBackend)new NullAudioBackend(reason);
    }

    private static void FreeAll()
    {
        shuttingDown = true;
        try
        {
            foreach (var i in Instances.ToArray()) i.Free();
            Instances.Clear();
            DropSpareOneShots();
        }
        finally { shuttingDown = false; }
    }

    private static void DropSpareOneShots()
    {
        foreach (var spare in SpareOneShots.Values)
            foreach (var i in spare) i.DestroyVoices();
        SpareOneShots.Clear();
    }

    /// <summary>Frees every instance and closes the device. The engine starts again on next use.</summary>
    public static void Shutdown()
    {
        FreeAll();
        backend?.Shutdown();
        backend = null;
    }

    // Called when the runtime is reset: forget everything, including a back end or table a test installed.
    internal static void Reset()
    {
        Shutdown();
        table = null;
        BusesByPath.Clear();
        ListenerComponents.Clear();
        Array.Clear(ListenerSlots);
        Array.Clear(SlotsFromComponents);
    }
}
