using Lumivex.Platform.Diagnostics;

namespace Lumivex.Core.Storage;

/// <summary>What a failed write was meant to keep.</summary>
public enum UnsavedItem
{
    Record,
    Settings,
    Import,
}

/// <summary>
/// One message for the player: a localisation key and its parameters. <see cref="ReasonKey"/>, when
/// set, is localised too and given as the last parameter.
/// </summary>
public sealed record StorageNotice(bool IsAlert, string Key, IReadOnlyList<string> Parameters, string? ReasonKey = null);

/// <summary>
/// Storage problems waiting to be shown. Anything (any thread, also before the first screen exists)
/// posts here; the screen-side presenter takes them once per frame. Each notice is also logged.
/// </summary>
public static class StorageNotices
{
    public const string LibraryResetKey = "storage.library_reset";
    public const string LibraryUnavailableKey = "storage.library_unavailable";
    public const string FolderFullKey = "storage.folder_full";
    public const string FolderReadOnlyKey = "storage.folder_read_only";
    public const string RecordNotSavedKey = "storage.record_not_saved";
    public const string SettingsNotSavedKey = "storage.settings_not_saved";
    public const string ImportNotSavedKey = "storage.import_not_saved";
    public const string ReasonFullKey = "storage.reason_full";
    public const string ReasonReadOnlyKey = "storage.reason_read_only";
    public const string ReasonErrorKey = "storage.reason_error";
    public const string ReasonSessionOnlyKey = "storage.reason_session_only";

    private static readonly object Lock = new();
    private static readonly List<StorageNotice> Pending = new();
    // a folder's full or read-only state is told once, not at every refused write
    private static readonly HashSet<(StorageFault, string)> Told = new();

    /// <summary>The library file was damaged, moved to <paramref name="asidePath"/> and replaced by a new one.</summary>
    public static void LibraryReset(string databasePath, string asidePath, string reason)
    {
        EngineDebug.LogWarning($"[Storage] the library {databasePath} was damaged ({reason}); a new one was created, the old file was kept as {asidePath}");
        Post(new StorageNotice(true, LibraryResetKey, [asidePath]));
    }

    /// <summary>The library cannot be opened; the game runs on without saving.</summary>
    public static void LibraryUnavailable(string databasePath, string reason)
    {
        EngineDebug.LogError($"[Storage] the library {databasePath} cannot be opened ({reason}); nothing is saved until the game restarts");
        Post(new StorageNotice(true, LibraryUnavailableKey, [databasePath, reason]));
    }

    /// <summary>The data folder refuses writes; told once per folder and kind.</summary>
    public static void FolderRefusesWrites(StorageFault fault, string folder, string reason)
    {
        if (fault is not (StorageFault.Full or StorageFault.ReadOnly))
            throw new ArgumentOutOfRangeException(nameof(fault), fault, "only a full or read-only folder is told this way");
        lock (Lock)
        {
            if (!Told.Add((fault, folder)))
                return;
        }
        var what = fault == StorageFault.Full ? "full" : "read-only";
        EngineDebug.LogError($"[Storage] the data folder {folder} is {what} ({reason})");
        Post(new StorageNotice(true, fault == StorageFault.Full ? FolderFullKey : FolderReadOnlyKey, [folder]));
    }

    /// <summary>
    /// A write of <paramref name="item"/> did not reach the storage: because of <paramref name="failure"/>,
    /// or (without one) because saving is off for this session. A full or read-only
    /// <paramref name="folder"/> is told as well.
    /// </summary>
    public static void NotSaved(UnsavedItem item, Exception? failure, string? folder = null)
    {
        var fault = failure == null ? (StorageFault?)null : StorageFaults.Classify(failure);
        var reason = failure == null ? ReasonSessionOnlyKey : fault switch
        {
            StorageFault.Full => ReasonFullKey,
            StorageFault.ReadOnly => ReasonReadOnlyKey,
            _ => ReasonErrorKey,
        };
        EngineDebug.LogWarning($"[Storage] {item} was not saved: {failure?.Message ?? "saving is off until the game restarts"}");
        if (folder != null && fault is StorageFault.Full or StorageFault.ReadOnly)
            FolderRefusesWrites(fault.Value, folder, failure!.Message);
        var key = item switch
        {
            UnsavedItem.Record => RecordNotSavedKey,
            UnsavedItem.Settings => SettingsNotSavedKey,
            _ => ImportNotSavedKey,
        };
        Post(new StorageNotice(false, key, [], reason));
    }

    /// <summary>Hands out the notices posted so far, oldest first, and forgets them.</summary>
    public static IReadOnlyList<StorageNotice> TakePending()
    {
        lock (Lock)
        {
            // asked every frame: nothing pending allocates nothing
            if (Pending.Count == 0)
                return Array.Empty<StorageNotice>();
            var taken = Pending.ToArray();
            Pending.Clear();
            return taken;
        }
    }

    internal static void ResetForTests()
    {
        lock (Lock)
        {
            Pending.Clear();
            Told.Clear();
        }
    }

    private static void Post(StorageNotice notice)
    {
        lock (Lock)
            Pending.Add(notice);
    }
}
