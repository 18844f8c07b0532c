using System.Globalization;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Platform.Diagnostics;

namespace Lumivex.Core.Platforms;

/// <summary>
/// One game per data folder: a lock file in the folder, held open and locked for the life of the
/// process (the system drops the lock when the process ends, however it ends).
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = ".lock";
    public const string AlreadyRunningTitle = "Lumivex is already running";

    private static InstanceLock? _held;
    private readonly FileStream _stream;

    private InstanceLock(FileStream stream) => _stream = stream;

    public string Path => _stream.Name;

    /// <summary>
    /// Locks the folder's lock file. Null when another process holds it; a folder where the file
    /// cannot be made at all does not stop the game (the storage checks report that folder).
    /// </summary>
    public static InstanceLock? TryAcquire(string folder, out bool heldElsewhere)
    {
        heldElsewhere = false;
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None takes an exclusive advisory lock that a second process cannot get
            return new InstanceLock(Open(path));
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineDebug.LogWarning($"[InstanceLock] cannot lock {path} ({e.Message}); another game on this folder would not be noticed");
            return null;
        }
    }

    /// <summary>
    /// Takes the lock for the rest of the process. When another game holds it, tells the player with
    /// <paramref name="tell"/> (title, message) and answers false: the caller quits without touching anything.
    /// </summary>
    public static bool HoldForProcess(string folder, Action<string, string> tell)
    {
        if (_held != null)
            return true;
        _held = TryAcquire(folder, out var heldElsewhere);
        if (!heldElsewhere)
            return true;
        EngineDebug.LogError("[InstanceLock] another game already uses the data folder " + folder);
        var (title, message) = AlreadyRunningTexts(folder);
        tell(title, message);
        return false;
    }

    public const string AlreadyRunningTitleKey = "storage.already_running_title";
    public const string AlreadyRunningKey = "storage.already_running";

    /// <summary>
    /// The message in the system's language (the player's own setting is in the preference file, which
    /// a second game must not touch); English when the texts cannot be read.
    /// </summary>
    public static (string Title, string Message) AlreadyRunningTexts(string folder)
    {
        try
        {
            var texts = new GlobalizationManager(GameApplication.LanguageFromCulture(CultureInfo.CurrentUICulture));
            return (texts.GetText(AlreadyRunningTitleKey), texts.GetText(AlreadyRunningKey, folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or Newtonsoft.Json.JsonException)
        {
            return (AlreadyRunningTitle, AlreadyRunningMessage(folder));
        }
    }

    public static string AlreadyRunningMessage(string folder) =>
        "Another Lumivex window is already open with the data folder\n" + folder +
        "\n\nOnly one game at a time can use it. Switch to that window, or close it and start again.";

    private static FileStream Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when ((e is UnauthorizedAccessException || (e is IOException io && !IsSharingViolation(io))) && File.Exists(path))
        {
            // a read-only folder still lets the lock be taken on the file already there
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    private static bool IsSharingViolation(IOException e) =>
        e.HResult == unchecked((int)0x80070020) || e.HResult == 11 /* EWOULDBLOCK */;

    public void Dispose() => _stream.Dispose();
}
