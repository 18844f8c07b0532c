/*
 * Covers the song detail frame from opening to leaving: which levels are offered, how labels and
 * buttons follow the selected level, the settings kept per level, play and deletion. Tests store
 * songs and levels through SongDetailWorld, open the frame with a property record, act on it by
 * method calls or clicks, and then read its elements, the configuration or the recorded prepare
 * frame. Much of the frame's work is asynchronous, so an action is usually followed by Settle for
 * a selection, Pump for a task or Seconds for an animation before the result is asserted.
 */
using System.Globalization;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Framework.Views;
using Lumivex.Platform.UI;
using Lumivex.GameUI.Activity.Corvale;
using Lumivex.GameUI.GamePrepare;
using Lumivex.GameUI.SongDetail;
using Lumivex.Gameplay.Utilities;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Screens.Play.SongDetail;

/// <summary>
/// xUnit does not run the classes of one collection in parallel. That matters here, as tests change
/// the current culture, the festival's shared instance and the installed log handler.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SongDetailFrameTests : IDisposable
{
    private readonly SongDetailWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Leaving out the levels gives an empty list and not null, because a params array is empty
    /// when nothing is passed. Tests that want a record without a list build the property
    /// themselves.
    /// </summary>
    private static SongDetailFrameProperty Record(SongModel song, params LevelModel[]? levels) =>
        new() { Song = song, Levels = levels?.ToList() };

    [Fact]
    public void Without_levels_in_the_record_every_local_level_of_the_song_is_offered_and_one_level_offers_only_itself()
    {
        var song = _world.Song(ItemSource.External);
        var easy = _world.Level(song, ItemSource.External, "EZ", 3, kind: LevelDifficulty.Easy);
        _world.Level(song, ItemSource.External, "IN", 14.5f);
        _world.Level(song, ItemSource.External, "SP", -1, kind: LevelDifficulty.Special);

        var all = _world.Open(new SongDetailFrameProperty { Song = song });
        // A whole number still gets its decimal, and a number of -1 turns into a question mark.
        Assert.Equal(["EZ 3.0", "IN 14.5", "SP ?"], _world.ToggleLabels(all));
        // With nothing chosen beforehand, the first level offered becomes the selection.
        Assert.Equal(easy.Id, all.SelectedLevel!.Id);
        Assert.Equal("Glass Orchard", all.songNameText!.Value);
        Assert.Equal("Ilse Marrow", all.composerText!.Value);

        // Three levels are stored for the song, but the list in the record wins over the library.
        var one = _world.Open(Record(song, easy));
        Assert.Equal(["EZ 3.0"], _world.ToggleLabels(one));
        Assert.Equal(easy.Id, one.SelectedLevel!.Id);
    }

    [Fact]
    public void A_song_without_any_local_level_ends_the_opening_with_the_missing_level_failure()
    {
        var song = _world.Song(ItemSource.External);
        // Opened through Frames and not through the world's own Open, so that the failing
        // initialization task can be pumped here and its exception examined.
        var frame = (SongDetailFrame)_world.Frames.Open("SongDetail", _world.Canvas, new SongDetailFrameProperty { Song = song });
        var failure = Assert.Throws<InvalidOperationException>(() => _world.Pump(frame.Initialization));
        Assert.Equal(SongDetailSelectPartElement.NoLevelMessage, failure.Message);
        Assert.Empty(_world.ToggleLabels(frame));
    }

    [Fact]
    public void Labels_use_one_decimal_with_a_point_and_the_series_forms_under_a_comma_decimal_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // German writes 14,5, so a point in the result shows that the current culture is not
            // used. Zero and -1 both give a question mark, NL turns 1.5 into 1-5, and RG shows 3
            // without a decimal. The float nearest to 15.95 lies slightly below it, yet 16.0 is
            // expected, so the rounding must not work on the exact binary value.
            var cases = new (string Difficulty, float Number, string Shown)[]
            {
                ("IN", 14.5f, "IN 14.5"),
                ("HD", 12.345f, "HD 12.3"),
                ("SP", -1f, "SP ?"),
                ("SP", 0f, "SP ?"),
                ("RG", 3f, "RG No.3"),
                ("NL", 1.5f, "NL No.1-5"),
                ("AT", 15.95f, "AT 16.0"),
            };
            foreach (var (difficulty, number, shown) in cases)
            {
                var level = new LevelModel { DifficultyString = difficulty, DifficultyNumber = number };
                Assert.Equal(shown, DifficultySelectorButton.FormatLabel(DifficultySelector.LabelOf(level)));
            }
            // the play screens keep their two-blank form
            Assert.Equal("RG No.3", DisplayFormats.FormatDifficultyLabel("RG", 3f));
            Assert.Equal("IN  14.5", DisplayFormats.FormatDifficultyLabel("IN", 14.5f));

            var song = _world.Song(ItemSource.External);
            // The same labels must come out of an opened frame, with the whole path from stored
            // row to toggle run under the comma culture.
            var frame = _world.Open(Record(song, _world.Level(song, ItemSource.External, "NL", 1.5f), _world.Level(song, ItemSource.External, "IN", 14.5f)));
            Assert.Equal(["NL No.1-5", "IN 14.5"], _world.ToggleLabels(frame));
        }
        finally
        {
            // Runs after a failed assertion too, so the German culture does not leak into code
            // that runs later on this thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The kinds of level the button test opens the frame with. The last is an unstored model whose
    /// remote id matches a stored row, in contrast to NotLocal, which matches none.
    /// </summary>
    public enum Shown { NotLocal, BuiltIn, Imported, Downloaded, CommunityCopyOfDownloaded }

    /// <summary>
    /// The columns after the kind are download, local and delete. A built-in level can be played
    /// but not deleted, and a level without a local row offers the download instead of the local
    /// buttons.
    /// </summary>
    [Theory]
    [InlineData(Shown.NotLocal, true, false, false)]
    [InlineData(Shown.BuiltIn, false, true, false)]
    [InlineData(Shown.Imported, false, true, true)]
    [InlineData(Shown.Downloaded, false, true, true)]
    [InlineData(Shown.CommunityCopyOfDownloaded, false, true, true)]
    public void The_buttons_follow_the_source_of_the_level(Shown kind, bool download, bool local, bool delete)
    {
        // NotLocal and Downloaded get the same kind of song yet expect opposite buttons, so the
        // song alone cannot decide them.
        var song = _world.Song(kind == Shown.BuiltIn ? ItemSource.Builtin : ItemSource.Downloaded, remoteId: "song-1");
        // For the community copy a row is stored first and the copy is shown in its place, so the
        // frame has to find the row through the remote id.
        LevelModel shownLevel = kind switch
        {
            Shown.BuiltIn => _world.Level(song, ItemSource.Builtin),
            Shown.Imported => _world.Level(song, ItemSource.External),
            Shown.Downloaded => _world.Level(song, ItemSource.Downloaded, remoteId: "chart-1"),
            Shown.CommunityCopyOfDownloaded => CommunityCopy(_world.Level(song, ItemSource.Downloaded, remoteId: "chart-1")),
            _ => new LevelModel { Id = LevelModel.UnstoredId, SongId = LevelModel.UnstoredId, RemoteId = "chart-9", DifficultyString = "IN", DifficultyNumber = 12 },
        };
        // a built-in row without a remote id must not lend its button to an unstored level
        if (kind == Shown.NotLocal)
            _world.Level(song, ItemSource.Builtin);

        var frame = _world.Open(Record(song, shownLevel));

        Assert.Equal(download, frame.downloadButton!.Node.ActiveSelf);
        // Play, mods, settings and the auto-play switch come and go together, depending on whether
        // the level has a local row.
        foreach (var button in new[] { frame.playButton!, frame.modsButton!, frame.settingsButton! })
            Assert.Equal(local, button.Node.ActiveSelf);
        Assert.Equal(local, frame.autoPlayToggle!.Node.ActiveSelf);
        Assert.Equal(delete, frame.deleteButton!.Node.ActiveSelf);
    }

    [Fact]
    public void A_selection_superseded_while_it_looks_up_its_level_never_applies_its_buttons()
    {
        var song = _world.Song(ItemSource.Builtin, remoteId: "song-1");
        var unstored = new LevelModel { Id = LevelModel.UnstoredId, SongId = LevelModel.UnstoredId, RemoteId = "chart-9", DifficultyString = "IN", DifficultyNumber = 12 };
        var builtIn = _world.Level(song, ItemSource.Builtin);
        var frame = _world.Open(Record(song, unstored, builtIn));
        var selector = frame.selectPartElement!.difficultySelector!;
        // The unstored level comes first in the record and is selected on opening, which gives the
        // state the end of the test must find again.
        Assert.True(frame.downloadButton!.Node.ActiveSelf);

        // the stored level looks up two rows, the unstored one only one: chosen in one frame, the
        // stored level's lookup ends after the unstored one's and must leave the buttons alone
        selector.SetSelection(1);
        selector.SetSelection(0);
        _world.Settle(frame);

        Assert.Equal(LevelModel.UnstoredId, frame.SelectedLevel!.Id);
        Assert.True(frame.downloadButton.Node.ActiveSelf);
        // A late result of the built-in level would show this button and take the download button
        // away.
        Assert.False(frame.playButton!.Node.ActiveSelf);
    }

    /// <summary>
    /// Copies the remote ids and the difficulty but not the row ids, so code handed the copy has to
    /// go through the remote id to reach the stored row.
    /// </summary>
    private static LevelModel CommunityCopy(LevelModel stored) => new()
    {
        Id = LevelModel.UnstoredId, SongId = LevelModel.UnstoredId, RemoteId = stored.RemoteId, RemoteSongId = stored.RemoteSongId,
        DifficultyString = stored.DifficultyString, DifficultyNumber = stored.DifficultyNumber, Source = ItemSource.Downloaded,
    };

    /// <summary>
    /// Waits for the opening task and then steps half a second for the panel's fade, so that both
    /// the fields and the visibility can be asserted on return.
    /// </summary>
    private void OpenSettings(SongDetailFrame frame)
    {
        frame.OpenSettings();
        _world.Pump(frame.SettingsOpening);
        _world.Shared.Seconds(0.5);
    }

    /// <summary>
    /// Closing is what saves the edits, so the frame is settled before the fade is stepped. On
    /// return the configuration and the hidden panel can both be checked.
    /// </summary>
    private void CloseSettings(SongDetailFrame frame)
    {
        frame.CloseSettings();
        _world.Settle(frame);
        _world.Shared.Seconds(0.4);
    }

    /// <summary>
    /// Reads the configuration and not the frame's edited copy, so it shows what was really
    /// written.
    /// </summary>
    private SongDetailFrame.LocalSettingsData? Stored(LevelModel level) => _world.Configuration.GetLocalSettings(level);

    [Fact]
    public void The_settings_panel_stores_changes_removes_defaults_and_writes_nothing_when_nothing_changed()
    {
        var song = _world.Song(ItemSource.External);
        var level = _world.Level(song, ItemSource.External);
        var frame = _world.Open(Record(song, level));

        OpenSettings(frame);
        Assert.True(frame.settingsFadeGroup!.Node.ActiveSelf);
        Assert.Equal("0", frame.offsetInput!.Text);
        // The two texts that follow leave this 25 in force, and it is the offset found in the
        // stored settings below.
        frame.offsetInput.Text = "25";
        frame.offsetInput.Text = "-";      // not a whole number: ignored
        frame.offsetInput.Text = "2.5";    // nor is this
        // The argument is the index of a toggle and not the ratio itself: index 1 stands for 1.5,
        // as the stored value shows.
        frame.SetRatio(1);
        frame.SetEffect(2);
        CloseSettings(frame);
        Assert.False(frame.settingsFadeGroup.Node.ActiveSelf);
        var stored = Stored(level)!;
        Assert.Equal((25f, 1.5f, 2), (stored.LocalOffset, stored.ChartRatio, stored.ChartEffect));

        // Counts the writes, since comparing values could not tell a skipped save from one that
        // stored the same settings again.
        var writes = _world.Configuration.Writes;
        OpenSettings(frame);
        CloseSettings(frame);
        Assert.Equal(writes, _world.Configuration.Writes);

        // unapplied edits are dropped on the next opening
        frame.SetRatio(2);
        // The ratio was set while the panel was closed, so no close has saved it. Opening loads
        // the stored settings over it, and 1.5 returns together with the toggle at index 1.
        OpenSettings(frame);
        Assert.Equal(1.5f, frame.EditedLocalSettings.ChartRatio);
        Assert.Equal(1, frame.chartRatioToggleGroup!.Toggles.ToList().IndexOf(frame.chartRatioToggleGroup.selectedToggle!));

        // Offset 0, ratio index 0 and effect 0 are the defaults together, and saving them removes
        // the key instead of storing a record full of defaults.
        frame.offsetInput.Text = "0";
        frame.SetRatio(0);
        frame.SetEffect(0);
        CloseSettings(frame);
        Assert.False(_world.Configuration.Has(_world.Configuration.GetLocalSettingsKey(level)));
    }

    [Fact]
    public void A_community_copy_edits_the_settings_of_its_stored_row_and_calibrates_from_its_offset()
    {
        var song = _world.Song(ItemSource.Downloaded, remoteId: "song-1");
        var stored = _world.Level(song, ItemSource.Downloaded, remoteId: "chart-1");
        // Saved under the stored row, while the frame is given the copy. The 40 can turn up in the
        // input only if the frame resolves the copy to that row.
        _world.Configuration.SaveLocalSettings(stored, new SongDetailFrame.LocalSettingsData { LocalOffset = 40, ChartRatio = 1.5f, ChartEffect = 1 });
        var frame = _world.Open(Record(song, CommunityCopy(stored)));

        OpenSettings(frame);
        Assert.Equal("40", frame.offsetInput!.Text);
        CloseSettings(frame);
        Assert.Equal(40f, Stored(stored)!.LocalOffset);

        OpenSettings(frame);
        frame.offsetInput.Text = "-15";
        // The panel is still open with -15 typed in. Entering debug mode must save that edit
        // itself, as no close comes before it, and pass the same value on as the initial offset.
        frame.EnterDebugMode();
        _world.Settle(frame);
        Assert.Equal(-15f, Stored(stored)!.LocalOffset);
        var prepare = Assert.IsType<GamePrepareFrameProperty>(_world.Canvas.Node.GetComponentInChildren<RecordingPrepareFrame>()!.Record);
        Assert.True(prepare.Mode!.IsParameterDebugMode);
        Assert.Equal(-15f, prepare.DebugSceneProperty.InitialOffset);
        Assert.False(prepare.DebugSceneProperty.IsGlobalOffset);
        // Once calibration has been opened, the settings panel must take no more input.
        Assert.False(frame.settingsFadeGroup!.Interactable);
    }

    [Fact]
    public void Play_opens_game_prepare_with_the_auto_play_switch_and_keeps_the_canvas_name()
    {
        var song = _world.Song(ItemSource.External);
        var level = _world.Level(song, ItemSource.External);
        var frame = _world.Open(Record(song, level));
        Assert.False(frame.IsAutoplay);
        // The switch is off after opening and is read when PlayLevel runs, so turning it on here
        // has to show up in the mode.
        frame.autoPlayToggle!.IsOn = true;

        frame.PlayLevel();

        // The recording frame keeps the property it was opened with in Record, so the play request
        // can be inspected field by field.
        var prepare = Assert.IsType<GamePrepareFrameProperty>(_world.Canvas.Node.GetComponentInChildren<RecordingPrepareFrame>()!.Record);
        Assert.Same(song, prepare.Song);
        Assert.Equal(level.Id, prepare.Level!.Id);
        Assert.True(prepare.Mode!.EnableAutoPlay);
        Assert.False(prepare.Mode.IsParameterDebugMode);
        // an offline account has no download manager, so no repair after a failed preparation
        Assert.Null(prepare.OnLoadFailed);
    }

    [Fact]
    public void A_song_that_went_away_leaves_the_frame_with_a_refresh_instead_of_failing()
    {
        var song = _world.Song(ItemSource.External);
        var level = _world.Level(song, ItemSource.External);
        var refreshed = 0;
        var frame = _world.Open(new SongDetailFrameProperty { Song = song, Levels = [level], Refresh = () => refreshed++ });
        // Removes the rows behind the frame's back, the level before the song it belongs to, while
        // the frame still holds both models.
        _world.Pump(_world.Levels.DeleteAsync(level));
        _world.Pump(_world.Songs.DeleteAsync(song));

        _world.Pump(frame.TryDelete());

        Assert.Equal(1, refreshed);
        Assert.Equal(SongDetailFrame.LeaveState, frame.animator!.Playing);
        // The frame plays its leave animation first and is destroyed after it, hence the extra 0.1
        // s.
        _world.Shared.Seconds(SongDetailTemplate.LeaveSeconds + 0.1);
        Assert.True(frame.IsDestroyed);
    }

    [Fact]
    public void Clicking_a_difficulty_toggle_and_the_settings_button_through_the_event_system()
    {
        var song = _world.Song(ItemSource.External);
        var easy = _world.Level(song, ItemSource.External, "EZ", 3, kind: LevelDifficulty.Easy);
        var insane = _world.Level(song, ItemSource.External, "IN", 14.5f);
        _world.Configuration.SaveLocalSettings(insane, new SongDetailFrame.LocalSettingsData { LocalOffset = 12 });
        var frame = _world.Open(Record(song, easy, insane));
        Assert.Equal(easy.Id, frame.SelectedLevel!.Id);
        _world.Shared.Seconds(0.5); // the enter animation

        // The toggles stand in the order of the record's levels, so index 1 is the IN level.
        var second = frame.selectPartElement!.difficultySelector!.itemsControl!.Children[1];
        _world.Click(second.Node);
        _world.Settle(frame);
        Assert.Equal(insane.Id, frame.SelectedLevel!.Id);
        // The scoreboard has to follow the selection too, and not just the frame.
        Assert.Equal(insane.Id, frame.selectPartElement.scoreboardManager!.Level!.Id);

        _world.Click(frame.settingsButton!.Node);
        _world.Pump(frame.SettingsOpening);
        _world.Shared.Seconds(0.5);
        Assert.True(frame.settingsFadeGroup!.Node.ActiveSelf);
        // 12 is the offset saved for the IN level, so the panel shows the settings of the level
        // chosen by the click and not those of the first one.
        Assert.Equal("12", frame.offsetInput!.Text);

        // Closes the panel by a click on its back area instead of a call to CloseSettings; the
        // fade then needs time before the panel is inactive.
        _world.Click(frame.settingsBackPointer!.Node);
        _world.Shared.Seconds(0.4);
        Assert.False(frame.settingsFadeGroup.Node.ActiveSelf);
    }

    /// <summary>
    /// Walks a deletion through its two stages. TryDelete completes without waiting for the
    /// player's answer, and Deletion holds the actual work once the dialog has answered, so it is
    /// pumped after the closing animation has run.
    /// </summary>
    private void ConfirmThroughTheDialog(SongDetailFrame frame)
    {
        _world.Pump(frame.TryDelete());
        _world.Shared.Seconds(0.5);
        var dialog = _world.Canvas.Node.GetComponentInChildren<ConfirmDialogFrame>()!;
        _world.Click(dialog.okButton!.Node);
        _world.Shared.Seconds(0.5); // the dialog answers after its closing animation
        Assert.NotNull(frame.Deletion);
        _world.Pump(frame.Deletion);
        _world.Shared.Frame(3);
    }

    [Fact]
    public void Deleting_one_of_two_levels_keeps_the_frame_and_deleting_the_last_takes_the_song_and_refreshes()
    {
        var song = _world.Song(ItemSource.External);
        var easy = _world.Level(song, ItemSource.External, "EZ", 3, kind: LevelDifficulty.Easy);
        var insane = _world.Level(song, ItemSource.External, "IN", 14.5f);
        var refreshed = 0;
        var frame = _world.Open(new SongDetailFrameProperty { Song = song, Levels = [easy, insane], Refresh = () => refreshed++ });

        // The selection is EZ, the first level, so this round removes EZ and must move the
        // selection to IN.
        ConfirmThroughTheDialog(frame);
        _world.Settle(frame);
        Assert.Equal(["IN 14.5"], _world.ToggleLabels(frame));
        Assert.Equal(insane.Id, frame.SelectedLevel!.Id);
        Assert.Equal(0, refreshed);
        // No leave animation has started: the frame stays open while the song still has a level.
        Assert.Null(frame.animator!.Playing);

        ConfirmThroughTheDialog(frame);
        Assert.Equal(1, refreshed);
        // The last level takes the song's row with it, and it is this second round that calls
        // Refresh.
        Assert.Null(_world.Pump(() => _world.Songs.FirstOrDefaultAsync(row => row.Id == song.Id)));
        Assert.Equal(SongDetailFrame.LeaveState, frame.animator.Playing);
    }

    [Fact]
    public void A_locked_festival_song_asks_to_open_the_activity_and_plays_once_its_mission_opened_it()
    {
        var festival = Corvale.Instance;
        festival.Initialize();
        try
        {
            // a built-in festival song: its levels are stored under its (negative) built-in id
            var song = new SongModel { Id = -16, Name = "Lantern Walk", Source = ItemSource.Builtin };
            // No row is inserted for the song; the level refers to it by the id -16 alone.
            var level = _world.Pump(() => _world.Levels.InsertAsync(new LevelModel { SongId = -16, Source = ItemSource.Builtin, DifficultyString = "IN", DifficultyNumber = 11 }));
            var frame = _world.Open(Record(song, level));
            Assert.True(SongDetailFrame.IsLockedFestivalSong(song));

            frame.PlayLevel();
            _world.Shared.Seconds(0.5);
            var dialog = _world.Canvas.Node.GetComponentInChildren<ConfirmDialogFrame>()!;
            // The lock stops PlayLevel ahead of the prepare frame: a dialog is up and no play
            // request was recorded.
            Assert.Equal("Song locked", dialog.titleText!.Value);
            Assert.Null(_world.Canvas.Node.GetComponentInChildren<RecordingPrepareFrame>());
            _world.Click(dialog.cancelButton!.Node);
            // Leaves the dialog time to close, so that the null check does not meet one that is
            // still fading out.
            _world.Shared.Seconds(0.8);
            Assert.Null(_world.Canvas.Node.GetComponentInChildren<ConfirmDialogFrame>());

            // Completing mission 0 opens this song, and the same PlayLevel call now goes straight
            // to the prepare frame.
            festival.OnMissionCompleted(0);
            frame.PlayLevel();
            Assert.NotNull(_world.Canvas.Node.GetComponentInChildren<RecordingPrepareFrame>());
            // A negative id alone does not make a song locked: -15 is reported as open.
            Assert.False(SongDetailFrame.IsLockedFestivalSong(new SongModel { Id = -15 }));
        }
        finally
        {
            // The festival is a shared instance, so without this the completed mission would carry
            // over to tests that run later.
            Corvale.ForgetInstanceForTests();
        }
    }

    [Fact]
    public void A_new_list_keeps_a_chosen_level_it_still_holds_selects_its_first_otherwise_and_an_empty_list_changes_nothing()
    {
        var song = _world.Song(ItemSource.External);
        var easy = _world.Level(song, ItemSource.External, "EZ", 3, kind: LevelDifficulty.Easy);
        var hard = _world.Level(song, ItemSource.External, "HD", 9, kind: LevelDifficulty.Hard);
        var insane = _world.Level(song, ItemSource.External, "IN", 14.5f);
        var frame = _world.Open(Record(song, easy, insane));
        var selector = frame.selectPartElement!.difficultySelector!;
        _world.Shared.Seconds(0.5);
        // Moves the choice off the first level, so that keeping it can be told apart from falling
        // back to the first.
        _world.Click(selector.itemsControl!.Children[1].Node);
        _world.Settle(frame);
        Assert.Equal(insane.Id, frame.SelectedLevel!.Id);

        var raised = new List<LevelModel?>();
        // Subscribed after the opening and the click, so the list holds just the events that the
        // new lists cause.
        selector.Select += raised.Add;
        var levels = selector.Difficulties!;

        // The same two models in swapped order: IN moves from index 1 to 0, and as the chosen
        // level itself does not change, Select stays silent.
        selector.Difficulties = [levels[1], levels[0]];
        _world.Settle(frame);
        Assert.Empty(raised);
        Assert.Equal(insane.Id, frame.SelectedLevel!.Id);
        Assert.Equal(["IN 14.5", "EZ 3.0"], _world.ToggleLabels(frame));
        // the kept level moved to the first toggle: that one shows as chosen, and only it
        var toggles = selector.toggleGroup!.Toggles;
        Assert.Same(toggles[0], selector.toggleGroup.selectedToggle);
        Assert.Equal([true, false], toggles.Select(t => t.IsSelected));

        // IN is missing from this list, so its first level, HD, becomes the selection and is
        // raised once.
        selector.Difficulties = [hard, easy];
        _world.Settle(frame);
        Assert.Equal([hard.Id], raised.Select(l => l!.Id));
        Assert.Equal(hard.Id, frame.SelectedLevel!.Id);

        raised.Clear();
        // An empty list takes the toggles away but leaves HD as the selected difficulty, so code
        // reading the selection must not conclude from it that a toggle exists.
        selector.Difficulties = [];
        _world.Settle(frame);
        Assert.Empty(_world.ToggleLabels(frame));
        Assert.Empty(raised);
        Assert.Equal(hard.Id, selector.SelectedDifficulty!.Id);
    }

    [Fact]
    public void Loading_an_unchanged_list_again_notifies_its_first_level_once_more()
    {
        var song = _world.Song(ItemSource.External);
        var easy = _world.Level(song, ItemSource.External, "EZ", 3, kind: LevelDifficulty.Easy);
        var insane = _world.Level(song, ItemSource.External, "IN", 14.5f);
        var frame = _world.Open(Record(song, easy, insane));
        var changes = new List<(int? Old, int? Now)>();
        // Bound after the opening, so the first selection is not among the recorded changes.
        frame.selectPartElement!.SelectLevelState.BindValueChange((old, now) => changes.Add((old?.Id, now?.Id)));

        _world.Pump(frame.LoadLevel());
        _world.Settle(frame);

        // Old and new are the same level: a reload notifies even without a change, so listeners
        // have to cope with equal values.
        Assert.Equal([((int?)easy.Id, (int?)easy.Id)], changes);
        Assert.Equal(["EZ 3.0", "IN 14.5"], _world.ToggleLabels(frame));
    }

    [Fact]
    public void Levels_stored_under_another_row_of_the_same_remote_song_are_offered_with_a_warning()
    {
        var log = new RecordingLogHandler();
        // Installed before the frame opens, as the warning is logged during the opening, and kept
        // until the method ends.
        using var installed = log.Install();
        // Two rows share one remote id. The level hangs on the second while the frame is given the
        // first, so a lookup by row id finds nothing and the remote id has to lead to it.
        var shown = _world.Song(ItemSource.Downloaded, remoteId: "song-r");
        var holder = _world.Song(ItemSource.Downloaded, remoteId: "song-r");
        var level = _world.Level(holder, ItemSource.Downloaded, remoteId: "chart-r");

        var frame = _world.Open(new SongDetailFrameProperty { Song = shown });

        Assert.Equal(level.Id, frame.SelectedLevel!.Id);
        Assert.Contains(SongDetailSelectPartElement.RemoteSongIdWarning, log.Warnings);
    }
}
