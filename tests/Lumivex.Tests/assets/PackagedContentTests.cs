/*
 * Loads the packaged catalogues and decodes the files they name, so a missing, silent or wrongly
 * sized asset fails with its path. The static helpers turn a catalogue address into a file and
 * decode it; the theory and facts feed them from the song, theme, story and interface lists.
 * Charts get further checks against their own music: notes must sit on the beat grid and where the
 * sound rises. The tutorial chart is also checked for the order of its lessons. The built-in
 * catalogue and address helper are used by the auto-play tests too.
 */
using Lumivex.Core;
using Lumivex.Core.Utils;
using Lumivex.Data;
using Lumivex.Gameplay.Models;
using Lumivex.Tests.TestSupport;
using Lumivex.Utilities;
using Newtonsoft.Json;
using Trovanel.Audio;
using Trovanel.Image;

namespace Lumivex.Tests.Assets;

/// <summary>Every file the packaged catalogues name exists and loads the way the game loads it.</summary>
[Collection("EngineLog")]
public class PackagedContentTests
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// The file is read and parsed on each access, so a test that compares songs keeps the result
    /// in a local. A catalogue that parses to null fails at its first use.
    /// </summary>
    internal static BuiltinDbConfiguration Builtin =>
        JsonConvert.DeserializeObject<BuiltinDbConfiguration>(File.ReadAllText(Path.Combine(Assets, "Levels", "BuiltinLevels.json")))!;

    /// <summary>The file behind a "streaming://" or "res" address of packaged content.</summary>
    internal static string FileOf(string uri)
    {
        // An address without a scheme is taken as a path under assets. It must be relative,
        // because Path.Combine drops the assets folder when the second part is rooted.
        var body = uri.Contains("://", StringComparison.Ordinal) ? StringUtils.GetUriBody(uri) : uri;
        return Path.Combine(Assets, body);
    }

    internal static (int Width, int Height) DecodeImage(string path)
    {
        // Checked before loading so that a missing file is reported by path; only the size leaves
        // the method, as the image is disposed on return.
        Assert.True(File.Exists(path), $"missing picture {path}");
        using var image = new ImageAsset();
        image.Load(File.ReadAllBytes(path));
        return (image.Width, image.Height);
    }

    internal static float DecodeAudio(string path)
    {
        Assert.True(File.Exists(path), $"missing sound {path}");
        using var asset = new AudioAsset();
        asset.Load(File.ReadAllBytes(path));
        using var decoder = asset.GetAudioDecoder(SampleFormat.Float);
        // At most 96,000 samples are decoded, one second of stereo at 48 kHz, which keeps long
        // music cheap. Read takes a count per channel, hence the division.
        var samples = new float[Math.Min(decoder.SampleCount, 48_000 * 2)];
        decoder.Read(samples, samples.Length / decoder.ChannelCount);
        // The peak is taken from that opening part alone, so a sound must be heard within it to
        // pass.
        Assert.True(samples.Max(MathF.Abs) > 0.01f, $"silent sound {path}");
        // This is the length of the whole asset, not of the part decoded above.
        return asset.Length;
    }

    /// <summary>
    /// For a time, the music's energy in the 40 ms after it over the energy in the 40 ms that end 10 ms
    /// before it: above 1 where something starts to sound.
    /// </summary>
    private static Func<float, float> OnsetStrength(string path)
    {
        using var asset = new AudioAsset();
        asset.Load(File.ReadAllBytes(path));
        using var decoder = asset.GetAudioDecoder(SampleFormat.Float);
        // The whole track is decoded once and captured by the returned function, so many note
        // times can be tested without reading the file again.
        var samples = new float[decoder.SampleCount];
        decoder.Read(samples, (int)(decoder.SampleCount / decoder.ChannelCount));
        var channels = decoder.ChannelCount;
        var rate = decoder.SampleRate;
        double Energy(double from, double to)
        {
            // The window is cut to the track's bounds. One that lies wholly outside gives b at or
            // below a, so the loop adds nothing and the divisor stays at least 1.
            var a = Math.Max(0, (int)(from * rate));
            var b = Math.Min(samples.Length / channels, (int)(to * rate));
            double sum = 0;
            for (var i = a; i < b; i++)
                sum += samples[i * channels] * samples[i * channels];
            // The mean makes windows of different length comparable, and the small constant keeps
            // the ratio finite when the earlier window is silent.
            return sum / Math.Max(1, b - a) + 1e-9;
        }
        // For t = 2 this divides the energy from 2.00 to 2.04 s by that from 1.95 to 1.99 s. The
        // 10 ms gap keeps an attack that begins slightly early out of the lower part.
        return t => (float)(Energy(t, t + 0.04) / Energy(t - 0.05, t - 0.01));
    }

    public static TheoryData<string> Songs()
    {
        var data = new TheoryData<string>();
        foreach (var song in Builtin.songModelConfigurations)
            data.Add(song.name!);
        return data;
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void A_built_in_song_has_music_an_illustration_and_charts_that_read_cleanly(string name)
    {
        // Songs are looked up by name, so two catalogue entries with one name would fail here.
        var song = Builtin.songModelConfigurations.Single(s => s.name == name);
        var length = DecodeAudio(FileOf(song.musicUri!));
        Assert.InRange(length, 60f, 150f);
        Assert.InRange(song.previewBegin, 0f, song.previewEnd);
        Assert.True(song.previewEnd <= length);

        var (width, height) = DecodeImage(FileOf(song.illustrationUri!));
        Assert.True(width >= 1920 && height >= 1000, $"illustration of {name} is {width}x{height}");

        var onsets = OnsetStrength(FileOf(song.musicUri!));
        Assert.InRange(song.difficultyModelConfigurations.Length, 1, 4);
        foreach (var level in song.difficultyModelConfigurations)
        {
            // Each chart gets its own handler, so a warning from one difficulty is not blamed on
            // the next. It has to be installed before the chart is read.
            var log = new RecordingLogHandler();
            using (log.Install())
            {
                var chart = ChartUtility.ReadChartAuto(File.ReadAllText(FileOf(level.chartUri!)));
                Assert.NotNull(chart);
                Assert.Empty(log.Warnings);
                CheckChart(chart, song, level, length);
                // the music sounds where the notes are: louder just after a note's time than just before
                var notes = chart!.JudgementLineData!.SelectMany(l => l.NoteData!).Select(n => n.HitTime).Distinct().ToList();
                // (and not 45 ms later, between the grid's steps)
                var rising = notes.Count(t => onsets(t) > 1.2f);
                var offGrid = notes.Count(t => onsets(t + 0.045f) > 1.2f);
                // Two limits apply. With 100 notes at least 41 must start a rise, and with 11
                // rises off the grid at least 45, since 4 × 11 = 44. The second limit stops music
                // that rises everywhere from passing.
                Assert.True(rising > notes.Count * 0.4 && rising > 4 * offGrid,
                    $"{name} {level.difficulty}: {rising} of {notes.Count} notes start a louder moment, {offGrid} do 45 ms later");
            }
        }
    }

    private static void CheckChart(ChartData chart, BuiltinDbConfiguration.SongModelConfiguration song,
        BuiltinDbConfiguration.DifficultyModelConfiguration level, float musicLength)
    {
        var where = $"{song.name} {level.difficulty}";
        var notes = chart.JudgementLineData!.SelectMany(l => l.NoteData!).ToList();
        Assert.Equal(ChartFeatureType.LumivexV1, chart.ChartMetaData.FeatureType);
        // Fake notes are drawn but not scored, so the stored count must leave them out; the
        // auto-play test compares its perfect count with this number.
        Assert.Equal(notes.Count(n => !n.IsFake), chart.ChartMetaData.HittableNotesCount);
        Assert.All(notes, n =>
        {
            // Both ends of the play keep a margin of one second, measured at the end of a hold
            // rather than at its start.
            Assert.InRange(n.HitTime + n.HoldTime, 1f, musicLength - 1f);
            Assert.InRange(n.PositionXOffset, -8f, 8f);
            Assert.Equal((1f, 1f, 1f), (n.LocalSpeed, n.LocalScale, n.LocalAlpha));
            Assert.True(n.VisibleTime > 10f);
        });
        // notes fall on the music's grid: an eighth of a beat of the chart's own tempo map
        Assert.All(notes, n =>
        {
            var beat = GameplayUtility.GetBeatFromTime(n.HitTime, chart.BpmGroupData!);
            // Multiplying by 8 turns eighths into whole numbers: beat 2.375 gives 19 and passes,
            // while 2.4 gives 19.2 and fails. The tolerance absorbs rounding in the conversion
            // from time to beat.
            Assert.True(Math.Abs(beat * 8 - Math.Round(beat * 8)) < 0.01, $"{where}: note at {n.HitTime} s is off the beat grid ({beat})");
        });
        // every line's notes approach: the speed track covers the whole play
        foreach (var line in chart.JudgementLineData!)
        {
            // Events of all layers are joined in layer order, so the first and last entries come
            // from the first and last layers that have any. A layer without speed events adds
            // nothing.
            var speed = line.EventLayerData!.SelectMany(l => l!.SpeedEvent ?? []).ToList();
            Assert.NotEmpty(speed);
            Assert.Equal(0f, speed[0].StartTime);
            Assert.True(speed[^1].EndTime >= musicLength, $"{where}: speed track ends at {speed[^1].EndTime}");
            Assert.All(speed, e => Assert.True(e.StartValue > 0 && e.EndValue > 0));
        }

        if (song.remoteId != null)
            return; // the calibration and tutorial plays keep still lines and few kinds on purpose
        // Order sorts by enum value, so the expected array has to list the kinds in that order and
        // not in order of appearance.
        Assert.Equal(new[] { NoteType.Tap, NoteType.Drag, NoteType.Hold, NoteType.Flick }, notes.Select(n => n.NoteType).Distinct().Order());
        var layer = chart.JudgementLineData![0].EventLayerData![0]!;
        Assert.True(layer.RotateEvent!.Any(e => e.StartValue != e.EndValue), $"{where}: the line never turns");
        Assert.True(layer.MoveXEvent!.Concat(layer.MoveYEvent!).Any(e => e.StartValue != e.EndValue), $"{where}: the line never moves");
        // Start and end values are pooled, so a single event that ramps from one speed to another
        // is already enough.
        Assert.True(layer.SpeedEvent!.Select(e => e.StartValue).Concat(layer.SpeedEvent!.Select(e => e.EndValue)).Distinct().Count() > 1,
            $"{where}: the speed never changes");
    }

    [Fact]
    public void The_play_art_and_hit_sounds_are_packaged_at_their_agreed_paths()
    {
        string[] notes = ["Tap", "TapHL", "Drag", "DragHL", "Flick", "FlickHL", "HoldHead", "HoldHeadHL"];
        // Note heads must share one exact size, while the bodies, hold end and judge line below
        // only need at least the same width.
        foreach (var note in notes)
            Assert.Equal((989, 100), DecodeImage(FileOf($"Gameplay/{note}.png")));
        foreach (var part in new[] { "HoldBody", "HoldBodyHL", "HoldEnd", "JudgeLine" })
            Assert.True(DecodeImage(FileOf($"Gameplay/{part}.png")).Width >= 989);

        // GetFiles promises no order, so the names are sorted. Two-digit numbering makes text
        // order match frame order, and the loop then proves there is no gap from frame_00 upward.
        var frames = Directory.GetFiles(FileOf("Gameplay/HitEffect"), "frame_*.png").Order().ToList();
        Assert.True(frames.Count >= 8);
        for (var i = 0; i < frames.Count; i++)
        {
            Assert.Equal($"frame_{i:00}.png", Path.GetFileName(frames[i]));
            var (w, h) = DecodeImage(frames[i]);
            Assert.Equal(w, h);
        }
        DecodeImage(FileOf("Gameplay/HitEffect/particle.png"));

        foreach (var sound in new[] { "tap", "drag", "flick" })
            Assert.InRange(DecodeAudio(FileOf($"Sounds/Hit/{sound}.wav")), 0.03f, 0.5f);
    }

    [Fact]
    public void Every_picture_and_clip_of_the_theme_catalogue_loads()
    {
        var catalogue = JsonConvert.DeserializeObject<ThemesConfiguration>(File.ReadAllText(Path.Combine(Assets, "ThemesConfiguration.json")))!;
        var pictures = new List<string?>();
        foreach (var c in catalogue.characters)
            pictures.AddRange([c.sprite, c.avatar]);
        foreach (var t in catalogue.themes)
            pictures.AddRange([t.avatar, t.setting, t.friends, t.community, t.switchButton, t.notice, t.extension, t.single, t.recent, t.multi, t.logout]);
        foreach (var b in catalogue.backgroundScenes)
        {
            pictures.Add(b.avatar);
            // A skybox is named apart from its file type, so the lookup gets the extensions to try
            // and only its presence is checked, not its decoding.
            Assert.NotNull(PackagedResources.Find(b.skybox!, [".jpg", ".png"]));
        }
        foreach (var m in catalogue.bgms)
        {
            pictures.AddRange([m.avatar, m.cover]);
            Assert.InRange(DecodeAudio(FileOf(m.audio!)), 10f, 150f);
        }
        // Catalogue fields are collected as nullable, but every one must be filled: a null entry
        // fails here instead of being skipped.
        Assert.All(pictures, p => DecodeImage(FileOf(p!)));
    }

    [Fact]
    public void The_interface_badges_and_marks_are_packaged()
    {
        foreach (var name in new[] { "EZ", "HD", "IN", "AT", "SP", "Unknown" })
            DecodeImage(FileOf($"UI/Difficulty/{name}.png"));
        // one rank badge for every result level
        foreach (var level in Enum.GetNames<ResultLevel>())
            Assert.Equal((256, 256), DecodeImage(FileOf($"UI/Rank/{level}.png")));
        foreach (var name in new[] { "FullCombo", "AllPerfect", "DefaultAvatar", "Lock", "Cleared", "NoticeDot", "Splash/Logo", "Splash/Team" })
            DecodeImage(FileOf($"UI/{name}.png"));
    }

    [Fact]
    public void The_story_pages_have_their_pictures_and_texts_in_every_language()
    {
        Assert.All(StoryContent.CorvaleIllustrations, uri => DecodeImage(FileOf(uri)));
        foreach (var language in new[] { "en-gb", "zh-hans", "zh-hant", "ja-jp" })
        {
            var texts = JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Assets, "Globalization", language, "texts.json")))!;
            foreach (var (activity, pages) in StoryContent.Pages)
            {
                // An activity has one page more than it has missions, so adding a mission means
                // adding a page and its texts in all four languages.
                Assert.Equal(pages - 1, ActivityConfiguration.Load(activity).missions.Count);
                for (var page = 0; page < pages; page++)
                    for (var block = 0; block < StoryContent.BlocksPerPage; block++)
                        Assert.False(string.IsNullOrWhiteSpace(texts.GetValueOrDefault(StoryContent.TextKey(activity, page, block))),
                            $"{language}: {StoryContent.TextKey(activity, page, block)}");
            }
        }
    }

    [Fact]
    public void The_songs_that_activities_and_first_run_plays_name_are_built_in()
    {
        var songs = Builtin.songModelConfigurations;
        // the festival activity's four songs and the winter activity's three
        foreach (var id in new[] { -15, -16, -17, -18, -8, -14, -13 })
            Assert.Contains(songs, s => s.id == id);
        // and every song their configurations name is one of them
        foreach (var activity in new[] { "Corvale", "Tessmoor" })
        {
            var configuration = ActivityConfiguration.Load(activity);
            // Song ids come from two places, the missions themselves and the conditions nested in
            // course steps; both must resolve to built-in songs.
            var named = configuration.missions.Select(m => m.songId)
                .Concat(configuration.courses.SelectMany(c => c.steps).SelectMany(s => s.conditions).Select(c => c.songId));
            Assert.All(named, id => Assert.Contains(songs, s => s.id == id));
        }
        foreach (var (songRemote, levelRemote) in new[]
                 {
                     (BuiltinContentIds.CalibrationSongRemoteId, BuiltinContentIds.CalibrationLevelRemoteId),
                     (BuiltinContentIds.TutorialSongRemoteId, BuiltinContentIds.TutorialLevelRemoteId),
                 })
        {
            Assert.Equal(36, songRemote.Length);
            // The remote id must match exactly one song, and the level id exactly one difficulty
            // inside that song, so a level filed under another song fails.
            var song = Assert.Single(songs, s => s.remoteId == songRemote);
            Assert.Single(song.difficultyModelConfigurations, d => d.remoteId == levelRemote);
        }
        Assert.True(songs.Length >= 6);
    }

    [Fact]
    public void The_tutorial_announces_each_note_kind_by_a_text_before_its_first_note_and_ends_mixed()
    {
        var song = Assert.Single(Builtin.songModelConfigurations, s => s.remoteId == BuiltinContentIds.TutorialSongRemoteId);
        var level = Assert.Single(song.difficultyModelConfigurations);
        var chart = ChartUtility.ReadChartAuto(File.ReadAllText(FileOf(level.chartUri!)))!;
        // Sorting by hit time across all lines lets the lesson windows below treat their first
        // match as the earliest note.
        var notes = chart.JudgementLineData!.SelectMany(l => l.NoteData!).OrderBy(n => n.HitTime).ToList();
        // All tutorial texts sit on one line, which carries no notes of its own.
        var textLine = Assert.Single(chart.JudgementLineData!, l => l.ExtendedData?.TextEvent is { Length: > 0 });
        Assert.Empty(textLine.NoteData!);
        var texts = textLine.ExtendedData!.TextEvent!;
        // Finds when a text appears by the start of its wording. No match or a second match fails,
        // so rewording a lesson in the chart means changing the prefixes here.
        float Shown(string start) => Assert.Single(texts, e => e.StartValue == "" && e.EndValue!.StartsWith(start, StringComparison.Ordinal)).StartTime;

        // the kinds come in turn, each after its own text and before the next one's
        (NoteType Kind, string Text)[] lessons =
            [(NoteType.Tap, "Tap when"), (NoteType.Drag, "Drag:"), (NoteType.Hold, "Hold:"), (NoteType.Flick, "Flick:")];
        var mixedAt = Shown("Now all four");
        for (var i = 0; i < lessons.Length; i++)
        {
            var shown = Shown(lessons[i].Text);
            // A lesson lasts from its text up to, but not including, the next one; Flick, the
            // last, ends where the mixed part is announced.
            var until = i + 1 < lessons.Length ? Shown(lessons[i + 1].Text) : mixedAt;
            // Fake notes are not filtered out, so they count towards the two required and must be
            // of the lesson's kind too.
            var practice = notes.Where(n => n.HitTime >= shown && n.HitTime < until).ToList();
            Assert.True(practice.Count >= 2, $"{lessons[i].Kind}: {practice.Count} notes to practise");
            Assert.All(practice, n => Assert.Equal(lessons[i].Kind, n.NoteType));
            // read before the first note even comes into view (about two seconds above the line)
            Assert.True(practice[0].HitTime - shown >= 2.5f, $"{lessons[i].Kind}: the text comes {practice[0].HitTime - shown:F2} s before its note");
        }
        var mixed = notes.Where(n => n.HitTime > mixedAt).Select(n => n.NoteType).Distinct().Order();
        // After the last text all four kinds must occur; the list is in enum order again because
        // of the sort.
        Assert.Equal([NoteType.Tap, NoteType.Drag, NoteType.Hold, NoteType.Flick], mixed);
    }
}
