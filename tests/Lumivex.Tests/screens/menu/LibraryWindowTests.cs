using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Navigation;
using Lumivex.GameUI.Library;
using Lumivex.Platform.Hosting;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.Screens.Play.SongDetail;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Menu;

[Collection(WindowHostCollection.Name)]
public sealed class LibraryWindowTests
{
    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required INavigator Navigator { get; init; }
        public required string[] Shots { get; init; }
        public required string Package { get; init; }
        public LibraryUIManager? Screen;
        public int SongsShown, LevelsShown;
        public string? SongPages, LevelPages;
        public string[]? DroppedShown;

        protected override void Update()
        {
            switch (Engine!.Time.FrameCount)
            {
                case 3:
                    Screen = LibraryWindowRun.OpenLibrary(Engine, Navigator);
                    break;
                case 100:
                    SongsShown = Screen!.EntryGridContainer.SongEntryGrid.View.list!.ItemCount;
                    SongPages = Screen.pager!.pageText!.Value;
                    Host.CaptureNextFrame(Shots[0]);
                    break;
                case 105:
                    Screen!.ToggleFilterTargets();
                    break;
                case 200:
                    LevelsShown = Screen!.EntryGridContainer.LevelEntryGrid.View.list!.ItemCount;
                    LevelPages = Screen.pager!.pageText!.Value;
                    Host.CaptureNextFrame(Shots[1]);
                    break;
                case 205:
                    Screen!.ToggleFilterTargets();
                    break;
                case 230:
                    // what the host queues for SDL's drop event
                    Engine.Input.Enqueue(Lumivex.Platform.Input.InputEvent.FileDrop(Package, 1));
                    break;
                case 330:
                    DroppedShown = Screen!.EntryGridContainer.SongEntryGrid.View.list!.Items!.Cast<SongModel>().Select(s => s.Name!).ToArray();
                    Host.CaptureNextFrame(Shots[2]);
                    break;
            }
        }
    }

    [WindowFact]
    public void The_library_shows_the_builtin_songs_and_then_their_levels_with_the_pager()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-library-shots", "library-songs.png", "library-levels.png", "library-dropped.png");
        using var temp = new TempFolder();
        var package = Lumivex.Tests.Library.Packages.Pez(temp["Dropped Song.pez"], "Dropped Song");
        Script? script = null;
        LibraryWindowRun.Run(temp, 335, run => script = new Script { Host = run.Host, Navigator = run.Navigator, Shots = shots, Package = package });

        // twelve built-in songs on one page; their 32 levels on two
        Assert.Equal((12, "1/1"), (script!.SongsShown, script.SongPages));
        Assert.Equal((30, "1/2"), (script.LevelsShown, script.LevelPages));
        // the dropped package is imported and the song catalogue shows the imported songs, newest first
        Assert.Equal(new[] { "Dropped Song" }, script.DroppedShown);
        Assert.True(File.Exists(package));
        SongDetailWindowRun.AssertShots(shots);
    }
}
