using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Navigation;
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

[Collection(WindowHostCollection.Name)]
public sealed class FileChooserWindowTests
{
    private sealed class Script : Component
    {
        public required WindowHost Host { get; init; }
        public required INavigator Navigator { get; init; }
        public required string[] Shots { get; init; }
        public required string Home { get; init; }
        public LibraryUIManager? Screen;
        public string[]? HomeRows, ChartRows, Imported;
        public string? UnreadableKey;

        private FileChooserFrame? Chooser =>
            Engine!.Scenes.AllRootNodes().Select(r => r.GetComponentInChildren<FileChooserFrame>()).FirstOrDefault(f => f != null);

        private void Tap(Node node, int frame, int at)
        {
            if (frame == at)
                LibraryWindowRun.Press(Host, node, true);
            else if (frame == at + 2)
                LibraryWindowRun.Press(Host, node, false);
        }

        private Node Row(string name) =>
            Chooser!.list!.ActiveViews.Values.Single(v => ((FileChooserEntry)v.ViewModel!).Name == name).Node;

        private string[] Rows() =>
            Chooser!.list!.ActiveViews.OrderBy(v => v.Key).Select(v => ((FileChooserEntry)v.Value.ViewModel!).Name).ToArray();

        protected override void Update()
        {
            var frame = (int)Engine!.Time.FrameCount;
            switch (frame)
            {
                case 3:
                    Screen = LibraryWindowRun.OpenLibrary(Engine, Navigator);
                    return;
                case >= 60 and <= 62:
                    Tap(Screen!.importButton!.Node, frame, 60);
                    return;
                case 100:
                    HomeRows = Rows();
                    Host.CaptureNextFrame(Shots[0]);
                    return;
                case 105:
                    Chooser!.Show(Path.Combine(Home, "Vanished"));
                    UnreadableKey = Chooser.MessageKey;
                    return;
                case 120:
                    Host.CaptureNextFrame(Shots[1]);
                    return;
                case >= 125 and <= 127:
                    Tap(Chooser!.upButton!.Node, frame, 125);
                    return;
                case >= 150 and <= 152:
                    if (frame == 150)
                        _charts = Row("Charts");
                    Tap(_charts!, frame, 150);
                    return;
                case 180:
                    ChartRows = Rows();
                    Host.CaptureNextFrame(Shots[2]);
                    return;
                case >= 185 and <= 187:
                    if (frame == 185)
                        _package = Row("Picked Song.pez");
                    Tap(_package!, frame, 185);
                    return;
                case 330:
                    Imported = Screen!.EntryGridContainer.SongEntryGrid.View.list!.Items!.Cast<SongModel>().Select(s => s.Name!).ToArray();
                    Host.CaptureNextFrame(Shots[3]);
                    return;
            }
        }

        private Node? _charts, _package;
    }

    [WindowFact]
    public void The_import_button_opens_the_chooser_and_a_picked_package_shows_in_the_library()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-filechooser-shots",
            "chooser-home.png", "chooser-unreadable.png", "chooser-charts.png", "library-picked.png");
        using var temp = new TempFolder();
        var home = Directory.CreateDirectory(temp["home"]).FullName;
        foreach (var folder in new[] { "Charts", "Documents", "Music", "Pictures" })
            Directory.CreateDirectory(Path.Combine(home, folder));
        File.WriteAllText(Path.Combine(home, "notes.txt"), "not offered");
        Lumivex.Tests.Library.Packages.Pez(Path.Combine(home, "Loose Package.zip"), "Loose Package");
        var picked = Lumivex.Tests.Library.Packages.Pez(Path.Combine(home, "Charts", "Picked Song.pez"), "Picked Song");
        Lumivex.Tests.Library.Packages.Pez(Path.Combine(home, "Charts", "Another Song.PEC"), "Another Song");
        Directory.CreateDirectory(Path.Combine(home, "Charts", "Old"));

        Script? script = null;
        LibraryWindowRun.Run(temp, 335,
            run => script = new Script { Host = run.Host, Navigator = run.Navigator, Shots = shots, Home = home },
            (registry, frames) =>
            {
                FileChooserTemplate.Register();
                frames.Register(FileChooserFrame.FrameName, FileChooserFrame.TemplatePath);
                registry.AddImplementation<IFilePicker>(new FileChooserPicker(registry) { StartFolder = home });
            });

        Assert.Equal(new[] { "Charts", "Documents", "Music", "Pictures", "Loose Package.zip" }, script!.HomeRows);
        Assert.Equal(FileChooserFrame.UnreadableKey, script.UnreadableKey);
        Assert.Equal(new[] { "Old", "Another Song.PEC", "Picked Song.pez" }, script.ChartRows);
        Assert.Equal(new[] { "Picked Song" }, script.Imported);
        Assert.True(File.Exists(picked), "the picked file stays where it is");
        SongDetailWindowRun.AssertShots(shots);
    }
}
