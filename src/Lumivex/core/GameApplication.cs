/*
 * Brings the game up and holds the registry in which its services are looked up. PreInitialize
 * fills the registry, stores it in a static field and then runs the SDK, frame and network steps,
 * which read it back from there. PostInitialize applies the player's settings to display, language
 * and audio and registers the activities; AfterStart warns about a development configuration. Both
 * of these throw if no registry has been stored. Without a current engine, the steps that need
 * nodes, a display or the audio device are left out and the others still run.
 */
using Lumivex.Background.LevelDownloader;
using Lumivex.Core.Configuration;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Http;
using Lumivex.Core.Import;
using Lumivex.Core.Network;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Platforms;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Data;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.Global;
using Lumivex.Models;
using Lumivex.Platform.Device;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using System.Globalization;
using Lumivex.Core.Account;
using Lumivex.Core.Account.Tenants.Nexmora;
using Lumivex.Core.Account.Tenants.TapTap;
using Lumivex.Core.Sdks;
using Lumivex.Gameplay;
using Lumivex.Gameplay.Managers;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.Global.Configuration;
using Lumivex.Global.Configuration.Manager;
using Lumivex.Platform.Audio;
using Lumivex.ResourceManagement;
using Lumivex.Framework.Views;
using Lumivex.Framework.Navigation;
using Lumivex.GameUI.FileChooser;
using Lumivex.Gameplay.Managers;
using Lumivex.GameUI.Activity.Common;
using Lumivex.GameUI.Activity.Corvale;

namespace Lumivex;

/// <summary>
/// Starts the application. The host calls the three hooks in order, once each:
/// <see cref="PreInitialize"/>, <see cref="PostInitialize"/>, <see cref="AfterStart"/>.
/// </summary>
public static partial class GameApplication
{
    public const string BuiltinResourceVersionConfigKey = "contents/builtin_version";
    /// <summary>
    /// Start-up asks only whether this key exists and does not read its value. While it is absent,
    /// InitializeSdks starts no SDK and PostInitialize takes the language from the system.
    /// </summary>
    public const string PrivacyAgreedConfigKey = "contents/eula_agreed";

    private static DependencyResolver? _dependencyResolver;

    /// <summary>
    /// Throws rather than returning null, so code that may run before PreInitialize has to use
    /// DependencyResolverOrNull instead.
    /// </summary>
    public static IReadOnlyDependencyResolver DependencyResolver =>
        _dependencyResolver ?? throw new InvalidOperationException("the application has not been initialised");

    /// <summary>The registry, or nothing before <see cref="PreInitialize"/> has stored it.</summary>
    internal static IReadOnlyDependencyResolver? DependencyResolverOrNull => _dependencyResolver;

    /// <summary>Lets a test stand in its own application registry.</summary>
    internal static void SetDependencyResolverForTests(DependencyResolver? resolver) => _dependencyResolver = resolver;

    /// <summary>Steps run so far, in order; start-up tests read it.</summary>
    internal static List<string> Trace { get; } = new();

    /// <summary>
    /// After this the DependencyResolver property throws until a registry is stored again. The
    /// singletons node is only forgotten here, not destroyed.
    /// </summary>
    internal static void ResetForTests()
    {
        _dependencyResolver = null;
        GlobalSingletons = null;
        Trace.Clear();
        ActivityManager.ResetForTests();
        Corvale.ForgetInstanceForTests();
        Lumivex.GameUI.Activity.Tessmoor.Tessmoor.ForgetInstanceForTests();
    }

    public static void PreInitialize()
    {
        Trace.Add(nameof(PreInitialize));
        // Loaded once and shared: the character, theme and game theme managers are all given this
        // same object.
        var themesConfiguration = ThemesConfiguration.Load();
        var resolver = new DependencyResolver();
        // The type argument is inferred from the loader's return type, so the settings are stored
        // under BuildSettings. They go in before the chain, so its registrations can already look
        // them up.
        resolver.AddImplementation(LoadBuildSettings());
        BuildRegistrationChain(resolver, themesConfiguration);
        // Has to come before the Initialize steps below, because they reach the registry through
        // the static property, which would throw. The creators added after this line run only on
        // lookup, so they are in time as long as they are added before those steps.
        _dependencyResolver = resolver;
        resolver.AddImplementationCreator<LocalScoreRecordManager>(static r => new LocalScoreRecordManager(r));
        resolver.AddImplementationCreator<IImportedLevelManager>(static r => new ImportedLevelManager(r));
        resolver.AddImplementationCreator<NexmoraScoreRecordManager>(static r => new NexmoraScoreRecordManager(r, ghost: false));
        resolver.AddImplementationCreator<CachedNexmoraScoreRecordManager>(static r => new CachedNexmoraScoreRecordManager(r));
        resolver.AddImplementationCreator<ILevelDownloadManager>(static r => new NexmoraLevelDownloadManager(r));
        resolver.AddImplementationCreator<Lumivex.GameUI.SongDetail.ILevelUpdateManager>(static r => new Lumivex.GameUI.SongDetail.LevelUpdateManager(r));
        resolver.AddImplementationCreator<NexmoraSdkCacheWrapper>(static r => new NexmoraSdkCacheWrapper(r));
        // This creator captures the loaded themes, so unlike its neighbours it cannot be a static
        // lambda.
        resolver.AddImplementationCreator<IGameThemeManager>(r => new GameThemeManager(r, themesConfiguration));
        resolver.UseProductConfigurationManager();
        InitializeBuiltinResources();
        InitializeSdks();
        InitializeFrames();
        InitializeNetwork();
        // The runtime offers code-page encodings such as Shift-JIS or GBK through
        // Encoding.GetEncoding only after this provider is registered.
        System.Text.Encoding.RegisterProvider(System.Text.CodePagesEncodingProvider.Instance);
    }

    /// <summary>Where the build settings are read from; null looks beside the game.</summary>
    public static string? BuildSettingsPath { get; set; }

    /// <summary>
    /// Bad data, I/O errors and denied access fall back to the empty settings; any other exception
    /// leaves PreInitialize and stops the start. The error is written through a new EngineLog
    /// because the registry is not stored yet at this point.
    /// </summary>
    private static BuildSettings LoadBuildSettings()
    {
        try
        {
            return BuildSettings.Load(BuildSettingsPath);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // a broken settings file keeps the online features off rather than stopping the game
            new EngineLog().Error("Build settings could not be read:", e.Message);
            return BuildSettings.Empty;
        }
    }

    /// <summary>The registration chain: each subsystem adds its Use functions here, in this order.</summary>
    internal static DependencyResolver BuildRegistrationChain(DependencyResolver resolver) =>
        BuildRegistrationChain(resolver, ThemesConfiguration.Load());

    /// <summary>
    /// Fills the given resolver and returns the same object. A creator only records how to build a
    /// service, so it may depend on one registered further down. If two calls add a creator for the
    /// same key, the later one wins, so moving a line can change which is used.
    /// </summary>
    internal static DependencyResolver BuildRegistrationChain(DependencyResolver resolver, ThemesConfiguration themesConfiguration)
    {
        resolver.UseEngineLogger();
        resolver.UseDefaultCacheManager();
        resolver.UseTextureLoader();
        resolver.UseImageAssetLoader();
        resolver.UseAudioClipLoader();
        resolver.UseByteArrayLoader();
        resolver.UseSqliteDatabaseContext();
        resolver.UseStringLoader();
        resolver.UseSpriteLoader();
        resolver.UseZipLoader();
        resolver.UseEngineHttpClient();
        resolver.UseEnginePathResolver();
        resolver.UseNexmoraSdk();
        resolver.UseTapTapSdk();
        resolver.UseAntiAddictionSdk();
        resolver.UseDatabaseConfiguration();
        resolver.UseDefaultNavigator();
        resolver.UseDefaultTextureManager();
        resolver.UseEngineDownloader();
        resolver.UseDefaultFrameManager();
        resolver.UseDefaultCharacterManager(themesConfiguration);
        resolver.UseDefaultThemeManagers(themesConfiguration);
        resolver.UseLocalLevelManager();
        resolver.UseLocalSongManager();
        resolver.UseLevelImportManager();
        resolver.UsePlatformLocalFilePathResolver();
        resolver.UseOnlineAccountContext();
        resolver.UseDefaultFileStorageManager();
        resolver.UseDefaultRuntimeCache();
        resolver.UseDefaultRuntimeCache2D();
        resolver.UseGlobalizationManager();
        resolver.UseGameSceneLauncher();
        resolver.UseFileChooserPicker();
        return resolver;
    }

    public static void InitializeSdks()
    {
        var resolver = DependencyResolver;
        var log = resolver.GetImplementation<ILog>();
        // Without a configuration service there is no record of consent, so this counts as not
        // agreed and no SDK is started.
        if (!resolver.ContainsImplementation(typeof(IConfiguration)))
        {
            log.Log("Eula has not been agreed");
            return;
        }
        var configuration = resolver.GetImplementation<IConfiguration>();
        if (configuration.Has(PrivacyAgreedConfigKey))
        {
            log.Log("Eula has been agreed, initialize sdks");
            resolver.GetImplementation<INexmoraSdk>().Initialize();
            resolver.GetImplementation<ITapTapSdk>().Initialize();
            resolver.GetImplementation<IAntiAddictionSdk>().Initialize();
        }
        else
        {
            log.Log("Eula has not been agreed");
        }
    }

    /// <summary>
    /// Pairs the name a frame has in the frame manager with the path of its template. The two can
    /// differ, as with Downloads and Frames/DownloadManager, so a renamed template path must be
    /// changed here as well as where the template is registered.
    /// </summary>
    internal static readonly (string Name, string Template)[] Frames =
    {
        ("SongDetail", "Frames/SongDetail"),
        ("LevelDetail", "Frames/LevelDetail"),
        ("Downloads", "Frames/DownloadManager"),
        ("Eula", "Frames/EulaScreen"),
        ("Eula_Settings", "Frames/EulaScreen_Settings"),
        ("OpenSource", "Frames/OpenSourceScreen"),
        ("LanguageSet", "Frames/LanguageSetScreen"),
        ("NetworkAgreement", "Frames/NetworkAgreementScreen"),
        ("Alert", "Frames/AlertScreen"),
        ("Confirm", "Frames/ConfirmScreen"),
        ("GamePrepare", "Frames/GamePrepare"),
        ("PreferenceList", "Frames/PreferenceList"),
        ("PreferenceFields", "Frames/PreferenceFields"),
        ("PreferenceChoose", "Frames/PreferenceChoose"),
        ("PromptDialog", "Frames/PromptDialog"),
        ("SongUpload", "Frames/SongUpload"),
        ("ChartUpload", "Frames/ChartUpload"),
        ("Tessmoor/StoryPanel", "Frames/Tessmoor/StoryPanel"),
        ("Tessmoor/MainPanel", "Frames/Tessmoor/MainPanel"),
        ("Tessmoor/CoursePanel", "Frames/Tessmoor/CoursePanel"),
        ("Tessmoor/CourseDetailPanel", "Frames/Tessmoor/CourseDetailPanel"),
        ("Corvale/StoryPanel", "Frames/Corvale/StoryPanel"),
        ("Corvale/MainPanel", "Frames/Corvale/MainPanel"),
        ("Corvale/CoursePanel", "Frames/Corvale/CoursePanel"),
        ("FileChooser", "Frames/FileChooser"),
    };

    internal static void InitializeFrames()
    {
        var frameManager = DependencyResolver.GetImplementation<IFrameManager>();
        // The templates are registered first, and the loop at the end then ties each frame name to
        // its template path. A new frame needs both a registered template and an entry in Frames.
        DialogTemplates.Register();
        Lumivex.GameUI.SongDetail.SongDetailTemplate.Register();
        Lumivex.GameUI.LevelDetail.LevelDetailTemplate.Register();
        Lumivex.GameUI.Downloads.DownloadManagerTemplate.Register();
        Lumivex.Screens.Shell.ShellScenes.RegisterFrames();
        Lumivex.GameUI.GamePrepare.GamePrepareTemplate.Register();
        Lumivex.GameUI.Upload.UploadTemplates.Register();
        Lumivex.GameUI.Activity.Tessmoor.TessmoorTemplates.RegisterFrames();
        Lumivex.GameUI.FileChooser.FileChooserTemplate.Register();
        Lumivex.GameUI.Activity.Common.StoryPanelTemplate.Register();
        Lumivex.GameUI.Activity.Corvale.CorvaleActivityTemplate.RegisterFrames();
        foreach (var (name, template) in Frames)
            frameManager.Register(name, template);
    }

    /// <summary>
    /// The cast holds because the field behind the property is itself declared as
    /// DependencyResolver; the read-only interface merely hides the methods that add entries.
    /// </summary>
    public static void InitializeNetwork() => InitializeNetwork((DependencyResolver)DependencyResolver);

    /// <summary>Builds the account context (on its first lookup) and gives it the two online tenants.</summary>
    public static void InitializeNetwork(DependencyResolver resolver)
    {
        var accountContext = resolver.GetImplementation<IAccountContext>();
        // Each tenant type is registered in the resolver before the account context is told about
        // it under its name. Keep the two calls of a pair in this order.
        NexmoraTenant.RegisterTenantType(resolver);
        accountContext.RegisterTenant<NexmoraTenant>("nexmora");
        TapTapTenant.RegisterTenantType(resolver);
        accountContext.RegisterTenant<TapTapTenant>("taptap");
    }

    /// <summary>The instance of the "GlobalSingletons" template, kept alive across scene loads.</summary>
    public static Node? GlobalSingletons { get; private set; }

    public static void PostInitialize()
    {
        Trace.Add(nameof(PostInitialize));
        var engine = Engine.Current;
        if (engine != null)
        {
            // A template that is already loaded or registered is used as it is; the built-in one
            // is registered only when the load returns null.
            var template = Templates.Load(GlobalSingletonsTemplate.Path) ?? GlobalSingletonsTemplate.Register();
            GlobalSingletons = engine.Instantiate(template);
            engine.Scenes.KeepAlive(GlobalSingletons);
        }
        NativeInterface.Initialize();

        var settings = GlobalSettings.CurrentSettings;
        if (engine != null)
        {
            var display = engine.Display;
            var device = engine.DeviceInfo;
            display.TargetFrameRate = settings.FrameRate;
            // Reports the rate read back from the display, which shows what it holds after the
            // assignment and not merely what the settings asked for.
            EngineDebug.Log(string.Format(CultureInfo.InvariantCulture, "Use refresh rate: {0}", display.TargetFrameRate));
            // The screen size is recorded before ApplyQuality changes the resolution, because
            // scaling must start from the full size. Halving an already halved width would turn
            // 1920 into 960 and then 480.
            settings.OriginWidth = device.ScreenWidth;
            settings.OriginHeight = device.ScreenHeight;
            ApplyQuality(display, settings.Quality, device.ScreenWidth, device.ScreenHeight);
            EngineDebug.Log("Use quality settings: " + display.QualityName);
        }

        var configuration = DependencyResolver.GetImplementation<IConfiguration>();
        // Until the agreement is recorded, each start sets the language from the system and
        // overrides the stored one. Once the key exists, the stored language is left alone.
        if (!configuration.Has(PrivacyAgreedConfigKey))
        {
            settings.CurrentLanguage = LanguageFromCulture(CultureInfo.CurrentUICulture);
            // the texts were loaded in the stored language before this choice: show the chosen one from the first screen
            if (DependencyResolver.ContainsImplementation(typeof(GlobalizationManager)))
            {
                var globalization = DependencyResolver.GetImplementation<GlobalizationManager>();
                // The language is set again only when the active texts differ from the choice,
                // which avoids a needless switch.
                if (globalization.CurrentActiveSet.Language != settings.CurrentLanguage)
                    globalization.SetLanguage(settings.CurrentLanguage);
            }
        }

        if (engine != null)
        {
            engine.Display.AllowedOrientations = ScreenOrientations.Landscape;
            engine.Display.SleepTimeout = SleepTimeouts.NeverSleep;

            // the audio device opens here, with the player's buffer size
            var audio = AudioSettings.GetConfiguration();
            // The current configuration is read, one field is changed and the whole is written
            // back, so the other audio values stay as they were.
            audio.DspBufferSize = settings.DSPBufferSize;
            AudioSettings.Reset(audio);
        }
        HitSoundManager.Init();

        // Read from the audio system and not from the settings, so the line shows the size in
        // effect, also when there is no engine and the reset above was skipped.
        EngineDebug.Log("Init DSP Buffer to " + AudioSystem.Configuration.DspBufferSize);
        var folders = EngineFolders.Current;
        EngineDebug.Log(folders.PersistentDataPath);
        EngineDebug.Log(folders.TemporaryCachePath);
        EngineDebug.Log(folders.StreamingAssetsPath);
        EngineDebug.Log("Supports async GPU readback: False");

        // Runs before the activities are registered, so if a development configuration swaps the
        // account context, the offline one is already in place for them.
        InitializeConfiguration();

        ActivityManager.Initialize();
        ActivityManager.Register(Corvale.Instance);
        // the winter scene reads its progress from the start, and plays advance it
        ActivityManager.Register(Lumivex.GameUI.Activity.Tessmoor.Tessmoor.Instance);
    }

    private static void InitializeConfiguration()
    {
        GlobalConfigurationCache.Initialize();
        var manager = DependencyResolver.GetImplementation<IConfigurationManager>();
        // A development configuration does more than change values: it adds a node that carries
        // the updater, if there is an engine to keep it alive, and it takes the account offline in
        // either case.
        if (manager is DevelopmentConfigurationManager)
        {
            if (Engine.Current is { } engine)
            {
                var updater = new Node("ConfigurationUpdater");
                updater.AddComponent<ConfigurationUpdater>();
                engine.Scenes.KeepAlive(updater);
            }
            var resolver = (DependencyResolver)DependencyResolver;
            resolver.UseOfflineAccountContext();
            // InitializeNetwork has already looked up the account context, so an instance is kept,
            // and a new creator alone would be ignored. Storing an instance overwrites the kept
            // one, and lookups from here on get the offline context.
            resolver.AddImplementation<IAccountContext>(new OfflineAccountContext(resolver));
        }
    }

    /// <summary>
    /// The display language for a system language: Japanese and the two Chinese scripts map to
    /// themselves, anything else (Chinese without a script included) to English.
    /// </summary>
    public static DisplayLanguage LanguageFromCulture(CultureInfo culture)
    {
        // Walks from the specific culture to its parents until the invariant culture, whose name
        // is empty. For example, ja-JP leads to ja and gives Japanese, and zh-Hant-TW leads to
        // zh-Hant. A plain zh, or fr-FR by way of fr, reaches the end and gives English.
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            switch (c.Name)
            {
                case "ja":
                    return DisplayLanguage.Japanese;
                case "zh-Hans":
                    return DisplayLanguage.SimplifiedChinese;
                case "zh-Hant":
                    return DisplayLanguage.TraditionalChinese;
            }
        }
        return DisplayLanguage.English;
    }

    public static void AfterStart()
    {
        Trace.Add(nameof(AfterStart));
        // The lookup throws if no configuration manager is registered, even though the result
        // matters only for the development type, whose storage path goes into the warning.
        var manager = DependencyResolver.GetImplementation<IConfigurationManager>();
        if (manager is DevelopmentConfigurationManager development)
            EngineDebug.LogWarning("[warning] development runtime configuration enabled. configuration file path: " + development.StoragePath);
    }

    /// <summary>
    /// The render resolution for a quality level: 0 halves the screen, 1 divides it by 1.5
    /// (single precision), anything else keeps it; rounded half to even.
    /// </summary>
    /// <summary>
    /// Sets the quality level and the render resolution of the level the display took, full screen:
    /// the start-up and the settings screen both apply it, so the picture stays the same across launches.
    /// </summary>
    public static (int Width, int Height) ApplyQuality(Lumivex.Platform.Device.IDisplaySettings display, int quality, int originWidth, int originHeight)
    {
        display.SetQualityLevel(quality);
        // Uses the level read back from the display, which may differ from the requested one, so
        // that quality and resolution agree. If 5 is requested and the display settles on 1, the
        // size is divided by 1.5.
        var size = ComputeRenderResolution(display.QualityLevel, originWidth, originHeight);
        display.SetResolution(size.Width, size.Height, true);
        return size;
    }

    /// <summary>
    /// A 1920 by 1080 screen gives 960 by 540 at level 0 and 1280 by 720 at level 1. Halves go to
    /// the even neighbour: a height of 1081 halves to 540.5 and becomes 540, while 1083 halves to
    /// 541.5 and becomes 542. Negative levels and those above 1 return the size unchanged.
    /// </summary>
    public static (int Width, int Height) ComputeRenderResolution(int quality, int width, int height)
    {
        return quality switch
        {
            0 => ((int)MathF.Round(width * 0.5f, MidpointRounding.ToEven), (int)MathF.Round(height * 0.5f, MidpointRounding.ToEven)),
            1 => ((int)MathF.Round(width / 1.5f, MidpointRounding.ToEven), (int)MathF.Round(height / 1.5f, MidpointRounding.ToEven)),
            _ => (width, height),
        };
    }
}
