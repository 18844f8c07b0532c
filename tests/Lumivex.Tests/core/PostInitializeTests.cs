/*
 * Runs GameApplication.PostInitialize as a hook of a headless host and checks what it leaves
 * behind. The test first fills the static state the hook reads, namely the current settings and a
 * hand-built dependency resolver, then starts the host and runs two frames. It then expects a live
 * singletons node in the keep-alive scene and a display that matches the settings. All of this
 * state is process-wide, so the finally block restores or resets it.
 */
using Lumivex.Data;
using Lumivex.ErrorReporting;
using Lumivex.Platform.Device;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Global;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Core;

[Collection(GlobalStateCollection.Name)]
public class PostInitializeTests
{
    [Fact]
    public void PostInitialize_keeps_the_global_singletons_alive_and_applies_the_display_settings()
    {
        var previousHandler = EngineDebug.LogHandler;
        var previousSettings = GlobalSettings.CurrentSettings;
        GlobalSettings.CurrentSettings = new GlobalSettings { FrameRate = 60, Quality = 0 };
        // The scene catalog is static, so a fresh GUID keeps this name from clashing with scenes
        // registered by other tests.
        var scene = "Tests/PostInitialize/" + Guid.NewGuid().ToString("N");
        SceneCatalog.Register(scene, _ => { });
        var resolver = new Lumivex.Core.Framework.DependencyResolver();
        // An in-memory configuration lets the managers registered below work without a database
        // file.
        resolver.AddImplementation<Lumivex.Core.Configuration.IConfiguration>(new Lumivex.Core.Configuration.MemoryConfiguration());
        Lumivex.Global.Extensions.UseProductConfigurationManager(resolver);
        var themes = ThemesConfiguration.Load();
        resolver.UseDefaultCharacterManager(themes);
        resolver.UseDefaultThemeManagers(themes);
        // The resolver has to be in place before the host starts, because PostInitialize runs as
        // one of the host's hooks.
        GameApplication.SetDependencyResolverForTests(resolver);
        try
        {
            using var host = new HeadlessHost(new HostOptions
            {
                Width = 2001,
                Height = 1001,
                Hooks = new HostHooks { PostInitialize = GameApplication.PostInitialize },
                FirstScene = scene,
            }).Start();
            host.RunFrames(2);

            var singletons = GameApplication.GlobalSingletons;
            Assert.NotNull(singletons);
            Assert.Equal(SceneManager.KeepAliveSceneName, singletons!.Scene!.Name);
            Assert.True(singletons.ActiveInHierarchy);
            Assert.NotNull(singletons.GetComponent<ErrorReportingComponent>()!.Monitor);

            var display = host.Engine.Display;
            Assert.Equal(60, display.TargetFrameRate);
            Assert.Equal(0, display.QualityLevel);
            // Quality 0 renders at half the window size, rounded down: 2001 by 1001 becomes 1000
            // by 500. The odd sizes make the rounding visible, and the settings keep the full size
            // as the origin.
            Assert.Equal((1000, 500, true), (display.RenderWidth, display.RenderHeight, display.FullScreen));
            Assert.Equal((2001, 1001), (GlobalSettings.CurrentSettings.OriginWidth, GlobalSettings.CurrentSettings.OriginHeight));
            Assert.Equal(ScreenOrientations.Landscape, display.AllowedOrientations);
            Assert.Equal(SleepTimeouts.NeverSleep, display.SleepTimeout);
        }
        finally
        {
            EngineDebug.LogHandler = previousHandler;
            GlobalSettings.CurrentSettings = previousSettings;
            GameApplication.ResetForTests();
            Lumivex.Platform.Audio.AudioSystem.Shutdown();
        }
    }
}
