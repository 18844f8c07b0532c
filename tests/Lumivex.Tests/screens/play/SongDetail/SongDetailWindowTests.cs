/*
 * Runs the song detail frame in a hidden window and checks its difficulty toggles, score board,
 * music preview and settings panel. Fixture first fills the library with one song, four levels and
 * one score; scripted window steps then open the frame, wait for it to settle and take two
 * screenshots. The assertions come after the run has returned, on the frame kept in a local and on
 * the saved pictures.
 */
using Lumivex.Core.Account;
using Lumivex.Core.Database;
using Lumivex.Core.Framework;
using Lumivex.Core.Models.Common;
using Lumivex.Core.Models.Schemas;
using Lumivex.Data;
using Lumivex.Framework.Views;
using Lumivex.GameUI.SongDetail;
using Lumivex.Global;
using Lumivex.Platform.Audio;
using Lumivex.Tests.Gameplay.PlayContext;
using Lumivex.Tests.Platform.Hosting;
using Lumivex.Tests.Platform.Rendering;
using Lumivex.Tests.TestSupport;
using Lumivex.Tests.presentation.Shared;
using StbImageSharp;

namespace Lumivex.Tests.Screens.Play.SongDetail;

[Collection(WindowHostCollection.Name)]
public sealed class SongDetailWindowTests
{
    [WindowFact]
    public void The_frame_shows_its_toggles_and_board_and_then_the_settings_panel()
    {
        var shots = SongDetailWindowRun.Shots("lumivex-songdetail-shots", "songdetail.png", "songdetail-settings.png");
        using var temp = new TempFolder();
        // a quiet tone as the song's music, so the preview starts and the illustration fades in
        var clips = new TableClipLoader();
        // The key must equal the Bgm that Fixture gives the song, or the preview finds no tone.
        clips.Clips["res://Preview"] = AudioClip.CreateTone("preview", 440, 4, 0.05f);
        var account = new FakeAccount();
        account.Tenant.Features = new TenantFeatureSet(false, false, false);
        var frames = new FrameManager();
        var registry = SongDetailWindowRun.Registry(temp, account, frames, clips);
        var record = Fixture(registry);
        SongDetailFrame? opened = null;
        // The first step assigns opened, which the later steps dereference, so their order
        // matters. The first picture waits for four things together: initialization done, the
        // board past its loading text, the background fully faded in and no animation playing. The
        // second waits for the settings to finish opening.
        SongDetailWindowRun.Run(registry, "Lumivex song detail", (host, canvas) => new WindowSteps(host)
            .After(5, () => opened = (SongDetailFrame)frames.Open("SongDetail", canvas, record))
            .When(() => opened!.Initialization!.IsCompleted && opened.selectPartElement!.scoreboardManager!.ScoreText != ScoreboardManager.LoadingText
                        && opened.bgFadeGroup!.Alpha >= 1f && opened.animator!.Playing == null,
                () => host.CaptureNextFrame(shots[0]))
            .Then(() => opened!.OpenSettings())
            .When(() => opened!.SettingsOpening!.IsCompleted)
            .Shot(shots[1], after: 40));

        var frame = opened!;
        Assert.Equal(4, frame.selectPartElement!.difficultySelector!.itemsControl!.EnabledControlCount);
        // The stored score 968420 is padded to seven digits, and the accuracy 0.9912 is shown as a
        // percentage.
        Assert.Equal("0968420", frame.selectPartElement.scoreboardManager!.ScoreText);
        Assert.Equal("99.12%", frame.selectPartElement.scoreboardManager.AccuracyText);
        Assert.True(frame.MusicPreview!.PreviewPlayState.GetState(), "the preview plays");
        Assert.Equal(1f, frame.bgFadeGroup!.Alpha, 3);
        SongDetailWindowRun.AssertShots(shots);
        // the settings panel covers the right edge with the panel colour
        var settings = ImageResult.FromMemory(File.ReadAllBytes(shots[1]), ColorComponents.RedGreenBlueAlpha);
        var (r, g, b) = Pixel(settings, 1200, 650);
        // Each channel may be off by at most 11, so red passes from 25 to 47 and blue from 40 to
        // 62; green is only reported in the message.
        Assert.True(Math.Abs(r - 36) < 12 && Math.Abs(b - 51) < 12, $"panel pixel {r},{g},{b}");
    }

    /// <summary>
    /// Needs the library managers and the database already in the registry.
    /// </summary>
    private static SongDetailFrameProperty Fixture(DependencyResolver registry)
    {
        var songs = registry.GetImplementation<ILocalSongManager>();
        var levels = registry.GetImplementation<ILocalLevelManager>();
        // Task.Run keeps the insert off the caller's synchronization context, so blocking on its
        // result can't deadlock there.
        var song = Task.Run(() => songs.InsertAsync(new SongModel
        {
            Name = "Glass Orchard", Composer = "Ilse Marrow", Source = ItemSource.External, Illustration = "res://Illustration", Bgm = "res://Preview",
            BgmPreviewStart = 0.5f, BgmPreviewEnd = 3f,
        })).GetAwaiter().GetResult();
        (string, float, LevelDifficulty)[] rows = [("EZ", 4, LevelDifficulty.Easy), ("HD", 9.5f, LevelDifficulty.Hard), ("IN", 14.5f, LevelDifficulty.Insane), ("SP", -1, LevelDifficulty.Special)];
        LevelModel? first = null;
        foreach (var (text, number, kind) in rows)
        {
            var level = Task.Run(() => levels.InsertAsync(new LevelModel
            {
                SongId = song.Id, Source = ItemSource.External, DifficultyString = text, DifficultyNumber = number, Difficulty = kind,
            })).GetAwaiter().GetResult();
            // Keeps only the first row, "EZ", which gets the score inserted below; the others have
            // none.
            first ??= level;
        }
        var database = registry.GetImplementation<IDatabaseContext>();
        Task.Run(() => database.AsyncConnection.InsertAsync(new ScoreRecordModel { LevelId = first!.Id, Score = 968420, Accuracy = 0.9912f, MaxCombo = 300 }))
            .GetAwaiter().GetResult();
        // Only the song is passed, so the four toggles the test counts have to come from the
        // library.
        return new SongDetailFrameProperty { Song = song };
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Four bytes per pixel, row by row from the top: (1200, 650) in a 1280-wide picture starts
        // at byte 3332800. The picture must have been decoded as RGBA.
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
