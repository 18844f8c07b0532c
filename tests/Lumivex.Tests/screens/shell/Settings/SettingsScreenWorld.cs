/*
 * Puts a test straight onto a working settings screen on top of a ShellWorld. The constructor
 * passes the start-up gates, saves a settings record the caller may edit, signs a player in, opens
 * the main menu and settings frames, and loads the scene. After that the test works through
 * Manager and States, and reads back what was saved through Stored. Dispose tears the world down
 * and puts the process-wide audio configuration back.
 */
using Lumivex.Core.Configuration;
using Lumivex.Data;
using Lumivex.Framework.Navigation;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Device;
using Lumivex.ResourceManagement;
using Lumivex.Screens.Shell.Settings;
using Newtonsoft.Json.Linq;

namespace Lumivex.Tests.Screens.Shell.Settings;

/// <summary>The settings screen over the start-up world, as reached from the main menu: stack [main menu, settings].</summary>
internal sealed class SettingsScreenWorld : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the audio configuration
    /// from before the world was built.
    /// </summary>
    private readonly AudioConfiguration _audio = AudioSettings.GetConfiguration();

    public SettingsScreenWorld(Action<GlobalSettings>? stored = null, bool setupDone = true, BuildSettings? build = null, Action<ShellWorld>? signIn = null)
    {
        World = new ShellWorld(build, r => r.AddImplementation<IResourceLoader<AudioClip>>(Clips));
        World.PassedGates();
        if (setupDone)
            World.Configuration.Write(SettingsUIManager.InitializeSetupConfigKey, 1);
        var settings = new GlobalSettings { CurrentLanguage = DisplayLanguage.English, OriginWidth = 2400, OriginHeight = 1080 };
        stored?.Invoke(settings);
        // Saved after the caller's edits and before the scene loads, so the screen comes up over
        // the stored values.
        GlobalSettings.SaveSettings(settings);
        if (signIn != null)
            signIn(World);
        else
            SignInOffline(World);
        World.Navigator.Open(new NavigationFrame(NavigationSceneNames.MainMenuScene, false), null);
        World.Navigator.Open(new NavigationFrame(NavigationSceneNames.SettingsScene, false), null);
        World.Load(SettingsTemplate.SceneName);
        // Load only wakes the components; these frames let them start before a test touches the
        // manager.
        World.Frames(2);
        Manager = World.Find<SettingsUIManager>();
    }

    public ShellWorld World { get; }
    public CountingClipLoader Clips { get; } = new();
    public SettingsUIManager Manager { get; }
    public SettingsUIStateManager States => Manager.stateManager!;
    public IDisplaySettings Display => World.Engine.Display;

    /// <summary>An offline player with a local profile, as after the entry screen.</summary>
    public static void SignInOffline(ShellWorld world)
    {
        Lumivex.Utilities.Extension.SwitchToOffline(world.Registry);
        var account = world.Registry.GetImplementation<Lumivex.Core.Account.IAccountContext>();
        world.Await(account.SignIn(CancellationToken.None));
    }

    public static JObject Stored() => JObject.Parse(PlayerPrefs.GetString(GlobalSettings.PreferenceKey));

    public void Dispose()
    {
        World.Dispose();
        // Audio is reset only if the configuration differs from the one captured at construction.
        if (AudioSettings.GetConfiguration() != _audio)
        {
            AudioSystem.Shutdown();
            AudioSystem.Reset(_audio);
            AudioSystem.Shutdown();
        }
    }
}
