/*
 * Drives the file chooser through a window with scripted frames and checks which folders and
 * packages it offers and what a pick leads to. Each test builds a home folder on disk, registers
 * the chooser as the file picker with that folder as its start, and hands LibraryWindowRun a
 * script of steps. The steps press buttons and rows, wait on conditions and copy what the screen
 * shows into locals of the test. The assertions on those locals and on the captured pictures
 * follow once the run has returned.
 */
using Lumivex.Core.Models.Schemas;
using Lumivex.GameUI.FileChooser;
using Lumivex.GameUI.Library;
using Lumivex.Global;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Menu;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so the tests here take turns with the
/// window host.
/// </summary>
[Collection(WindowHostCollection.Name)]
public sealed class FileChooserWindowTests
{
    /// <summary>
    /// The path goes from the import button to the home listing, on to a folder that does not
    /// exist, back up, into Charts, and ends with the tap on a package whose song then appears in
    /// the library.
    /// </summary>
    [WindowFact]
    public void The_import_button_opens_the_chooser_and_a_picked_package_shows_in_the_library()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-filechooser-shots",
            "chooser-home.png", "chooser-unreadable.png", "chooser-charts.png", "library-picked.png");
        using var temp = new TempFolder();
        var home = Directory.CreateDirectory(temp["home"]).FullName;
        // Folders must be listed before packages: homeRows expects these four first and Loose
        // Package.zip last, although L sorts before M.
        foreach (var folder in new[] { "Charts", "Documents", "Music", "Pictures" })
            Directory.CreateDirectory(Path.Combine(home, folder));
        // The txt extension keeps this file out of homeRows, which is compared as a whole list.
        File.WriteAllText(Path.Combine(home, "notes.txt"), "not offered");
        Lumivex.Tests.Library.Packages.Pez(Path.Combine(home, "Loose Package.zip"), "Loose Package");
        var picked = Lumivex.Tests.Library.Packages.Pez(Path.Combine(home, "Charts", "Picked Song.pez"), "Picked Song");
        // The upper-case extension checks that packages are recognised whatever the case of their
        // extension.
        Lumivex.Tests.Library.Packages.Pez(Path.Combine(home, "Charts", "Another Song.PEC"), "Another Song");
        Directory.CreateDirectory(Path.Combine(home, "Charts", "Old"));

        // The steps fill these in while frames run and the assertions read them afterwards, so a
        // step that never fires leaves a null that fails the comparison.
        LibraryUIManager? screen = null;
        string[]? homeRows = null, chartRows = null, imported = null;
        string? unreadableKey = null;
        Node? charts = null, package = null;
        // the chooser opens once the library's first load has left the event bus, and the pick is imported on
        // worker threads: the script waits on what the screen shows, and the frame limit is only a backstop
        LibraryWindowRun.Run(temp, 3600, run =>
            {
                var host = run.Host;
                // Searches again on each call, because the chooser exists only after the import
                // button was pressed. The null before that is what the first wait relies on.
                FileChooserFrame? Opened() =>
                    host.Engine.Scenes.AllRootNodes().Select(r => r.GetComponentInChildren<FileChooserFrame>()).FirstOrDefault(f => f != null);
                FileChooserFrame Chooser() => Opened()!;
                // Finds only rows that have a view at the moment, and Single throws when no row or
                // more than one carries the name.
                Node Row(string name) =>
                    Chooser().list!.ActiveViews.Values.Single(v => ((FileChooserEntry)v.ViewModel!).Name == name).Node;
                // The views are keyed by position, so sorting by key gives the order on screen.
                string[] Rows() =>
                    Chooser().list!.ActiveViews.OrderBy(v => v.Key).Select(v => ((FileChooserEntry)v.Value.ViewModel!).Name).ToArray();
                // Items can be null while no list has been set; the empty array then lets the wait
                // below go on polling instead of throwing.
                string[] Shown() =>
                    screen!.EntryGridContainer.SongEntryGrid.View.list!.Items?.Cast<SongModel>().Select(s => s.Name!).ToArray() ?? [];
                return new WindowSteps(host)
                    .At(3, () => screen = LibraryWindowRun.OpenLibrary(host.Engine, run.Navigator))
                    .At(60, () => WindowRun.Press(host, screen!.importButton!.Node, true))
                    .At(62, () => WindowRun.Press(host, screen!.importButton!.Node, false))
                    .When(() => Opened()?.CurrentFolder == home)
                    .After(38, () =>
                    {
                        homeRows = Rows();
                        host.CaptureNextFrame(shots[0]);
                    })
                    .After(5, () => Chooser().Show(Path.Combine(home, "Vanished")))
                    .When(() => !Chooser().IsListing, after: 15, () =>
                    {
                        // Vanished was never created, so reading it fails and the chooser has to
                        // show a message key. The Up button must still lead from there to the
                        // parent, which is home.
                        unreadableKey = Chooser().MessageKey;
                        host.CaptureNextFrame(shots[1]);
                    })
                    .After(5, () => WindowRun.Press(host, Chooser().upButton!.Node, true))
                    .After(2, () => WindowRun.Press(host, Chooser().upButton!.Node, false))
                    .When(() => Chooser().CurrentFolder == home, after: 23, () => WindowRun.Press(host, charts = Row("Charts"), true))
                    .After(2, () => WindowRun.Press(host, charts!, false))
                    .When(() => Chooser().CurrentFolder == Path.Combine(home, "Charts"), after: 28, () =>
                    {
                        chartRows = Rows();
                        host.CaptureNextFrame(shots[2]);
                    })
                    .After(5, () => WindowRun.Press(host, package = Row("Picked Song.pez"), true))
                    .After(2, () => WindowRun.Press(host, package!, false))
                    // the import ends with the library refreshed to the imported songs
                    .When(() => Shown().Contains("Picked Song") && Lumivex.Framework.EventBus.Instance!.ActiveTasks.Count == 0, () =>
                    {
                        // The library had no songs at the start, so this must hold the picked
                        // package alone; packages that were merely listed must not be imported.
                        imported = Shown();
                        host.CaptureNextFrame(shots[3]);
                    });
            },
            (registry, frames) =>
            {
                FileChooserTemplate.Register();
                frames.Register(FileChooserFrame.FrameName, FileChooserFrame.TemplatePath);
                // The fixed start folder keeps the first listing independent of the real folders
                // of the machine.
                registry.AddImplementation<IFilePicker>(new FileChooserPicker(registry) { StartFolder = home });
            });

        Assert.Equal(new[] { "Charts", "Documents", "Music", "Pictures", "Loose Package.zip" }, homeRows);
        Assert.Equal(FileChooserFrame.UnreadableKey, unreadableKey);
        Assert.Equal(new[] { "Old", "Another Song.PEC", "Picked Song.pez" }, chartRows);
        Assert.Equal(new[] { "Picked Song" }, imported);
        Assert.True(File.Exists(picked), "the picked file stays where it is");
        SongDetailWindowRun.AssertShots(shots);
    }

    /// <summary>
    /// Covers two moments at which a package name can belong to a pipe or a device: during the
    /// listing, where the entry must be left out, and after it, where the tap must end in a message
    /// and not in a hang. In between, a large folder is read without holding up the frames.
    /// </summary>
    [WindowFact]
    public void A_pipe_named_like_a_package_is_not_offered_and_picking_one_shows_the_import_failure()
    {
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux())
            return;
        // The indexes follow this list and not the time of capture: the listing picture, index 2,
        // is taken before the failure picture, index 1.
        var shots = SongDetailWindowRun.Shots("lumivex-filechooser-pipe-shots", "chooser-pipe.png", "pipe-failure.png", "chooser-listing.png");
        using var temp = new TempFolder();
        var home = Directory.CreateDirectory(temp["home"]).FullName;
        SpecialFiles.MakeFifo(Path.Combine(home, "Pipe Song.zip"));
        // Reading /dev/zero never ends, so the link has to be judged by what it points to, as its
        // extension is that of a package.
        File.CreateSymbolicLink(Path.Combine(home, "Endless.pez"), "/dev/zero");
        var song = Lumivex.Tests.Library.Packages.Pez(Path.Combine(home, "song.zip"), "Song");
        // A sibling of home, so it does not turn up among the rows compared below.
        var many = Directory.CreateDirectory(Path.Combine(temp.Path, "many")).FullName;
        // There must be enough files that the listing is still running three frames after Show.
        // Each one is disposed at once so that open handles do not pile up.
        for (var i = 0; i < 100_000; i++)
            File.Create(Path.Combine(many, $"p{i:000000}.pez")).Dispose();
        var spinning = false;

        LibraryUIManager? screen = null;
        string[]? rows = null;
        string? message = null;
        long pickedAt = 0, shownAt = 0;
        LibraryWindowRun.Run(temp, 3600, run =>
            {
                var host = run.Host;
                FileChooserFrame? Opened() =>
                    host.Engine.Scenes.AllRootNodes().Select(r => r.GetComponentInChildren<FileChooserFrame>()).FirstOrDefault(f => f != null);
                Node Row(string name) =>
                    Opened()!.list!.ActiveViews.Values.Single(v => ((FileChooserEntry)v.ViewModel!).Name == name).Node;
                // A lambda, because each poll must read the fail screen anew. It gives null while
                // there is no event bus or no fail screen.
                var failScreen = () => (Lumivex.Framework.NormalFailScreen?)Lumivex.Framework.EventBus.Instance?.FailScreen;
                // Held in a variable because callbacks inside the chain read steps.Frame.
                var steps = new WindowSteps(host);
                return steps
                    .At(3, () => screen = LibraryWindowRun.OpenLibrary(host.Engine, run.Navigator))
                    .At(60, () => WindowRun.Press(host, screen!.importButton!.Node, true))
                    .At(62, () => WindowRun.Press(host, screen!.importButton!.Node, false))
                    .When(() => Opened() is { IsListing: false, CurrentFolder: not null } chooser && chooser.CurrentFolder == home, after: 30, () =>
                    {
                        rows = Opened()!.list!.ActiveViews.OrderBy(v => v.Key).Select(v => ((FileChooserEntry)v.Value.ViewModel!).Name).ToArray();
                        host.CaptureNextFrame(shots[0]);
                    })
                    // a large folder is read while the spinner turns
                    .After(5, () => Opened()!.Show(many))
                    .After(3, () =>
                    {
                        // Both parts count: the flag says that the listing runs, and
                        // ActiveInHierarchy that the spinner and its parents are switched on.
                        spinning = Opened()!.IsListing && Opened()!.spinner!.ActiveInHierarchy;
                        host.CaptureNextFrame(shots[2]);
                    })
                    .When(() => !Opened()!.IsListing, () => Opened()!.Show(home))
                    .When(() => !Opened()!.IsListing && Opened()!.CurrentFolder == home, after: 10, () =>
                    {
                        // between the listing and the tap the package turns into a pipe that nothing writes to
                        File.Delete(song);
                        // The row from the earlier listing stays, so the tap still hands on this
                        // path although the file behind it has changed its kind.
                        SpecialFiles.MakeFifo(song);
                    })
                    .After(5, () => WindowRun.Press(host, Row("song.zip"), true))
                    .After(2, () =>
                    {
                        WindowRun.Press(host, Row("song.zip"), false);
                        pickedAt = steps.Frame;
                    })
                    .When(() => failScreen()?.MessageCache is { Length: > 0 }, after: 30, () =>
                    {
                        message = failScreen()!.MessageCache;
                        shownAt = steps.Frame;
                        host.CaptureNextFrame(shots[1]);
                    });
            },
            (registry, frames) =>
            {
                FileChooserTemplate.Register();
                frames.Register(FileChooserFrame.FrameName, FileChooserFrame.TemplatePath);
                registry.AddImplementation<IFilePicker>(new FileChooserPicker(registry) { StartFolder = home });
            });

        Assert.Equal(new[] { "song.zip" }, rows);
        Assert.True(spinning, "the spinner turned while the large folder was read");
        // a pick that blocked the frame thread would never have let the message show
        Assert.Equal("Could not import song.zip:\n  1. " + Lumivex.Core.Import.FileProcessor.NotRegularFileMessage, message);
        // The lower bound is the wait of 30 frames that the last step adds once the message is
        // there; the rest of the 600 is the time allowed for the import to fail.
        Assert.InRange(shownAt - pickedAt, 30, 600);
        SongDetailWindowRun.AssertShots(shots);
    }
}
