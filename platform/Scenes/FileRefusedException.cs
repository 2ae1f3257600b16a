namespace Platform.Scenes;

/// <summary>A file the game will not read: not a regular file, or past the size limit. The message names the file and why.</summary>
public sealed class FileRefusedException : IOException
{
    /// <summary>Makes the exception for a file and a reason ("it is not a regular file").</summary>
    public FileRefusedException(string path, string reason, bool notRegular)
        : base($"{path} was not read: {reason}")
    {
        FilePath = path;
        Reason = reason;
        NotRegular = notRegular;
    }

    /// <summary>True when the path is not a regular file (a FIFO, a device, a folder); false when the file is only too large.</summary>
    public bool NotRegular { get; }

    /// <summary>The refused file.</summary>
    public string FilePath { get; }

    /// <summary>Why it was refused.</summary>
    public string Reason { get; }
}
