/*
 * Checks the library window from end to end in one scripted run: songs first, then levels, then a
 * dropped package. The steps act at given frame numbers and store counts, pager texts and names in
 * locals, which the asserts read after the window run has ended. The frame gaps give queries and
 * displays time to finish, so moving a step earlier can make it read an unfinished page.
 */
using Lumivex.Core.Models.Schemas;
using Lumivex.GameUI.Library;
using Lumivex.Platform.Hosting;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Menu;

[Collection(WindowHostCollection.Name)]
public sealed class LibraryWindowTests
{
    [WindowFact]
    public void The_library_shows_the_builtin_songs_and_then_their_levels_with_the_pager()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-library-shots", "library-songs.png", "library-levels.png", "library-dropped.png");
        using var temp = new TempFolder();
        var package = Lumivex.Tests.Library.Packages.Pez(temp["Dropped Song.pez"], "Dropped Song");
        LibraryUIManager? screen = null;
        var (songsShown, levelsShown) = (0, 0);
        string? songPages = null, levelPages = null;
        string[]? droppedShown = null;
        // 335 frames leave five after the last step at 330, room for the capture it requests for
        // the next frame.
        LibraryWindowRun.Run(temp, 335, run => new WindowSteps(run.Host)
            .At(3, () => screen = LibraryWindowRun.OpenLibrary(run.Host.Engine, run.Navigator))
            .At(100, () =>
            {
                songsShown = screen!.EntryGridContainer.SongEntryGrid.View.list!.ItemCount;
                songPages = screen.pager!.pageText!.Value;
                run.Host.CaptureNextFrame(shots[0]);
            })
            .At(105, () => screen!.ToggleFilterTargets())
            .At(200, () =>
            {
                levelsShown = screen!.EntryGridContainer.LevelEntryGrid.View.list!.ItemCount;
                levelPages = screen.pager!.pageText!.Value;
                run.Host.CaptureNextFrame(shots[1]);
            })
            .At(205, () => screen!.ToggleFilterTargets())
            // what the host queues for SDL's drop event
            .At(230, () => run.Host.Engine.Input.Enqueue(Lumivex.Platform.Input.InputEvent.FileDrop(package, 1)))
            .At(330, () =>
            {
                // The second toggle, at frame 205, went back to songs, so the song grid is the one
                // read here.
                droppedShown = screen!.EntryGridContainer.SongEntryGrid.View.list!.Items!.Cast<SongModel>().Select(s => s.Name!).ToArray();
                run.Host.CaptureNextFrame(shots[2]);
            }));

        // twelve built-in songs on one page; their 32 levels on two
        Assert.Equal((12, "1/1"), (songsShown, songPages));
        // A page holds 30 levels, so 32 make two pages: the grid counts 30 and the second page
        // would hold 2.
        Assert.Equal((30, "1/2"), (levelsShown, levelPages));
        // the dropped package is imported and the song catalogue shows the imported songs, newest first
        Assert.Equal(new[] { "Dropped Song" }, droppedShown);
        // Importing must leave the dropped file where it was.
        Assert.True(File.Exists(package));
        SongDetailWindowRun.AssertShots(shots);
    }
}
