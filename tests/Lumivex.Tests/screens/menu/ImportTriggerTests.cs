/*
 * Exercises the ways a package gets into the library: the scan of the import folder, a chosen file
 * and a drop on the window. The scan tests work on real files in an ImportWorld whose resolver is
 * installed as the application's for the length of the test, since the scan method takes no
 * resolver as an argument. The failure text is tested by itself, and the drop goes through the
 * input queue of a LibraryWorld to an open screen.
 */
using Lumivex.Core.Framework;
using Lumivex.Core.Import;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Managers;
using Lumivex.Core.Models.Schemas;
using Lumivex.GameUI.Browse;
using Lumivex.GameUI.Framework.Globalization;
using Lumivex.GameUI.Framework.Globalization.Types;
using Lumivex.GameUI.Import;
using Lumivex.Platform.Input;
using Lumivex.Tests.Library;
using Lumivex.Tests.presentation;

namespace Lumivex.Tests.Screens.Menu;

/// <summary>
/// Tests here replace the application-wide resolver, so they must not overlap; xUnit runs the tests
/// of one collection one after another.
/// </summary>
[Collection(UiTaskBusCollection.Name)]
public class ImportTriggerTests
{
    [Fact]
    public async Task The_scan_deletes_an_imported_package_and_sets_a_failed_one_aside_for_good()
    {
        using var world = new ImportWorld();
        world.Resolver.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        // The resolver is static state. It is kept here and put back in finally, so that a failed
        // assertion does not leave later tests with the resolver of a disposed world.
        var previous = GameApplication.DependencyResolverOrNull;
        GameApplication.SetDependencyResolverForTests(world.Resolver);
        try
        {
            ((Lumivex.Core.Platforms.ILocalFilePathResolver)world.LocalFiles).MakeSureFilePathExists();
            var scan = world.LocalFiles.LocalLevelScanPath;
            var good = Packages.Pez(Path.Combine(scan, "Song A.pez"));
            // An archive that holds only a text file has no chart to import, which makes this the
            // failing package.
            var bad = Packages.Write(Path.Combine(scan, "broken.zip"), ("readme.txt", "no chart here"));
            Directory.CreateDirectory(Path.Combine(scan, "sub"));
            var nested = Packages.Pez(Path.Combine(scan, "sub", "Nested.pez"));

            await LevelImportDetecter.ImportFromCheckoutZipFiles();

            Assert.False(File.Exists(good));
            Assert.False(File.Exists(bad));
            Assert.True(File.Exists(bad + LevelImportDetecter.FailedSuffix));
            // The scan stays at the top level of the folder, so a package in a subfolder is left
            // alone.
            Assert.True(File.Exists(nested));
            Assert.Single(await world.AllAsync<SongModel>());

            // the next focus gain tries nothing again and loses nothing
            await LevelImportDetecter.ImportFromCheckoutZipFiles();
            // With the suffix at its end the name no longer counts as a package, so the second
            // scan does not pick the file up again.
            Assert.True(File.Exists(bad + LevelImportDetecter.FailedSuffix));
            Assert.Single(await world.AllAsync<SongModel>());

            // a second failure of the same name keeps the first one aside too
            File.WriteAllBytes(bad, File.ReadAllBytes(bad + LevelImportDetecter.FailedSuffix));
            await LevelImportDetecter.ImportFromCheckoutZipFiles();
            // The name broken.zip plus suffix is already taken, so the second failure gets a
            // number before the suffix: broken.zip.2 plus suffix.
            Assert.True(File.Exists(bad + ".2" + LevelImportDetecter.FailedSuffix));
        }
        finally
        {
            GameApplication.SetDependencyResolverForTests((DependencyResolver?)previous);
        }
    }

    /// <summary>
    /// Runs the body with the world's resolver as the application's and with its folders created,
    /// and restores the previous resolver even when the body throws. The body is awaited inside the
    /// try; otherwise the resolver would be swapped back while the body still runs.
    /// </summary>
    private static async Task InGame(ImportWorld world, Func<Task> body)
    {
        world.Resolver.AddImplementation(new GlobalizationManager(DisplayLanguage.English));
        var previous = GameApplication.DependencyResolverOrNull;
        GameApplication.SetDependencyResolverForTests(world.Resolver);
        try
        {
            ((Lumivex.Core.Platforms.ILocalFilePathResolver)world.LocalFiles).MakeSureFilePathExists();
            await body();
        }
        finally
        {
            GameApplication.SetDependencyResolverForTests((DependencyResolver?)previous);
        }
    }

    [Fact]
    public async Task Two_scans_that_overlap_import_a_package_once()
    {
        using var world = new ImportWorld();
        await InGame(world, async () =>
        {
            var scan = world.LocalFiles.LocalLevelScanPath;
            Packages.Pez(Path.Combine(scan, "Song A.pez"));
            Packages.Pez(Path.Combine(scan, "Song B.zip"), "Song B");

            // two focus gains in a row: the second scan lists the packages the first is importing
            await Task.WhenAll(LevelImportDetecter.ImportFromCheckoutZipFiles(), LevelImportDetecter.ImportFromCheckoutZipFiles());

            // A package imported by both scans would show up as a repeated name here, as a third
            // level below or as an extra folder.
            Assert.Equal(new[] { "Song A", "Song B" }, (await world.AllAsync<SongModel>()).Select(s => s.Name).Order());
            Assert.Equal(2, (await world.AllAsync<LevelModel>()).Count);
            // Folders end in a slash in this listing, so a path whose one slash is its last
            // character is a top-level folder, such as Song A/.
            Assert.Equal(new[] { "Song A/", "Song B/" }, world.LocalsTree().Where(p => p.Count(c => c == '/') == 1 && p.EndsWith('/')));
            // An empty folder also rules out that one scan set a package aside as failed while the
            // other imported it.
            Assert.Empty(Directory.GetFiles(scan));
        });
    }

    [Fact]
    public async Task A_pipe_or_a_device_named_like_a_package_is_never_opened_by_the_scan_or_a_drop()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var world = new ImportWorld();
        await InGame(world, async () =>
        {
            var scan = world.LocalFiles.LocalLevelScanPath;
            var pipe = SpecialFiles.MakeFifo(Path.Combine(scan, "pipe.zip"));
            var device = Path.Combine(scan, "song.zip");
            File.CreateSymbolicLink(device, "/dev/zero");
            Packages.Pez(Path.Combine(scan, "Song A.pez"));

            // nothing writes to the pipe: a scan or a drop that opened it would never end
            var work = Task.WhenAll(LevelImportDetecter.ImportFromCheckoutZipFiles(),
                LevelImportDetecter.ImportChosenFile(pipe), LevelImportDetecter.ImportChosenFile(device));
            // WhenAny returns the task that ends first. If the delay wins after 30 seconds, an
            // import is stuck on a read, and the test fails instead of hanging.
            Assert.Same(work, await Task.WhenAny(work, Task.Delay(TimeSpan.FromSeconds(30))));
            // WhenAny does not rethrow the failure of the task it returns; this await does.
            await work;

            // Song A lies in the same folder, so its import shows that the pipe and the device do
            // not stop the rest of the scan.
            Assert.Equal("Song A", Assert.Single(await world.AllAsync<SongModel>()).Name);
            // the scan leaves them where they are
            Assert.True(File.Exists(pipe) && File.Exists(device));
        });
    }

    [Theory]
    [InlineData(new[] { "one" }, "Could not import broken.zip:\n  1. one")]
    [InlineData(new[] { "one", "two", "three" }, "Could not import broken.zip:\n  1. one\n  2. two\n  3. three")]
    public void The_failure_text_numbers_the_messages_under_the_file_name(string[] messages, string expected)
    {
        using var library = new LibraryFixture();
        var registry = library.Resolver;
        using var temp = new Lumivex.Tests.TestSupport.TempFolder();
        registry.AddImplementation<Lumivex.Core.Platforms.ILocalFilePathResolver>(new Lumivex.Core.Platforms.DesktopLocalFilePathResolver(temp.Path));
        registry.AddImplementation<ILevelImportManager>(new FakeImportManager(() => library.Database));
        // The command is not executed here, so the path need not exist; the text uses only its
        // last part, broken.zip.
        using var command = new LevelImportCommand("/somewhere/broken.zip", registry);
        command.ErrorMessages.AddRange(messages);
        var text = LevelImportDetecter.FailureText(command, new GlobalizationManager(DisplayLanguage.English).GetText("import.fail"));
        Assert.Equal(expected, text);
        // One line for the heading and one for each message, so three messages give four lines.
        Assert.Equal(messages.Length + 1, text.Split('\n').Length);
    }

    [Fact]
    public void A_package_dropped_on_the_window_is_imported_and_the_library_shows_it_newest_first()
    {
        using var w = new LibraryWorld();
        w.AddSong("Glasswing");
        using var temp = new Lumivex.Tests.TestSupport.TempFolder();
        var package = temp["Fresh Import.pez"];
        File.WriteAllText(package, "stand-in");
        var screen = w.Open();
        // Opening the screen runs one clean-up before anything is dropped.
        Assert.Equal(1, w.Importer.CleanUps);

        w.Shared.Engine.Input.Enqueue(InputEvent.FileDrop(package, 1));
        var grid = screen.EntryGridContainer.SongEntryGrid;
        // The comparison with a single name also shows that Glasswing is filtered out, because the
        // screen moves to the External source after the import.
        LibraryScreenTests.FramesUntil(w, () =>
            grid.View.list!.Items is IEnumerable<SongModel> songs && songs.Select(s => s.Name).SequenceEqual(new[] { "Fresh Import" }));

        Assert.Equal(new[] { package }, w.Importer.Imported);
        Assert.True(File.Exists(package), "a dropped file stays where it is");
        Assert.Equal(FilterSource.External, screen.filterConditionManager!.Source);
        // The selected toggle has to follow a source that the import set, with no click on the
        // toggle itself.
        Assert.Equal(3, screen.switchToggleGroup!.Toggles.ToList().FindIndex(t => t.IsSelected));
        // Row ids grow as songs are added, so descending id is what puts the newest import first.
        Assert.Equal(new SongQueryParameters { Keyword = "", OrderBy = "Songs.Id", OrderDesc = true, Source = ItemSource.External }, w.Songs.Queries[^1]);
    }
}
