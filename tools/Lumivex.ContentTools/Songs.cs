/*
 * Holds the fixed table of built-in songs that the whole tool works from. All is read by the
 * music, charts and catalogue steps, which find a song's score by Id and place its files by
 * Folder. Most entries build their levels through the Levels helper, which derives ids and
 * density; the calibration and tutorial songs write out their single level because it also carries
 * a remote id. Everything is created once by the static initialisers, in the order in which the
 * fields stand. Changing an entry has no effect on the packaged files until the steps that use it
 * are run again.
 */
using Lumivex.ContentTools.Music;
using Lumivex.Core.Models.Schemas;
using Lumivex.Data;

namespace Lumivex.ContentTools;

/// <summary>
/// The built-in songs. Ids are negative so they never meet the ids the library gives imported or
/// downloaded rows; the festival and winter activities and the first-run plays name some of them.
/// </summary>
public static class Songs
{
    /// <summary>
    /// Credited as the charter of every level in the catalogue.
    /// </summary>
    public const string Charter = "Lumivex Team";

    /// <summary>
    /// Builds a song's levels from easy to hard, in the order given. Ids count down from ten times
    /// the song id: song -1 gets -10, -11 and -12, and song -13 gets -130, -131 and -132. With up
    /// to ten levels the ranges of two songs cannot meet. Inserting a level anywhere but at the end
    /// shifts the ids after it. Density follows the difficulty type and not the number shown to the
    /// player, and every type not listed, such as Another, gets 3.
    /// </summary>
    private static LevelSpec[] Levels(int songId, params (LevelDifficulty Type, string Label, float Number)[] levels) =>
        levels.Select((l, i) => new LevelSpec(songId * 10 - i, l.Type, l.Label, l.Number, l.Type switch
        {
            LevelDifficulty.Easy => 0,
            LevelDifficulty.Hard => 1,
            LevelDifficulty.Insane => 2,
            _ => 3,
        })).ToArray();

    /// <summary>
    /// A form of 44 bars shared by several songs. It must stay above All: static fields are
    /// initialised from top to bottom, so below it the songs would receive null. At 142 beats per
    /// minute its 176 beats last about 74.4 s, and the audio adds a 2 s tail. An edit here changes
    /// the music, charts and preview times of every song that uses it.
    /// </summary>
    private static readonly (string, int, int)[] LongForm =
        [("intro", 4, 0), ("verse", 8, 1), ("build", 4, 2), ("chorus", 8, 3), ("break", 4, 0), ("build", 4, 2), ("chorus", 8, 3), ("outro", 4, 0)];

    /// <summary>
    /// Id and Folder must be unique, since they key the scores and the output folders, and the
    /// catalogue lists songs in this order. Bars in TempoChanges count from the start of the song
    /// and must rise. In Aurora Drift the sections before the break add up to 28 bars, so the
    /// changes at 28 and 32 slow just that break to 120; if its Form is edited, these bars have to
    /// be moved by hand.
    /// </summary>
    public static readonly SongSpec[] All =
    [
        new()
        {
            // Progression entries are zero-based positions in the seven-note Scale, so they stay
            // within 0 to 6; here 0, 5, 2 and 6 stand 0, 8, 3 and 10 semitones above the root. The
            // four chords take one bar each and repeat, so an 8-bar section holds them twice.
            // Label and number together form the difficulty text, such as IN 12.5, and the label
            // alone names the chart file, so labels must differ within a song.
            Id = -1, Folder = "Glasswing", Name = "Glasswing", Composer = "Hollow Reed", Illustrator = "Mara Quill",
            Bpm = 142, Root = 64, Scale = SongSpec.Minor, Progression = [0, 5, 2, 6], Seed = 101, Form = LongForm,
            Levels = Levels(-1, (LevelDifficulty.Easy, "EZ", 3), (LevelDifficulty.Hard, "HD", 8), (LevelDifficulty.Insane, "IN", 12.5f)),
            Palette = new(0x1B2A4A, 0x6FA8DC, 0xE8F4FF, 0x2C3E66, 0x152038),
        },
        new()
        {
            Id = -2, Folder = "Tidewire", Name = "Tidewire", Composer = "Sable Orchard", Illustrator = "Ivo Brandt",
            Bpm = 175, Root = 62, Scale = SongSpec.Minor, Progression = [0, 6, 5, 4],
            Form = [("intro", 4, 0), ("verse", 8, 1), ("build", 4, 2), ("chorus", 16, 3), ("break", 4, 0), ("build", 4, 2), ("chorus", 16, 3), ("outro", 4, 0)],
            Seed = 202,
            Levels = Levels(-2, (LevelDifficulty.Easy, "EZ", 4), (LevelDifficulty.Hard, "HD", 10), (LevelDifficulty.Insane, "IN", 14)),
            Palette = new(0x03121F, 0x0E5E6F, 0x4FFFE0, 0x0A3340, 0x021018),
        },
        new()
        {
            Id = -3, Folder = "PaperLanterns", Name = "Paper Lanterns", Composer = "Noor Vale", Illustrator = "Kest",
            Bpm = 120, Root = 65, Scale = SongSpec.Major, Progression = [0, 3, 4, 0],
            Form = [("intro", 4, 0), ("verse", 8, 1), ("chorus", 8, 3), ("break", 4, 0), ("verse", 4, 1), ("chorus", 8, 3), ("outro", 2, 0)],
            Seed = 303,
            Levels = Levels(-3, (LevelDifficulty.Easy, "EZ", 2), (LevelDifficulty.Hard, "HD", 7)),
            Palette = new(0x2B1433, 0xE07A5F, 0xFFD28A, 0x5A2A45, 0x2A1020),
        },
        new()
        {
            Id = -4, Folder = "SteadyPulse", Name = "Steady Pulse", Composer = "Lumivex Sound Lab", Illustrator = "Lumivex Team",
            Bpm = 100, Root = 60, Scale = SongSpec.Major, Progression = [0, 4, 5, 3],
            Form = [("intro", 2, 0), ("pulse", 22, 1), ("outro", 2, 0)],
            Seed = 404, Style = ChartStyle.Calibration, RemoteId = BuiltinContentIds.CalibrationSongRemoteId,
            Levels = [new LevelSpec(-40, LevelDifficulty.Easy, "EZ", 1, 0, BuiltinContentIds.CalibrationLevelRemoteId)],
            Palette = new(0x101418, 0x3A4A58, 0xB8FFB0, 0x222C36, 0x0C1014),
        },
        new()
        {
            Id = -5, Folder = "FirstLight", Name = "First Light", Composer = "Lumivex Sound Lab", Illustrator = "Lumivex Team",
            Bpm = 110, Root = 67, Scale = SongSpec.Major, Progression = [0, 4, 5, 3],
            Form = [("intro", 2, 0), ("verse", 12, 1), ("build", 2, 2), ("chorus", 8, 3), ("outro", 4, 0)],
            Seed = 505, Style = ChartStyle.Tutorial, RemoteId = BuiltinContentIds.TutorialSongRemoteId,
            Levels = [new LevelSpec(-50, LevelDifficulty.Easy, "EZ", 1, 0, BuiltinContentIds.TutorialLevelRemoteId)],
            Palette = new(0x3B5B92, 0xFFC9A3, 0xFFF6D8, 0x7D8FB8, 0x45527A),
        },
        // the winter activity's songs
        new()
        {
            Id = -8, Folder = "Frostglass", Name = "Frostglass", Composer = "Ilse Marren", Illustrator = "Ivo Brandt",
            Bpm = 128, Root = 59, Scale = SongSpec.Minor, Progression = [0, 5, 3, 4],
            Form = [("intro", 4, 0), ("verse", 8, 1), ("build", 4, 2), ("chorus", 8, 3), ("break", 4, 0), ("build", 4, 2), ("chorus", 8, 3), ("outro", 2, 0)],
            Seed = 808,
            Levels = Levels(-8, (LevelDifficulty.Easy, "EZ", 3), (LevelDifficulty.Hard, "HD", 9), (LevelDifficulty.Insane, "IN", 13), (LevelDifficulty.Another, "AT", 15)),
            Palette = new(0x0B1630, 0x9CC7E8, 0xFFFFFF, 0x5F7FA8, 0xDDE9F5),
        },
        new()
        {
            Id = -14, Folder = "Snowlight", Name = "Snowlight", Composer = "Ilse Marren", Illustrator = "Mara Quill",
            Bpm = 96, Root = 69, Scale = SongSpec.Major, Progression = [0, 5, 3, 4],
            Form = [("intro", 2, 0), ("verse", 8, 1), ("chorus", 8, 3), ("break", 4, 0), ("chorus", 8, 3), ("outro", 2, 0)],
            Seed = 1414,
            Levels = Levels(-14, (LevelDifficulty.Easy, "EZ", 2), (LevelDifficulty.Hard, "HD", 6), (LevelDifficulty.Insane, "IN", 11)),
            Palette = new(0x2A2F4F, 0xC9B8E8, 0xFFF0F8, 0x8D86B8, 0xEDEAF7),
        },
        new()
        {
            Id = -13, Folder = "AuroraDrift", Name = "Aurora Drift", Composer = "Sable Orchard", Illustrator = "Kest",
            Bpm = 150, Root = 61, Scale = SongSpec.Minor, Progression = [0, 3, 5, 6],
            Form = [("intro", 4, 0), ("verse", 8, 1), ("build", 4, 2), ("chorus", 12, 3), ("break", 4, 0), ("build", 4, 2), ("chorus", 12, 3), ("outro", 2, 0)],
            TempoChanges = [(28, 120), (32, 150)],
            Seed = 1313,
            Levels = Levels(-13, (LevelDifficulty.Easy, "EZ", 4), (LevelDifficulty.Hard, "HD", 9), (LevelDifficulty.Insane, "IN", 13.5f)),
            Palette = new(0x020A1A, 0x1E5A5A, 0x7CFFB2, 0x0B2233, 0x050D18),
        },
        // the festival activity's songs
        new()
        {
            Id = -15, Folder = "LanternParade", Name = "Lantern Parade", Composer = "Noor Vale", Illustrator = "Kest",
            Bpm = 132, Root = 67, Scale = SongSpec.Major, Progression = [0, 4, 5, 3], Form = LongForm, Seed = 1515,
            Levels = Levels(-15, (LevelDifficulty.Easy, "EZ", 2), (LevelDifficulty.Hard, "HD", 7), (LevelDifficulty.Insane, "IN", 12)),
            Palette = new(0x1A0F2E, 0xD9544D, 0xFFC857, 0x4B1D3F, 0x1C0B19),
        },
        new()
        {
            Id = -16, Folder = "RibbonDance", Name = "Ribbon Dance", Composer = "Hollow Reed", Illustrator = "Mara Quill",
            Bpm = 160, Root = 64, Scale = SongSpec.Major, Progression = [0, 5, 3, 4],
            Form = [("intro", 4, 0), ("verse", 8, 1), ("build", 4, 2), ("chorus", 12, 3), ("break", 4, 0), ("build", 4, 2), ("chorus", 16, 3), ("outro", 4, 0)],
            Seed = 1616,
            Levels = Levels(-16, (LevelDifficulty.Easy, "EZ", 4), (LevelDifficulty.Hard, "HD", 10), (LevelDifficulty.Insane, "IN", 14)),
            Palette = new(0x3A0F3F, 0xF28FB0, 0xFFF1A8, 0x8E3B6E, 0x2E0C33),
        },
        new()
        {
            Id = -17, Folder = "FireflyMarket", Name = "Firefly Market", Composer = "Noor Vale", Illustrator = "Ivo Brandt",
            Bpm = 118, Root = 62, Scale = SongSpec.Dorian, Progression = [0, 3, 0, 4],
            Form = [("intro", 4, 0), ("verse", 8, 1), ("build", 4, 2), ("chorus", 8, 3), ("break", 4, 0), ("chorus", 8, 3), ("outro", 4, 0)],
            Seed = 1717,
            Levels = Levels(-17, (LevelDifficulty.Easy, "EZ", 3), (LevelDifficulty.Hard, "HD", 8)),
            Palette = new(0x08140F, 0x2F5D3A, 0xE9FF70, 0x15301E, 0x040A07),
        },
        new()
        {
            Id = -18, Folder = "MidsummerDrum", Name = "Midsummer Drum", Composer = "Hollow Reed", Illustrator = "Kest",
            Bpm = 168, Root = 57, Scale = SongSpec.Minor, Progression = [0, 6, 5, 6],
            Form = [("intro", 4, 0), ("verse", 8, 1), ("build", 4, 2), ("chorus", 16, 3), ("break", 4, 0), ("build", 4, 2), ("chorus", 16, 3), ("outro", 4, 0)],
            Seed = 1818,
            Levels = Levels(-18, (LevelDifficulty.Easy, "EZ", 5), (LevelDifficulty.Hard, "HD", 11), (LevelDifficulty.Insane, "IN", 14.5f), (LevelDifficulty.Another, "AT", 16)),
            Palette = new(0x240B06, 0xF26B21, 0xFFE08A, 0x5C1A0B, 0x180502),
        },
    ];
}
