/*
 * Checks where the entry screen sends a start, depending on which set-up keys the configuration
 * holds. Each test writes its keys into a fresh ShellWorld, loads the entry scene and then steps
 * frames so that a requested scene change can happen. A missing key must lead to that gate's scene
 * with the navigation stack left empty, while a full set keeps the entry screen and pushes its one
 * frame.
 */
using Lumivex.Framework.Navigation;
using Lumivex.Models;
using Lumivex.Screens.Shell.Entry;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Shell;

[Collection(GlobalStateCollection.Name)]
public sealed class StartupRoutingTests
{
    private const string Language = "initialize/language";
    private const string Audio = "initialize/audio";

    [Theory]
    // the first missing key wins, in the order language, migrations, audio
    [InlineData(new string[0], "Scenes/LanguageSetScene")]
    [InlineData(new[] { Migrations.MigrateCacheToFileStorageKey, Migrations.MigrateUpdateImportedLevel1, Audio }, "Scenes/LanguageSetScene")]
    [InlineData(new[] { Language }, "Scenes/MigrateScene")]
    [InlineData(new[] { Language, Migrations.MigrateCacheToFileStorageKey, Audio }, "Scenes/MigrateScene")]
    [InlineData(new[] { Language, Migrations.MigrateUpdateImportedLevel1, Audio }, "Scenes/MigrateScene")]
    [InlineData(new[] { Language, Migrations.MigrateCacheToFileStorageKey, Migrations.MigrateUpdateImportedLevel1 }, "Scenes/InitializeScene")]
    [InlineData(new[] { Language, Migrations.MigrateCacheToFileStorageKey, Migrations.MigrateUpdateImportedLevel1, Audio }, null)]
    public void The_entry_screen_sends_a_start_to_the_first_gate_whose_key_is_missing(string[] present, string? gate)
    {
        using var world = new ShellWorld();
        // The keys must be in place before the load, because the route is read back below before
        // any frame has been stepped.
        foreach (var key in present)
            world.Configuration.Write(key, 1);

        world.Load(EntryTemplate.SceneName);
        var entry = world.Find<EntryUIManager>();
        Assert.Equal(gate, entry.RoutedTo);
        world.Frames(3);

        if (gate != null)
        {
            // loaded directly, no navigation entry pushed, nothing wired
            Assert.Equal(gate, world.ActiveScene);
            Assert.Empty(world.Navigator.Frames);
            Assert.Equal(0, world.Navigator.Frames.Count);
        }
        else
        {
            Assert.Equal(EntryTemplate.SceneName, world.ActiveScene);
            // Staying on the entry screen pushes exactly one frame, and it is not additive.
            var top = Assert.Single(world.Navigator.Frames);
            Assert.Equal(NavigationSceneNames.EntryScene, top.SceneName);
            Assert.False(top.IsAdditiveScene);
        }
    }

    [Fact]
    public void A_routed_entry_scene_wires_no_control_and_never_opens_the_terms()
    {
        using var world = new ShellWorld();
        // With only the language key present, the first missing one is a migration key, so the
        // start goes to the migrate scene.
        world.Configuration.Write(Language, 1);
        world.Load(EntryTemplate.SceneName);
        var entry = world.Find<EntryUIManager>();
        world.Frames(2);
        Assert.Equal("Scenes/MigrateScene", world.ActiveScene);
        Assert.True(entry.IsDestroyed);
        // The terms have not been agreed in this world either, so a missing terms frame shows that
        // routing away comes first.
        Assert.Empty(world.FindAll<Lumivex.Screens.Shell.Eula.EulaFrame>());
    }
}
