/*
 * Runs the content steps named on the command line, or all of them when none is given. It first
 * finds the assets folder and composes every song into a score, whichever steps were asked for,
 * because music, charts and catalogue read the same scores and so agree on timing. Steps run in
 * the order written here, not in the order of the arguments. The sheet and spectrogram commands
 * take file paths as further arguments and run only when named first.
 */
using System.Globalization;
using Lumivex.ContentTools;
using Lumivex.ContentTools.Charts;
using Lumivex.ContentTools.Music;
using Lumivex.Data;
using Newtonsoft.Json;

// Remakes the packaged content. Steps: music, charts, catalogue, art, menumusic, ui, event, play, sounds (or all).
// Example: dotnet run -c Release --project tools/Lumivex.ContentTools -- charts catalogue
var steps = args.Length == 0 ? new[] { "all" } : args;
var assets = Paths.Assets();
Console.WriteLine($"assets: {assets}");
// A name that matches no step is ignored without an error.
bool Wants(string step) => steps.Contains(step) || steps.Contains("all");

// Keyed by song id, so two songs with the same id would stop the tool here.
var scores = Songs.All.ToDictionary(s => s.Id, Composer.Compose);

if (Wants("music"))
{
    // Songs can render side by side because each has its own score, temporary WAV and output
    // folder; the dictionary is only read. This depends on every song having a different Folder.
    Parallel.ForEach(Songs.All, song =>
    {
        var score = scores[song.Id];
        var folder = Directory.CreateDirectory(Path.Combine(assets, "Builtin", song.Folder)).FullName;
        var wav = Path.Combine(Path.GetTempPath(), $"lumivex-{song.Folder}.wav");
        Synth.WriteWav(wav, Synth.Render(score), 2);
        Synth.EncodeOgg(wav, Path.Combine(folder, "music.ogg"), 0);
        File.Delete(wav);
        Console.WriteLine($"music {song.Name}: {score.LengthSeconds:F1} s");
    });
}

if (Wants("charts"))
{
    foreach (var song in Songs.All)
    {
        var folder = Directory.CreateDirectory(Path.Combine(assets, "Builtin", song.Folder)).FullName;
        foreach (var level in song.Levels)
        {
            // The score is shared by the song's levels; only the level passed in differs, and its
            // label names the file, so EZ becomes ez.json.
            var chart = Charter.Write(scores[song.Id], level);
            File.WriteAllText(Path.Combine(folder, level.FileName), ChartJson.Write(chart));
            // Gathered only for the line printed below; the chart is already on disk.
            var notes = chart.JudgementLineData!.SelectMany(l => l.NoteData!).ToList();
            Console.WriteLine($"chart {song.Name} {level.Label}: {notes.Count} notes " +
                string.Join(" ", notes.GroupBy(n => n.NoteType).OrderBy(g => g.Key).Select(g => $"{g.Key}={g.Count()}")));
        }
    }
}

if (Wants("catalogue"))
{
    var catalogue = new BuiltinDbConfiguration
    {
        // the authoring stamp: only its change matters, the game never parses it
        databaseVersion = DateTime.Now.ToString(CultureInfo.InvariantCulture),
        songModelConfigurations = Songs.All.Select(song =>
        {
            var score = scores[song.Id];
            // A song without an energy 3 section, such as Steady Pulse, is previewed from its
            // first section.
            var chorus = score.Sections.FirstOrDefault(s => s.Energy == 3) ?? score.Sections[0];
            // Glasswing's chorus starts at bar 16, which is beat 64, or 27.04 s at 142 beats per
            // minute. Its preview then ends at 47.04 s; for a late chorus the end is cut to the
            // last bar, leaving out the 2 s tail.
            var previewBegin = Math.Round(score.TimeOf(chorus.StartBar * 4.0), 2);
            return new BuiltinDbConfiguration.SongModelConfiguration
            {
                id = song.Id,
                remoteId = song.RemoteId,
                name = song.Name,
                composer = song.Composer,
                illustrator = song.Illustrator,
                bpm = (float)song.Bpm,
                previewBegin = (float)previewBegin,
                previewEnd = (float)Math.Min(previewBegin + 20, Math.Round(score.LengthSeconds - 2, 2)),
                musicUri = song.StreamingFolder + "music.ogg",
                illustrationUri = song.StreamingFolder + "illustration.jpg",
                difficultyModelConfigurations = song.Levels.Select(level => new BuiltinDbConfiguration.DifficultyModelConfiguration
                {
                    id = level.Id,
                    remoteId = level.RemoteId,
                    difficultyType = level.Type,
                    charter = Songs.Charter,
                    difficulty = level.Label + " " + level.Number.ToString(CultureInfo.InvariantCulture),
                    chartUri = song.StreamingFolder + level.FileName,
                    assetsUri = "",
                    checksum = "",
                    ranked = false,
                }).ToArray(),
            };
        }).ToArray(),
    };
    // The music and chart addresses above repeat the folder and file names used by the other
    // steps, so a renamed song needs all three run again. The Levels folder must already exist.
    File.WriteAllText(Path.Combine(assets, "Levels", "BuiltinLevels.json"), JsonConvert.SerializeObject(catalogue, Formatting.Indented) + "\n");
    Console.WriteLine("catalogue written");
}

if (Wants("art"))
{
    Lumivex.ContentTools.Art.Illustrations.WriteAll(assets);
    Lumivex.ContentTools.Art.Illustrations.WriteStoryPages(assets);
}
if (Wants("menumusic"))
    Lumivex.ContentTools.Music.MenuMusic.WriteMusic(assets);
if (Wants("ui"))
    Lumivex.ContentTools.Art.ScreenArt.WriteAll(assets);
if (Wants("event"))
    Lumivex.ContentTools.Art.EventArt.WriteAll(assets);
if (Wants("play"))
    Lumivex.ContentTools.Art.PlayArt.WriteAll(assets);
// a look at pictures: "sheet OUTPUT.png DIR-OR-FILES..." (not part of "all")
if (steps.Length >= 3 && steps[0] == "sheet")
{
    // A folder is replaced by the PNG and JPG files at any depth below it, sorted so the sheet
    // keeps the same order; any other argument is passed on as a file.
    var files = steps.Skip(2).SelectMany<string, string>(p => Directory.Exists(p)
        ? Directory.EnumerateFiles(p, "*.*", SearchOption.AllDirectories).Where(f => f.EndsWith(".png") || f.EndsWith(".jpg")).Order()
        : [p]).ToList();
    Lumivex.ContentTools.Art.ContactSheet.Write(files, steps[1], int.Parse(Environment.GetEnvironmentVariable("SHEET_CELL") ?? "256"), int.Parse(Environment.GetEnvironmentVariable("SHEET_COLUMNS") ?? "6"));
}
// a look at a mix: "spectrogram OUTPUT.png MUSIC.ogg" (not part of "all")
if (steps.Length == 3 && steps[0] == "spectrogram")
    Lumivex.ContentTools.Music.Spectrogram.Write(steps[2], steps[1]);
if (Wants("sounds"))
    Lumivex.ContentTools.Music.HitSounds.WriteAll(assets);

namespace Lumivex.ContentTools
{
    public static class Paths
    {
        /// <summary>src/Lumivex/assets of the repository the tool is run in.</summary>
        public static string Assets()
        {
            // Climbs from the working directory, not from the program's own location, and takes
            // the nearest folder that holds the solution file. Parent is null above the root,
            // which ends the loop.
            for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Lumivex.slnx")))
                    return Path.Combine(dir.FullName, "src", "Lumivex", "assets");
            throw new DirectoryNotFoundException("run the tool inside the repository (Lumivex.slnx not found)");
        }
    }
}
