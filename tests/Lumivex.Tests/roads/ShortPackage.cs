using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Lumivex.Tests.Roads;

/// <summary>
/// A playable package a player might drop on the game: the first seconds of a built-in chart over a quiet
/// generated tone, so a road's play takes seconds, not a whole song.
/// </summary>
internal static class ShortPackage
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets", "Builtin", "FirstLight");

    /// <summary>A picture for the song (a built-in illustration).</summary>
    public static byte[] Illustration() => File.ReadAllBytes(Path.Combine(Assets, "illustration.jpg"));

    public static string Write(string path, string name, float seconds = 10f)
    {
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            Add(zip, "info.txt", Encoding.UTF8.GetBytes($"#\nName: {name}\nSong: song.wav\nPicture: bg.jpg\nChart: chart.json\nLevel: EZ Lv.1\nComposer: Road Tester\nCharter: Road Tester\nPainter: Road Tester\n"));
            Add(zip, "chart.json", Chart(seconds));
            Add(zip, "song.wav", Tone(seconds));
            Add(zip, "bg.jpg", Illustration());
        }
        return path;
    }

    /// <summary>The built-in easy chart's notes of the first seconds, in the game's own chart form.</summary>
    public static byte[] Chart(float seconds)
    {
        var chart = JsonNode.Parse(File.ReadAllText(Path.Combine(Assets, "ez.json")))!.AsObject();
        var kept = 0;
        foreach (var line in chart["j"]!.AsArray())
        {
            var notes = line!["n"]!.AsArray();
            foreach (var note in notes.ToArray())
                if (note!["ht"]!.GetValue<double>() + (note["hd"]?.GetValue<double>() ?? 0) > seconds - 2)
                    notes.Remove(note);
            kept += notes.Count;
        }
        chart["m"]!["h"] = kept;
        return Encoding.UTF8.GetBytes(chart.ToJsonString());
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(data);
    }

    /// <summary>A quiet tone, 16-bit mono WAVE.</summary>
    public static byte[] Tone(float seconds) => Lumivex.Tests.Gameplay.PlayContext.Media.Wav(22050, seconds);
}
