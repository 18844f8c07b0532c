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
        // the catalogue loads and the drop imports on worker threads: each step waits until the event bus is idle
        // and the grid shows its answer; the frame limit is only a backstop
        static bool Idle() => Lumivex.Framework.EventBus.Instance!.ActiveTasks.Count == 0;
        string[] Shown() => screen!.EntryGridContainer.SongEntryGrid.View.list!.Items?.Cast<SongModel>().Select(s => s.Name!).ToArray() ?? [];
        LibraryWindowRun.Run(temp, 3600, run => new WindowSteps(run.Host)
            .At(3, () => screen = LibraryWindowRun.OpenLibrary(run.Host.Engine, run.Navigator))
            .When(() => Idle() && screen!.EntryGridContainer.SongEntryGrid.View.list!.ItemCount > 0, after: 97, () =>
            {
                songsShown = screen!.EntryGridContainer.SongEntryGrid.View.list!.ItemCount;
                songPages = screen.pager!.pageText!.Value;
                run.Host.CaptureNextFrame(shots[0]);
            })
            .After(5, () => screen!.ToggleFilterTargets())
            .When(() => Idle() && screen!.EntryGridContainer.LevelEntryGrid.View.list!.ItemCount > 0, after: 95, () =>
            {
                levelsShown = screen!.EntryGridContainer.LevelEntryGrid.View.list!.ItemCount;
                levelPages = screen.pager!.pageText!.Value;
                run.Host.CaptureNextFrame(shots[1]);
            })
            .After(5, () => screen!.ToggleFilterTargets())
            // what the host queues for SDL's drop event
            .When(() => Idle(), after: 25, () => run.Host.Engine.Input.Enqueue(Lumivex.Platform.Input.InputEvent.FileDrop(package, 1)))
            .When(() => Idle() && Shown().Contains("Dropped Song"), () =>
            {
                droppedShown = Shown();
                run.Host.CaptureNextFrame(shots[2]);
            }));

        // twelve built-in songs on one page; their 32 levels on two
        Assert.Equal((12, "1/1"), (songsShown, songPages));
        Assert.Equal((30, "1/2"), (levelsShown, levelPages));
        // the dropped package is imported and the song catalogue shows the imported songs, newest first
        Assert.Equal(new[] { "Dropped Song" }, droppedShown);
        Assert.True(File.Exists(package));
        SongDetailWindowRun.AssertShots(shots);
    }
}
