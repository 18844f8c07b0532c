/*
 * Checks that the furniture templates and the start-up code put the expected parts in place:
 * interface sounds, version watermark, user bar, theme background, default avatar and
 * configuration updater. The template tests build a SharedScreensWorld, create the piece, run
 * frames and inspect its nodes. The last two replace the application's static dependency resolver
 * instead, so they restore or reset it in a finally block. The shared collection keeps such tests
 * from running in parallel over that state.
 */
using Lumivex.Core.Configuration;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Account;
using Lumivex.Core.Platforms;
using Lumivex.Data;
using Lumivex.Framework;
using Lumivex.Global;
using Lumivex.Global.Configuration.Manager;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Platform.UI;
using Lumivex.Tests.presentation.Shared;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.presentation.Furniture;

[Collection(GlobalStateCollection.Name)]
public sealed class FurniturePlacementTests
{
    [Fact]
    public void The_global_singletons_carry_the_interface_sounds_and_the_version_watermark()
    {
        using var world = new SharedScreensWorld();
        // Register supplies the template, and Instantiate makes the live copy that is inspected.
        // The frame after it lets the components start before their fields are read.
        var root = world.Engine.Instantiate(GlobalSingletonsTemplate.Register());
        world.Frame();
        var sounds = root.GetComponentInChildren<UISoundManager>();
        Assert.NotNull(sounds!.soundSource);
        Assert.Same(sounds, UISoundManager.Instance);
        var watermark = root.GetComponentInChildren<VersionWatermarkManager>()!;
        Assert.Equal("version " + VersionWatermarkManager.ApplicationVersion, watermark.versionText!.Value);
        var canvas = watermark.Node.GetComponent<Canvas>()!;
        // The watermark must sort below the notifications so that it cannot cover them, and it
        // must not be a raycast target, or it would take clicks meant for what lies beneath.
        Assert.True(canvas.SortOrder < SharedViews.NotificationSortOrder);
        Assert.False(watermark.versionText.RaycastTarget);
        // The destroyed root is removed when the next frame runs, so that frame is needed before
        // the world is disposed.
        Node.Destroy(root);
        world.Frame();
    }

    [Fact]
    public void The_user_bar_template_shows_outside_text_as_it_stands()
    {
        using var world = new SharedScreensWorld();
        // Name, bio and id all contain markup characters. With rich text on, the name would turn
        // red and lose its tags, so the fields must show them literally.
        var account = new FakeAccountContext
        {
            User = new UserModel { Id = "<b>7</b>", Username = "<color=red>Mira</color>", Bio = "a < b", Rks = 12.3456f },
        };
        world.Registry.AddImplementation<IAccountContext>(account);
        var bar = FurnitureViews.BuildUserBar(world.Root);
        world.Frame(3);
        Assert.Equal("<color=red>Mira</color>", bar.userName!.Value);
        Assert.Equal("a < b", bar.userBio!.Value);
        Assert.Equal("Player ID: <b>7</b>", bar.userId!.Value);
        // 12.3456 is shown rounded to three decimals, which gives 12.346.
        Assert.Equal("12.346", bar.userRaking!.Value);
        Assert.All(new[] { bar.userName, bar.userBio, bar.userId }, t => Assert.False(t.SupportRichText));
        Assert.Equal((UserBar.WebDefaultAvatar, UserBar.AvatarVariant), Assert.Single(world.Textures.Requests));
    }

    [Fact]
    public void The_theme_background_template_has_the_two_backgrounds()
    {
        using var world = new SharedScreensWorld();
        var switcher = FurnitureViews.BuildThemeBackground(world.Root);
        world.Frame();
        // Id 1 selects the second child and switches the first one off, so the order of the
        // children is part of the template's contract.
        switcher.ChangeTheme(new BackgroundSceneInformation { id = 1 });
        Assert.False(switcher.Node.Children[0].ActiveSelf);
        Assert.True(switcher.Node.Children[1].ActiveSelf);
    }

    [Fact]
    public void The_avatars_are_the_packaged_picture_unless_the_build_names_a_web_one()
    {
        // Saved first and put back in the finally block, because the resolver is static and other
        // tests would otherwise see this one.
        var previous = GameApplication.DependencyResolverOrNull;
        try
        {
            var registry = new DependencyResolver();
            GameApplication.SetDependencyResolverForTests(registry);
            Assert.Equal("streaming://UI/DefaultAvatar.png", GameApplication.OfflineAvatar);
            Assert.Equal(GameApplication.OfflineAvatar, GameApplication.DefaultAvatar);
            Assert.Equal(GameApplication.OfflineAvatar, UserBar.PackagedDefaultAvatar);
            // The settings are registered after the first reads, and the avatar address changes at
            // once, so it is looked up on each read and not cached from the earlier ones.
            registry.AddImplementation(BuildSettings.Parse("""{ "DefaultAvatarUrl": "https://assets.example/avatar.png" }"""));
            Assert.Equal("https://assets.example/avatar.png", GameApplication.DefaultAvatar);
            Assert.Equal("https://assets.example/avatar.png", UserBar.WebDefaultAvatar);
        }
        finally
        {
            GameApplication.SetDependencyResolverForTests((DependencyResolver?)previous);
        }
        // the packaged picture is a 256 × 256 PNG in the streaming assets
        var file = Path.Combine(EngineFolders.FromEnvironment().StreamingAssetsPath, "UI", "DefaultAvatar.png");
        // Decoding the file proves that it exists and is a readable picture; a bad path would fail
        // at the read.
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file));
        Assert.Equal((256, 256), (image.Width, image.Height));
    }

    [Fact]
    public void A_development_configuration_keeps_a_node_with_the_configuration_updater()
    {
        var previousHandler = EngineDebug.LogHandler;
        var previousSettings = GlobalSettings.CurrentSettings;
        using var folder = new TempFolder();
        GlobalSettings.CurrentSettings = new GlobalSettings();
        // A fresh GUID gives the scene a name no other test has registered, since the catalogue is
        // static. The scene itself is left empty.
        var scene = "Tests/ConfigurationUpdater/" + Guid.NewGuid().ToString("N");
        SceneCatalog.Register(scene, _ => { });
        var resolver = new DependencyResolver();
        resolver.AddImplementation<IConfiguration>(new MemoryConfiguration());
        resolver.AddImplementation<IPathResolver>(new FakePathResolver(folder.Path));
        resolver.UseDevelopmentConfigurationManager();
        var themes = ThemesConfiguration.Load();
        resolver.UseDefaultCharacterManager(themes);
        resolver.UseDefaultThemeManagers(themes);
        // Must come before the host starts, because the PostInitialize hook runs during start-up
        // and works with the resolver set here.
        GameApplication.SetDependencyResolverForTests(resolver);
        try
        {
            using var host = new HeadlessHost(new HostOptions
            {
                Hooks = new HostHooks { PostInitialize = GameApplication.PostInitialize },
                FirstScene = scene,
            }).Start();
            host.RunFrames(2);
            // Single fails on a missing node and also on a duplicate, so the updater must have
            // been created exactly once, in the scene that outlives scene changes.
            var kept = host.Engine.Scenes.KeepAliveScene.RootNodes.Single(n => n.Name == "ConfigurationUpdater");
            Assert.NotNull(kept.GetComponent<ConfigurationUpdater>());
            // The test registers no account context itself, so the offline one found here was
            // supplied during start-up.
            Assert.IsType<Lumivex.Core.Account.OfflineAccountContext>(resolver.GetImplementation<IAccountContext>());
        }
        finally
        {
            // Start-up changes static state, so the log handler, the settings, the application and
            // the audio system are put back or shut down even when an assertion fails.
            EngineDebug.LogHandler = previousHandler;
            GlobalSettings.CurrentSettings = previousSettings;
            GameApplication.ResetForTests();
            Lumivex.Platform.Audio.AudioSystem.Shutdown();
        }
    }
}
