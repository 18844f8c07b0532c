using System.Runtime.CompilerServices;
using Lumivex.Platform.Device;

namespace Lumivex.Tests.TestSupport;

/// <summary>Tests that change process-wide state (the preference store, the current settings, the application registry) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "global state";
}

internal static class TestAssemblySetup
{
    /// <summary>No test may touch the player's own preference file.</summary>
    [ModuleInitializer]
    internal static void IsolatePreferences()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumivex-tests", "prefs-" + Environment.ProcessId);
        PlayerPrefs.UseFolder(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        };
    }
}

/// <summary>Tests that swap the engine's log handler run alone, so they never catch another test's lines.</summary>
[CollectionDefinition("EngineLog", DisableParallelization = true)]
public sealed class EngineLogCollection
{
}
