using Lumivex.Data;
using Lumivex.Platform.Device;

namespace Lumivex.Tests.TestSupport;

/// <summary>
/// Device settings read and written in a preference folder of the test's own; the store and the current
/// settings the test found are back when it ends.
/// </summary>
public sealed class SettingsScope : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly PreferenceStore _previous = PlayerPrefs.Store;

    public SettingsScope()
    {
        PlayerPrefs.UseFolder(_folder.Path);
        GlobalSettings.ResetCurrentForTests();
    }

    public string Folder => _folder.Path;

    public void Dispose()
    {
        GlobalSettings.ResetCurrentForTests();
        PlayerPrefs.Store = _previous;
        _folder.Dispose();
    }
}
