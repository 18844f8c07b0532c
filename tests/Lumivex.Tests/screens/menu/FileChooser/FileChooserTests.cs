/*
 * Tests the package file chooser at two levels. The first class calls the folder listing and its
 * small helpers directly on temporary folders, links and special files, and once opens the chooser
 * on a very large folder. The second opens the chooser from the library's import button on a
 * headless host and follows a pick, a cancel or a failure through to the importer, the database
 * and the library's filters. Folders are read on a worker thread, so after each tap or change of
 * folder the helpers run frames until IsListing is false; rows read earlier may be out of date.
 */
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Views;
using Lumivex.GameUI.FileChooser;
using Lumivex.GameUI.Import;
using Lumivex.Global;
using Lumivex.Platform.Scenes;
using Lumivex.Tests.presentation;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Menu;

/// <summary>
/// Most of these tests need only the file system. Read returns entries and a readable flag, so a
/// folder that fails is checked through its result and not through an exception.
/// </summary>
public class FileChooserListingTests
{
    /// <summary>
    /// Extensions are given in lower case and without the dot. Matching ignores case, so song.ZIP
    /// counts as a package.
    /// </summary>
    private static readonly string[] Packages = { "zip", "pez", "pec" };

    [Fact]
    public void Folders_come_first_then_packages_by_name_and_nothing_else_is_listed()
    {
        using var temp = new TempFolder();
        foreach (var folder in new[] { "b folder", "A folder", ".hidden folder" })
            Directory.CreateDirectory(temp[folder]);
        // The names cover the near misses: another extension, a package extension that isn't last,
        // a hidden package, and a file called just "pez" with no extension at all.
        foreach (var file in new[] { "song.ZIP", "chart.pez", "old.PEC", "notes.txt", "archive.zip.bak", ".hidden.zip", "pez", "Zebra.Zip" })
            File.WriteAllText(temp[file], "x");
        // links: to a package, to the folder itself (a loop through an ancestor), to themselves, and to nothing
        File.CreateSymbolicLink(temp["linked.pez"], temp["chart.pez"]);
        Directory.CreateSymbolicLink(temp["back"], temp.Path);
        // A link to itself can never be resolved and gone.zip points at nothing, so neither may
        // appear, although both names end in a package extension.
        File.CreateSymbolicLink(temp["loop.zip"], temp["loop.zip"]);
        File.CreateSymbolicLink(temp["gone.zip"], temp["nowhere/at/all.zip"]);

        var listing = FileChooserListing.Read(temp.Path, Packages);

        Assert.True(listing.IsReadable);
        // Names sort without regard to case: by plain character codes Zebra.Zip would come before
        // chart.pez. "b folder" precedes "back" because a space sorts before a letter. The linked
        // folder counts as a folder.
        Assert.Equal(
            new[] { "A folder/", "b folder/", "back/", "chart.pez", "linked.pez", "old.PEC", "song.ZIP", "Zebra.Zip" },
            listing.Entries.Select(e => e.IsFolder ? e.Name + "/" : e.Name));
        Assert.Equal(temp["song.ZIP"], listing.Entries.Single(e => e.Name == "song.ZIP").FullPath);
        Assert.Equal(1, listing.Entries.Single(e => e.Name == "chart.pez").Size);

        // the link back into the folder can be followed again and again: each step lists one level only
        var path = temp.Path;
        // Builds a path ending in back/back/back/back/back, which leads to the same folder each
        // time. A reader that walked down into subfolders would not come to an end here.
        for (var i = 0; i < 5; i++)
            path = Path.Combine(path, "back");
        Assert.Equal(listing.Entries.Select(e => e.Name), FileChooserListing.Read(path, Packages).Entries.Select(e => e.Name));
    }

    [Fact]
    public void Only_regular_files_it_can_open_are_offered()
    {
        // Named pipes, /dev/zero and raw byte names are Linux matters, so elsewhere the test
        // passes without checking anything.
        if (!OperatingSystem.IsLinux())
            return;
        using var temp = new TempFolder();
        File.WriteAllText(temp["real.zip"], "x");
        // Opening a pipe for reading can block until someone writes to it, and /dev/zero never
        // ends, so offering either could hang an import. Both are also reached through links that
        // carry package names.
        SpecialFiles.MakeFifo(temp["pipe.zip"]);
        File.CreateSymbolicLink(temp["song.zip"], "/dev/zero");
        File.CreateSymbolicLink(temp["linked pipe.pez"], temp["pipe.zip"]);
        // a name whose bytes are not UTF-8 reads back with a stand-in character, under which it cannot be opened
        var raw = System.Text.Encoding.UTF8.GetBytes(temp.Path + "/bad-\u00e9.zip");
        // The é takes two bytes, C3 A9, and ".zip" four, so the sixth byte from the end is C3.
        // Changing it to E9 announces a three-byte character, but the dot follows after only two
        // bytes, which makes the name invalid UTF-8.
        raw[^6] = 0xE9;
        using (var file = SpecialFiles.CreateByRawName(raw))
            file.WriteByte(1);
        var odd = Assert.Single(Directory.GetFiles(temp.Path, "bad-*"));
        // Checks the set-up itself: if the name did reach the file, the listing below would have
        // no reason to leave it out.
        Assert.False(File.Exists(odd), "the name as read does not reach the file");

        var listing = FileChooserListing.Read(temp.Path, Packages);

        Assert.Equal(new[] { "real.zip" }, listing.Entries.Select(e => e.Name));
    }

    [Fact]
    public void A_huge_folder_is_read_while_frames_go_on()
    {
        using var w = new LibraryWorld();
        using var home = new TempFolder();
        // Creates 100,000 empty files, enough for the read to last longer than a frame. Each
        // handle is closed at once, so the process doesn't run out of them.
        for (var i = 0; i < 100_000; i++)
            File.Create(home[$"p{i:000000}.pez"]).Dispose();
        FileChooserTemplate.Register();
        w.Frames.Register(FileChooserFrame.FrameName, FileChooserFrame.TemplatePath);
        var picker = new FileChooserPicker(w.Shared.Registry) { StartFolder = home.Path };
        w.Open();
        // The answer is ignored, as only the listing matters here. One frame is run so the chooser
        // exists before it is looked up.
        picker.PickFile(Packages, _ => { });
        w.Shared.Frame();
        var chooser = w.Screen!.Node.GetComponentInChildren<FileChooserFrame>()!;

        // the frame that asked for the folder returns before the folder is read; the spinner turns meanwhile
        var frames = 0;
        // Counts the frames that run while the listing is still going on. A count of zero would
        // mean the folder had been read before the loop got a turn.
        Assert.True(Patience.Until(() => !chooser.IsListing, () =>
        {
            w.Shared.Frame();
            frames++;
        }));
        Assert.True(frames > 0, "the listing was read on the frame thread");
        Assert.Equal(100_000, chooser.list!.ItemCount);
    }

    /// <summary>
    /// Only the text after the last dot counts, so a.b.zip matches and song.pez.txt doesn't. "zip"
    /// has no dot and "song." has nothing after it, so neither has an extension to match.
    /// </summary>
    [Theory]
    [InlineData("Song.PEZ", true)]
    [InlineData("song.pec", true)]
    [InlineData("a.b.zip", true)]
    [InlineData("song.pez.txt", false)]
    [InlineData("zip", false)]
    [InlineData("song.", false)]
    public void Packages_are_known_by_their_extension_in_any_case(string name, bool matches) =>
        Assert.Equal(matches, FileChooserListing.Matches(name, Packages));

    /// <summary>
    /// A slash at the end must not count as a level of its own: /home/player/ leads to /home, not
    /// to /home/player. The top folder has no parent and gives null.
    /// </summary>
    [Theory]
    [InlineData("/", null)]
    [InlineData("/home", "/")]
    [InlineData("/home/player/", "/home")]
    [InlineData("/home/player/Music", "/home/player")]
    public void Up_leads_to_the_parent_and_stops_at_the_top(string folder, string? parent) =>
        Assert.Equal(parent, FileChooserListing.ParentOf(folder));

    [Fact]
    public void A_folder_that_cannot_be_read_gives_a_reason_and_no_entries()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["plain.txt"], "not a folder");
        // One path doesn't exist and the other is a file. Both must come back as unreadable with
        // an error text, not as an empty folder.
        foreach (var folder in new[] { temp["missing"], temp["plain.txt"] })
        {
            var listing = FileChooserListing.Read(folder, Packages);
            Assert.False(listing.IsReadable, folder);
            Assert.Empty(listing.Entries);
            Assert.False(string.IsNullOrEmpty(listing.Error));
        }
    }

    /// <summary>
    /// A negative size gives no text. Units step by 1024, so 2048 is 2 KB, and 5 MB plus 300 KB is
    /// 5 + 300/1024 = 5.29, shown as 5.3 MB.
    /// </summary>
    [Theory]
    [InlineData(-1, "")]
    [InlineData(512, "512 B")]
    [InlineData(2048, "2 KB")]
    [InlineData(5 * 1024 * 1024 + 300 * 1024, "5.3 MB")]
    public void Package_sizes_read_plainly(long bytes, string text) => Assert.Equal(text, FileChooserRow.SizeText(bytes));
}

/// <summary>The chooser opened by the library's import button, over the library on the headless host.</summary>
[Collection(UiTaskBusCollection.Name)]
public sealed class FileChooserScreenTests : IDisposable
{
    /// <summary>
    /// The world and the folder are created before the constructor body, which needs both to set up
    /// the picker. xUnit makes a new instance for each test, so files and songs don't carry over.
    /// </summary>
    private readonly LibraryWorld _w = new();
    private readonly TempFolder _home = new();
    private readonly FileChooserPicker _picker;

    public FileChooserScreenTests()
    {
        // One song is there from the start, so a test can see both that an import adds to the
        // library and that a cancel or failure leaves it alone.
        _w.AddSong("Glasswing");
        FileChooserTemplate.Register();
        _w.Frames.Register(FileChooserFrame.FrameName, FileChooserFrame.TemplatePath);
        _picker = new FileChooserPicker(_w.Shared.Registry) { StartFolder = _home.Path };
        // Replaces the registry's file picker, so the library's import button opens this chooser
        // in the temporary folder.
        _w.Shared.Registry.AddImplementation<IFilePicker>(_picker);
        Directory.CreateDirectory(_home["Charts"]);
        Directory.CreateDirectory(_home["Music"]);
        File.WriteAllText(_home["Charts/Fresh Import.pez"], "stand-in");
        File.WriteAllText(_home["Charts/bad package.zip"], "stand-in");
        File.WriteAllText(_home["Charts/readme.txt"], "not offered");
    }

    public void Dispose()
    {
        // The world goes first, so the folder outlives the screen that lists it.
        _w.Dispose();
        _home.Dispose();
    }

    /// <summary>
    /// Goes in by the real button, so the library screen must be open already. The two frames let
    /// the chooser appear; exactly one may be there, and it is returned once its rows are shown.
    /// </summary>
    private FileChooserFrame OpenChooser(Lumivex.GameUI.Library.LibraryUIManager screen)
    {
        Assert.True(screen.importButton!.Node.ActiveInHierarchy, "the import button is shown");
        _w.Click(screen.importButton.Node);
        _w.Shared.Frame(2);
        return Listed(Assert.Single(Choosers()));
    }

    // the folder is read on a worker thread; frames go on until its rows are shown
    private FileChooserFrame Listed(FileChooserFrame chooser)
    {
        LibraryScreenTests.FramesUntil(_w, () => !chooser.IsListing);
        _w.Shared.Frame();
        return chooser;
    }

    /// <summary>
    /// Destroyed frames are left out, so an empty result means that no chooser is open.
    /// </summary>
    private FileChooserFrame[] Choosers() =>
        _w.Screen!.Node.GetComponentsInChildren<FileChooserFrame>().Where(f => !f.IsDestroyed).ToArray();

    /// <summary>
    /// Reads only the rows that have a view at the moment, put in list order by their index. For a
    /// long folder this is the visible part, not the whole listing.
    /// </summary>
    private string[] Rows(FileChooserFrame chooser) =>
        chooser.list!.ActiveViews.OrderBy(v => v.Key).Select(v => ((FileChooserEntry)v.Value.ViewModel!).Name).ToArray();

    private void Tap(FileChooserFrame chooser, string name)
    {
        _w.Shared.Frame();
        // The row must be in view. Single makes the tap fail if the name is missing or shown
        // twice.
        var row = chooser.list!.ActiveViews.Values.Single(v => ((FileChooserEntry)v.ViewModel!).Name == name);
        _w.Click(row.Node);
        Listed(chooser);
    }

    /// <summary>
    /// Reads the database and not the screen, so songs hidden by the library's filter are included.
    /// </summary>
    private string[] Songs() =>
        _w.Database.AsyncConnection.Table<SongModel>().ToListAsync().GetAwaiter().GetResult().Select(s => s.Name!).OrderBy(n => n).ToArray();

    [Fact]
    public void It_opens_in_the_start_folder_and_goes_down_and_up_by_taps()
    {
        var chooser = OpenChooser(_w.Open());
        Assert.Equal(_home.Path, chooser.CurrentFolder);
        Assert.Equal(new[] { "Charts", "Music" }, Rows(chooser));
        Assert.Null(chooser.MessageKey);

        Tap(chooser, "Charts");
        Assert.Equal(_home["Charts"], chooser.CurrentFolder);
        // The names sort without regard to case, which puts "bad" before "Fresh", and readme.txt
        // is left out.
        Assert.Equal(new[] { "bad package.zip", "Fresh Import.pez" }, Rows(chooser));
        Assert.Equal(_home["Charts"], chooser.pathText!.Value);

        _w.Click(chooser.upButton!.Node);
        Listed(chooser);
        Assert.Equal(_home.Path, chooser.CurrentFolder);
        Tap(chooser, "Music");
        // An empty folder is readable, so it gets its own message key, different from the one for
        // a folder that can't be opened.
        Assert.Equal(FileChooserFrame.EmptyKey, chooser.MessageKey);
        Assert.True(chooser.message!.Node.ActiveInHierarchy);
        Assert.Empty(Rows(chooser));
    }

    [Fact]
    public void A_folder_that_cannot_be_read_shows_the_message_and_up_still_leads_out()
    {
        var chooser = OpenChooser(_w.Open());
        // the folder goes between the listing and the tap
        Directory.Delete(_home["Music"]);
        Tap(chooser, "Music");

        // The chooser moves into the folder even though reading it failed. The up button therefore
        // starts from Music and leads back to the start folder.
        Assert.Equal(_home["Music"], chooser.CurrentFolder);
        Assert.Equal(FileChooserFrame.UnreadableKey, chooser.MessageKey);
        Assert.Equal("This folder cannot be opened", chooser.message!.Node.GetComponent<Lumivex.Platform.UI.Text>()!.Value);
        Assert.Empty(Rows(chooser));

        _w.Click(chooser.upButton!.Node);
        Listed(chooser);
        // Going up reads the folder again, so the deleted Music is gone from the rows and the
        // message is cleared.
        Assert.Equal(new[] { "Charts" }, Rows(chooser));
        Assert.Null(chooser.MessageKey);

        if (!OperatingSystem.IsLinux() || Environment.IsPrivilegedProcess)
            return; // permissions bind no administrator
        var locked = Directory.CreateDirectory(_home["Locked"]);
        locked.UnixFileMode = UnixFileMode.None;
        try
        {
            // Show is called directly because the rows on screen were listed before Locked was
            // created, so there is none to tap.
            chooser.Show(locked.FullName);
            Listed(chooser);
            Assert.Equal(FileChooserFrame.UnreadableKey, chooser.MessageKey);
        }
        finally
        {
            // The rights are given back even when an assertion fails, so the temporary folder can
            // be cleaned up.
            locked.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        }
    }

    [Fact]
    public void Cancel_closes_it_says_so_and_imports_nothing()
    {
        var chooser = OpenChooser(_w.Open());
        _w.Click(chooser.cancelButton!.Node);
        _w.Settle();

        Assert.Empty(Choosers());
        // Cancelling is told to the player by a notice, while the importer must not have been
        // called at all.
        Assert.Contains("[NotificationBar]: Import cancelled", _w.Shared.Log.Lines);
        Assert.Empty(_w.Importer.Imported);
        Assert.Equal(new[] { "Glasswing" }, Songs());
        // the frame's order is handed back
        Assert.Empty(_w.Frames.OrdersInUse);
    }

    [Fact]
    public void A_picked_package_is_imported_left_in_place_and_shown_newest_first()
    {
        var screen = _w.Open();
        var chooser = OpenChooser(screen);
        Tap(chooser, "Charts");
        Tap(chooser, "Fresh Import.pez");

        Assert.Empty(Choosers());
        var grid = screen.EntryGridContainer.SongEntryGrid;
        // The import runs on after the chooser has closed, so frames go on until the grid holds
        // the new song alone. Glasswing is missing there because the filter has moved to External;
        // the database check below finds both songs.
        LibraryScreenTests.FramesUntil(_w, () =>
            grid.View.list!.Items is IEnumerable<SongModel> songs && songs.Select(s => s.Name).SequenceEqual(new[] { "Fresh Import" }));
        Assert.Equal(new[] { _home["Charts/Fresh Import.pez"] }, _w.Importer.Imported);
        Assert.True(File.Exists(_home["Charts/Fresh Import.pez"]), "the player's file stays where it is");
        Assert.Equal(new[] { "Fresh Import", "Glasswing" }, Songs());
        Assert.Equal(Lumivex.GameUI.Browse.FilterSource.External, screen.filterConditionManager!.Source);
    }

    [Fact]
    public void A_bad_package_shows_the_failure_list_and_loses_nothing()
    {
        var screen = _w.Open();
        var chooser = OpenChooser(screen);
        Tap(chooser, "Charts");
        Tap(chooser, "bad package.zip");
        _w.Settle();

        var failScreen = (Lumivex.Framework.NormalFailScreen)Lumivex.Framework.EventBus.Instance!.FailScreen!;
        // The message names the file without its folder and numbers the reasons from 1.
        Assert.Equal("Could not import bad package.zip:\n  1. no chart in it", failScreen.MessageCache);
        Assert.True(File.Exists(_home["Charts/bad package.zip"]));
        Assert.Equal(new[] { "Glasswing" }, Songs());
        // a failed import leaves the library's list as it was
        Assert.Equal(Lumivex.GameUI.Browse.FilterSource.All, screen.filterConditionManager!.Source);
    }

    [Fact]
    public void A_long_folder_scrolls_with_a_handful_of_rows()
    {
        // The 300 new packages join the two from the constructor, which makes the 302 items below;
        // readme.txt isn't counted.
        for (var i = 0; i < 300; i++)
            File.WriteAllText(_home[$"Charts/Song {i:000}.pez"], "x");
        var chooser = OpenChooser(_w.Open());
        Tap(chooser, "Charts");

        Assert.Equal(302, chooser.list!.ItemCount);
        // Views are made for the visible rows and not for the 302 items. The same limit holds
        // after scrolling, which shows that rows are reused.
        Assert.InRange(chooser.list.CreatedViewCount, 1, 20);
        chooser.list.ScrollToIndex(250);
        _w.Shared.Frame();
        // "bad package.zip" and "Fresh Import.pez" take indexes 0 and 1 and Song 000 has index 2,
        // so index 250 is Song 248.
        Assert.Contains("Song 248.pez", Rows(chooser));
        Assert.InRange(chooser.list.CreatedViewCount, 1, 20);
    }

    [Fact]
    public void A_chooser_that_goes_without_an_answer_counts_as_cancelled()
    {
        var answers = new List<string?>();
        _w.Open();
        _picker.PickFile(new[] { "pez" }, answers.Add);
        _w.Shared.Frame();
        var chooser = Assert.Single(Choosers());
        // Takes the chooser away without a tap on a file or on cancel, as a closing scene might.
        // The caller must still get its callback, once and with null, or it would wait for ever.
        Node.Destroy(chooser.Node);
        _w.Shared.Frame(2);
        Assert.Equal(new string?[] { null }, answers);
    }

    [Fact]
    public void A_pick_while_the_level_catalogue_is_shown_keeps_that_catalogue()
    {
        var screen = _w.Open();
        // Switches the library from songs to levels before the import, so the test can tell
        // whether the import switches it back.
        screen.ToggleFilterTargets();
        _w.Settle();
        var chooser = OpenChooser(screen);
        Tap(chooser, "Charts");
        Tap(chooser, "Fresh Import.pez");
        _w.Settle();
        // Lets more time pass and settles again, so a delayed change of the filter would show up
        // before the checks.
        _w.Shared.Seconds(0.6);
        _w.Settle();

        Assert.Equal(Lumivex.GameUI.Browse.FilterTarget.Level, screen.FilterTargetState.Value);
        Assert.Equal(Lumivex.GameUI.Browse.FilterSource.External, screen.filterConditionManager!.Source);
        Assert.Equal(Lumivex.GameUI.Browse.FilterOrder.UpdatedTimeDesc, screen.filterConditionManager.Order);
    }

    /// <summary>
    /// A picker that never reports permission, writes down the calls it gets in order, and answers
    /// a pick at once with null, which counts as a cancel.
    /// </summary>
    private sealed class AskingPicker : IFilePicker
    {
        public List<string> Calls { get; } = new();
        /// <summary>
        /// The test decides when the request is answered. Continuations run asynchronously, so
        /// SetResult returns without running the waiting import code inside the call.
        /// </summary>
        public TaskCompletionSource Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public bool HasPermission() => false;

        public Task RequestPermissionAsync()
        {
            Calls.Add("ask");
            return Answer.Task;
        }

        public void PickFile(IReadOnlyList<string> extensions, Action<string?> callback)
        {
            Calls.Add("pick " + string.Join(",", extensions));
            callback(null);
        }
    }

    [Fact]
    public void A_picker_without_permission_is_asked_first_and_offers_every_package_kind()
    {
        var picker = new AskingPicker();
        // Takes the place of the picker registered in the constructor, so no chooser frame opens
        // in this test.
        _w.Shared.Registry.AddImplementation<IFilePicker>(picker);
        _w.Open();
        Lumivex.GameUI.Library.LibraryUIManager.ImportChart();
        _w.Shared.Frame(3);
        // After three frames there is still just the question, which shows that the pick waits for
        // the pending answer.
        Assert.Equal(new[] { "ask" }, picker.Calls);

        // whatever the answer, the picker opens next
        picker.Answer.SetResult();
        _w.Settle();
        // HasPermission still returns false here, so the pick follows from the answer having come
        // and not from permission being given. The recorded text also checks that the three
        // package extensions are passed on in this order.
        Assert.Equal(new[] { "ask", "pick zip,pez,pec" }, picker.Calls);
        Assert.Contains("[NotificationBar]: Import cancelled", _w.Shared.Log.Lines);
    }
}
