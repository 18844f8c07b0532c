using SQLite;

namespace Lumivex.Core.Storage;

/// <summary>What went wrong with the player's storage.</summary>
public enum StorageFault
{
    /// <summary>The file is there but its content is not a usable database.</summary>
    Damaged,

    /// <summary>The file cannot be opened: a folder in its place, no permission, an I/O error.</summary>
    Unavailable,

    Full,
    ReadOnly,
}

public static class StorageFaults
{
    // errno values on Linux and the BSDs
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;
    private const int QuotaExceeded = 122;

    /// <summary>
    /// The storage fault an exception stands for, or null when it is no storage failure (a fault of
    /// the program, which callers must not hide).
    /// </summary>
    public static StorageFault? Classify(Exception? exception)
    {
        for (var e = exception; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case SQLiteException sqlite:
                    return sqlite.Result switch
                    {
                        SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile => StorageFault.Damaged,
                        SQLite3.Result.Full => StorageFault.Full,
                        SQLite3.Result.ReadOnly => StorageFault.ReadOnly,
                        SQLite3.Result.CannotOpen or SQLite3.Result.Perm or SQLite3.Result.IOError or SQLite3.Result.Busy
                            or SQLite3.Result.Locked or SQLite3.Result.AccessDenied => StorageFault.Unavailable,
                        _ => null,
                    };
                case UnauthorizedAccessException:
                    return StorageFault.ReadOnly;
                case IOException io:
                    return (io.HResult & 0xFFFF) switch
                    {
                        NoSpace or QuotaExceeded => StorageFault.Full,
                        ReadOnlyFileSystem => StorageFault.ReadOnly,
                        _ when io.HResult == unchecked((int)0x80070070) => StorageFault.Full, // ERROR_DISK_FULL
                        _ => StorageFault.Unavailable,
                    };
            }
        }
        return null;
    }
}
