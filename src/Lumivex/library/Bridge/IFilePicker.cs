namespace Lumivex.Global;

/// <summary>
/// The system's file picker: the player chooses one file of the given extensions, or cancels. A phone
/// asks for storage permission first; the desktop has nothing to ask.
/// </summary>
public interface IFilePicker
{
    bool HasPermission();

    /// <summary>Asks for the permission; the task ends with the answer, whatever it is.</summary>
    Task RequestPermissionAsync();

    /// <summary>
    /// Opens the picker for files of these extensions (without the point, any case). The callback gets
    /// the chosen path, or null when the player cancelled; it runs once.
    /// </summary>
    void PickFile(IReadOnlyList<string> extensions, Action<string?> callback);
}
