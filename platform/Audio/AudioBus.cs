namespace Platform.Audio;

/// <summary>
/// A mixer bus by path ("bus:/" is the master; "bus:/SFX/Car" sits under "bus:/SFX"). A bus's volume multiplies every
/// bus below it, and a mute anywhere up the tree silences the events below. Get buses from <see cref="AudioEngine.GetBus"/>.
/// </summary>
public sealed class AudioBus
{
    private float volume = 1f;

    internal AudioBus(string path, AudioBus? parent, bool isValid = true)
    {
        Path = path;
        Parent = parent;
        IsValid = isValid;
    }

    /// <summary>The bus path.</summary>
    public string Path { get; }
    /// <summary>The bus above this one; null for the master bus (and for an invalid bus).</summary>
    public AudioBus? Parent { get; }
    /// <summary>False for the stand-in returned for a malformed path: setting it changes nothing.</summary>
    public bool IsValid { get; }

    /// <summary>This bus's own volume factor, 0..10 (values outside are clamped; NaN is ignored; an invalid bus ignores it). Default 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            // The stand-in is shared by every malformed path and outlives a runtime reset, so it must stay untouched.
            if (float.IsNaN(value) || !IsValid) return;
            volume = Math.Clamp(value, 0f, 10f);
        }
    }

    /// <summary>This bus's own mute (an invalid bus ignores it). Default false.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            if (IsValid) mute = value;
        }
    }
    private bool mute;

    /// <summary>True when this bus or one above it is muted.</summary>
    public bool IsMutedInTree
    {
        get
        {
            for (var b = this; b is not null; b = b.Parent)
                if (b.Mute) return true;
            return false;
        }
    }

    /// <summary>The product of the volumes from the master down to this bus, or 0 when muted anywhere up the tree.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            for (var b = this; b is not null; b = b.Parent)
            {
                if (b.Mute) return 0f;
                v *= b.volume;
            }
            return v;
        }
    }

    /// <summary>True when this bus is <paramref name="other"/> or lies below it.</summary>
    public bool IsWithin(AudioBus other)
    {
        for (var b = this; b is not null; b = b.Parent)
            if (ReferenceEquals(b, other)) return true;
        return false;
    }

    /// <summary>Stops every event instance playing through this bus or a bus below it.</summary>
    public void StopAllEvents(AudioStopMode mode) => AudioEngine.StopAllOnBus(this, mode);

    /// <summary>True for strings of the form "bus:/" or "bus:/A/B" (no empty segments, no trailing slash).</summary>
    public static bool IsBusPath(string? path)
    {
        if (path is null || !path.StartsWith("bus:/", StringComparison.Ordinal)) return false;
        if (path.Length == 5) return true;
        // No empty segment: asked for every sound started, so it reads the path in place.
        var rest = path.AsSpan(5);
        return rest[0] != '/' && rest[^1] != '/' && !rest.Contains("//", StringComparison.Ordinal);
    }

    /// <summary>The path of the bus above a bus path ("bus:/" for a top-level bus), or null for the master.</summary>
    internal static string? ParentPath(string path)
    {
        if (path.Length <= 5) return null;
        int slash = path.LastIndexOf('/');
        return slash <= 4 ? "bus:/" : path[..slash];
    }

    /// <inheritdoc />
    public override string ToString() => Path;
}
