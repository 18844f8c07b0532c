/*
 * Drives the main menu screen in a test world and checks its buttons, navigation, sign-out, recent
 * play card and package import. A test creates a MenuWorld, seeds it where needed, opens the menu
 * and then clicks or calls the screen. It advances the world with Await, Until, Frames or Seconds
 * before looking at a delayed result. Effects are read largely from outside the screen: the
 * navigator's frames, the fail screen's list, the account's counter and the reference counts of
 * texture cells. Seeding comes before opening, because the menu fetches the recent play when it
 * starts.
 */
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Navigation;
using Lumivex.Framework.Views;
using Lumivex.GameUI.MainUI;
using Lumivex.Platform.UI;
using Lumivex.ResourceManagement.Memory;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Menu;

/// <summary>
/// MenuWorld registers its scene in the static SceneCatalog, so these tests belong to a collection,
/// whose tests xUnit does not run in parallel with one another.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MainMenuTests
{
    /// <summary>
    /// Opens the menu and waits for its first fetch, so that callers see a settled recent play
    /// card. The test with a failing illustration calls Open itself, as there this task is meant to
    /// fail.
    /// </summary>
    private static MainUIManager Opened(MenuWorld menu)
    {
        menu.Open();
        var screen = menu.Menu;
        if (screen.Fetching != null)
            menu.World.Await(screen.Fetching);
        return screen;
    }

    /// <summary>
    /// Buttons that must work with either tenant. Community and activity are left out because they
    /// follow the tenant's features, and recent play because it depends on stored data.
    /// </summary>
    private static Button[] OtherButtons(MainUIManager m) =>
        new[] { m.settingsButton!, m.friendsButton!, m.noticeButton!, m.singleModeButton!, m.multiPlayButton!, m.exitButton!, m.switchButton! };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Community_and_activities_follow_the_tenant_and_every_other_button_works(bool community)
    {
        using var menu = new MenuWorld(community);
        var screen = Opened(menu);
        Assert.Equal(community, screen.communityButton!.Interactable);
        Assert.Equal(community, screen.activityButton!.Interactable);
        Assert.All(OtherButtons(screen), b => Assert.True(b.Interactable, b.Node.Name));
        Assert.Empty(menu.World.EngineExceptions);
        Assert.Empty(menu.World.Fail.Shown);
    }

    [Fact]
    public void Offline_a_click_on_community_opens_nothing()
    {
        using var menu = new MenuWorld();
        var screen = Opened(menu);
        // ToList takes a copy, since comparing the live stack with itself after the clicks would
        // prove nothing.
        var before = menu.World.Navigator.Frames.ToList();
        menu.World.Click(screen.communityButton!);
        menu.World.Click(screen.activityButton!);
        Assert.Equal(before, menu.World.Navigator.Frames.ToList());
    }

    [Fact]
    public void Single_mode_opens_the_library_and_settings_the_settings_screen()
    {
        using var menu = new MenuWorld();
        var screen = Opened(menu);
        menu.World.Click(screen.singleModeButton!);
        // First yields the frame opened last: the library here, and settings below once it has
        // been opened after the library.
        Assert.Equal(NavigationSceneNames.LibraryScene, menu.World.Navigator.Frames.First().SceneName);
        screen.OpenSettings();
        Assert.Equal(NavigationSceneNames.SettingsScene, menu.World.Navigator.Frames.First().SceneName);
    }

    [Fact]
    public void Friends_notice_and_multi_play_show_the_same_stay_tuned_alert()
    {
        using var menu = new MenuWorld();
        var screen = Opened(menu);
        foreach (var button in new[] { screen.friendsButton!, screen.noticeButton!, screen.multiPlayButton! })
        {
            menu.World.Click(button);
            menu.World.Seconds(0.5);
            // Only dialogs active in the scene count. Single therefore holds in the next round
            // only if this one has closed its alert, which the OK click and the 0.6 seconds below
            // bring about.
            var alert = Assert.Single(menu.World.FindAll<AlertDialogFrame>().Where(a => a.Node.ActiveInHierarchy));
            Assert.Equal("Stay tuned", alert.titleText!.Value);
            Assert.Equal("This feature is still in the works. Stay tuned!", alert.descText!.Value);
            menu.World.Click(alert.okButton!);
            menu.World.Seconds(0.6);
        }
    }

    [Fact]
    public void Confirmed_sign_out_empties_the_stack_until_the_entry_screen_roots_itself()
    {
        using var menu = new MenuWorld();
        // Puts a menu frame on the stack, so the check for an empty stack after signing out has
        // something to be emptied.
        menu.World.Navigator.Open(new NavigationFrame(NavigationSceneNames.MainMenuScene, false), null);
        var screen = Opened(menu);

        // the exit button through the event system, then OK of its confirmation
        menu.World.Click(screen.exitButton!);
        menu.World.Seconds(0.5);
        var confirm = Assert.Single(menu.World.FindAll<ConfirmDialogFrame>());
        Assert.Equal("Sign out", confirm.titleText!.Value);
        Assert.Equal(0, menu.Account.SignOuts);
        menu.World.Click(confirm.okButton!);

        Assert.True(menu.World.Until(() => menu.Account.SignOuts == 1, 200));
        // The order matters here: the stack is already empty when the account has been signed out,
        // and it gains its single frame only after the entry scene is active.
        Assert.Empty(menu.World.Navigator.Frames);
        Assert.True(menu.World.Until(() => menu.World.ActiveScene == NavigationSceneNames.EntryScene, 500), menu.World.ActiveScene);
        Assert.True(menu.World.Until(() => menu.World.Navigator.Frames.Count == 1, 200));
        Assert.Equal(NavigationSceneNames.EntryScene, menu.World.Navigator.Frames.Single().SceneName);
        Assert.Empty(menu.World.Fail.Shown);
    }

    [Fact]
    public void A_failing_sign_out_shows_the_fail_screen_after_the_stack_was_cleared()
    {
        using var menu = new MenuWorld();
        var screen = Opened(menu);
        menu.Account.SignOutFailure = new InvalidOperationException("Trying to sign out when user has not signed in");
        // Runs the sign-out directly on the bus, without the dialog. The task fails with the
        // exception set above, and the bus must bring it to the fail screen.
        menu.World.Bus.Execute(screen.SignOut(), null);
        Assert.True(menu.World.Until(() => menu.World.Fail.Shown.Count == 1, 100));
        Assert.Empty(menu.World.Navigator.Frames);
    }

    /// <summary>
    /// Stores a song, a level of that song and the configuration key that names the level as the
    /// recent play. The song goes in first because the level needs its id. Call it before opening
    /// the menu, whose first fetch reads the key.
    /// </summary>
    private static (SongModel Song, LevelModel Level) Recent(MenuWorld menu)
    {
        var world = menu.World;
        var song = world.Await(world.Registry.GetImplementation<ILocalSongManager>().InsertAsync(new SongModel { Name = "Tidewire", Illustration = "streaming://tide.jpg" }));
        var level = world.Await(world.Registry.GetImplementation<ILocalLevelManager>().InsertAsync(new LevelModel { SongId = song.Id }));
        world.Configuration.Write(MainUIManager.RecentPlayCfgKey, level.Id);
        return (song, level);
    }

    [Fact]
    public void The_recent_play_card_holds_exactly_one_illustration_handle_across_fetches()
    {
        using var menu = new MenuWorld();
        var (song, level) = Recent(menu);
        var screen = Opened(menu);
        var textures = menu.World.Textures;

        var request = Assert.Single(textures.Requests, r => r.Url == "streaming://tide.jpg");
        Assert.Equal(new ImageVariant(1280, 720, false), request.Variant);
        // A cell counts the holders of one loaded texture. The list is fixed here, but the cells
        // in it are live, so a later RefCount shows the current value.
        var cells = textures.Cells.Where(c => c.GetReference().Name == "streaming://tide.jpg").ToList();
        Assert.True(screen.recentPlayButton!.Interactable);
        Assert.Equal(1, Assert.Single(cells).RefCount);
        Assert.Same(cells[0].GetReference(), screen.recentIllustrationImage!.Texture);
        Assert.Equal((song.Id, level.Id), (screen.RecentSong!.Id, screen.RecentLevel!.Id));

        // a refresh replaces the handle: the old one is given back
        menu.World.Await(screen.FetchRecentPlay());
        cells = textures.Cells.Where(c => c.GetReference().Name == "streaming://tide.jpg").ToList();
        // Both cells are still listed after the refresh: the first fell from 1 to 0 and the
        // second, loaded by the refresh, stands at 1.
        Assert.Equal(new[] { 0, 1 }, cells.Select(c => c.RefCount));
        Assert.Same(cells[1].GetReference(), screen.recentIllustrationImage.Texture);

        // leaving the menu gives back the last one
        menu.World.Load(Lumivex.Screens.Shell.PlaceholderScene.Name);
        menu.World.Frames(2);
        Assert.Equal(0, cells[1].RefCount);
    }

    [Theory]
    [InlineData("deleted level")]
    [InlineData("song gone")]
    public void A_refresh_after_the_recent_level_was_deleted_turns_the_card_off_and_gives_its_picture_back(string situation)
    {
        using var menu = new MenuWorld();
        var (song, level) = Recent(menu);
        var screen = Opened(menu);
        var empty = new Lumivex.Platform.Rendering.Color(0.12f, 0.14f, 0.2f, 1f);
        Assert.True(screen.recentPlayButton!.Interactable);

        if (situation == "deleted level")
            menu.World.Await(menu.World.Registry.GetImplementation<ILocalLevelManager>().DeleteAsync(level));
        else
            menu.World.Await(menu.World.Registry.GetImplementation<ILocalSongManager>().DeleteAsync(song));
        menu.World.Await(screen.FetchRecentPlay());

        Assert.False(screen.recentPlayButton.Interactable);
        Assert.False(screen.HoldsRecentIllustration);
        Assert.Null(screen.recentIllustrationImage!.Texture);
        Assert.Equal(empty, screen.recentIllustrationImage.Color);
        Assert.Equal(0, menu.World.Textures.Cells.Where(c => c.GetReference().Name == "streaming://tide.jpg").Sum(c => c.RefCount));
        Assert.Null(screen.RecentLevel);
        Assert.Empty(menu.World.Fail.Shown);
    }

    /// <summary>Stands in for the song detail frame and keeps what it was opened with.</summary>
    private sealed class RecordingDetail : Frame<Lumivex.GameUI.SongDetail.SongDetailFrameProperty>
    {
        public Lumivex.GameUI.SongDetail.SongDetailFrameProperty Opened => Property;
    }

    [Fact]
    public void The_recent_play_opens_its_song_detail_on_the_recent_canvas_with_the_preview_and_one_level()
    {
        using var menu = new MenuWorld();
        var (song, level) = Recent(menu);
        var frames = (FrameManager)menu.World.Registry.GetImplementation<IFrameManager>();
        var template = new Lumivex.Platform.Scenes.Node("RecordingDetail");
        template.AddComponent<Lumivex.Platform.UI.RectTransform>();
        // Swaps the frame behind the name before the menu opens, so the click further down opens a
        // RecordingDetail instead of the real song detail.
        frames.Unregister(MainUIManager.SongDetailFrame);
        frames.Register(MainUIManager.SongDetailFrame, template.AddComponent<RecordingDetail>());
        var screen = Opened(menu);

        menu.World.Click(screen.recentPlayButton!);
        menu.World.Frames(2);
        // The template carries a RecordingDetail too, so it is filtered out and only the opened
        // instance counts.
        var frame = Assert.Single(menu.World.FindAll<RecordingDetail>().Where(f => f.Node != template));
        Assert.Same(screen.recentPlayCanvas, frame.Canvas);
        var opened = frame.Opened;
        Assert.Equal(song.Id, opened.Song!.Id);
        Assert.Equal(level.Id, Assert.Single(opened.Levels!).Id);
        Assert.True(opened.PlayAudioPreview);
        Assert.Null(opened.UsingCanvasName);

        // its refresh fetches again and keeps one handle
        opened.Refresh!();
        // Refresh starts a new fetch and leaves its task in Fetching, so Fetching is read after
        // the call. The sum below would be 2 if the new handle were taken without giving back the
        // old one.
        menu.World.Await(screen.Fetching!);
        Assert.Equal(1, menu.World.Textures.Cells.Where(c => c.GetReference().Name == "streaming://tide.jpg").Sum(c => c.RefCount));
    }

    /// <summary>
    /// Three ways to have no recent play: the key was never written, it names a level that does not
    /// exist, or the level's song is gone. None of them counts as an error.
    /// </summary>
    [Theory]
    [InlineData("no key")]
    [InlineData("deleted level")]
    [InlineData("song gone")]
    public void Without_a_recent_play_the_card_stays_off_and_says_nothing(string situation)
    {
        using var menu = new MenuWorld();
        if (situation != "no key")
        {
            var (song, level) = Recent(menu);
            if (situation == "deleted level")
                menu.World.Configuration.Write(MainUIManager.RecentPlayCfgKey, level.Id + 1000);
            else
                menu.World.Await(menu.World.Registry.GetImplementation<ILocalSongManager>().DeleteAsync(song));
        }
        var screen = Opened(menu);
        Assert.False(screen.recentPlayButton!.Interactable);
        Assert.DoesNotContain(menu.World.Textures.Requests, r => r.Variant == MainUIManager.RecentIllustrationVariant);
        Assert.False(screen.HoldsRecentIllustration);
        Assert.Empty(menu.World.Fail.Shown);
    }

    [Fact]
    public void A_failing_illustration_load_fails_the_task_and_keeps_the_card_off()
    {
        using var menu = new MenuWorld();
        Recent(menu);
        menu.World.Textures.Failing.Add("streaming://tide.jpg");
        menu.Open();
        Assert.True(menu.World.Until(() => menu.World.Fail.Shown.Count == 1, 200));
        Assert.False(menu.Menu.recentPlayButton!.Interactable);
        // The song was found before its picture failed, so it stays set while the button is off.
        Assert.NotNull(menu.Menu.RecentSong);
    }

    [Fact]
    public void The_menu_cleans_up_on_start_and_imports_packages_on_focus_gain_and_drop()
    {
        // Filled by the configure callback, which runs while MenuWorld is constructed, after the
        // menu's own services were added.
        FakeImportManager? importer = null;
        using var menu = new MenuWorld(configure: r =>
        {
            // The database is resolved through a function, so it is looked up when the importer
            // asks for it and not while services are still being registered.
            importer = new FakeImportManager(() => r.GetImplementation<Lumivex.Core.Database.IDatabaseContext>());
            r.AddImplementation<Lumivex.Core.Import.ILevelImportManager>(importer);
        });
        Opened(menu);
        Assert.Equal(1, importer!.CleanUps);

        var folders = menu.World.Registry.GetImplementation<Lumivex.Core.Platforms.ILocalFilePathResolver>();
        folders.MakeSureFilePathExists();
        var scanned = Path.Combine(folders.LocalLevelScanPath, "Left Here.pez");
        File.WriteAllText(scanned, "stand-in");
        // Focus is lost and then regained; the return is what starts the scan.
        menu.World.Engine.Input.Enqueue(Lumivex.Platform.Input.InputEvent.Focus(false, 1));
        menu.World.Engine.Input.Enqueue(Lumivex.Platform.Input.InputEvent.Focus(true, 2));
        Assert.True(menu.World.Until(() => importer.Imported.Contains(scanned), 200), "a focus gain scans the import folder");
        Assert.True(menu.World.Until(() => !File.Exists(scanned), 200), "an imported package is deleted");

        using var temp = new TempFolder();
        var dropped = temp["Dropped.pez"];
        File.WriteAllText(dropped, "stand-in");
        menu.World.Engine.Input.Enqueue(Lumivex.Platform.Input.InputEvent.FileDrop(dropped, 3));
        Assert.True(menu.World.Until(() => importer.Imported.Contains(dropped), 200), "a dropped package is imported");
        // Unlike a package found in the scan folder, a dropped one stays where it is.
        Assert.True(File.Exists(dropped));
        Assert.Empty(menu.World.Fail.Shown);
    }
}
