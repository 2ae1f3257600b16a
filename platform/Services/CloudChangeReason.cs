namespace Platform.Services;

/// <summary>Why the cloud key/value store reports values changed elsewhere.</summary>
public enum CloudChangeReason
{
    /// <summary>Another device wrote newer values.</summary>
    ServerChange = 0,
    /// <summary>The first synchronisation after start-up brought values in.</summary>
    InitialSyncChange = 1,
    /// <summary>The store is over its size limit.</summary>
    QuotaViolationChange = 2,
    /// <summary>The signed-in account changed.</summary>
    AccountChange = 3,
}
