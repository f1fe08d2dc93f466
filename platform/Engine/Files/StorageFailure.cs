namespace Engine;

/// <summary>Why a write to the device failed, when the device itself is the reason.</summary>
public enum StorageProblem
{
    /// <summary>Not a lack of space or of write access (or not known to be).</summary>
    None = 0,

    /// <summary>No space left (or the user's quota is used up).</summary>
    Full = 1,

    /// <summary>The storage cannot be written to: mounted read-only, write-protected, or no permission.</summary>
    ReadOnly = 2,
}

/// <summary>
/// Tells a full or read-only device from other write failures, and marks error texts with it so that whoever shows
/// the error later (a box) can say so in the player's words.
/// </summary>
public static class StorageFailure
{
    /// <summary>The phrase an error text carries when the disk is full.</summary>
    public const string FullPhrase = "the disk is full";

    /// <summary>The phrase an error text carries when the storage is read-only.</summary>
    public const string ReadOnlyPhrase = "the storage is read-only";

    /// <summary>What <paramref name="failure"/> says of the device: errno on Unix, the Win32 error on Windows.</summary>
    public static StorageProblem Of(Exception failure) => failure switch
    {
        UnauthorizedAccessException => StorageProblem.ReadOnly,
        IOException io => (io.HResult & 0xFFFF) switch
        {
            28 or 122 when !OperatingSystem.IsWindows() => StorageProblem.Full, // ENOSPC, EDQUOT
            30 when !OperatingSystem.IsWindows() => StorageProblem.ReadOnly, // EROFS
            112 or 39 when OperatingSystem.IsWindows() => StorageProblem.Full, // ERROR_DISK_FULL, ERROR_HANDLE_DISK_FULL
            19 when OperatingSystem.IsWindows() => StorageProblem.ReadOnly, // ERROR_WRITE_PROTECT
            _ => StorageProblem.None,
        },
        _ => StorageProblem.None,
    };

    /// <summary>The failure's message, followed by the phrase of its device problem when it has one.</summary>
    public static string Describe(Exception failure) => Of(failure) switch
    {
        StorageProblem.Full => failure.Message + " (" + FullPhrase + ")",
        StorageProblem.ReadOnly => failure.Message + " (" + ReadOnlyPhrase + ")",
        _ => failure.Message,
    };
}
