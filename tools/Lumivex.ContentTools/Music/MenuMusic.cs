/*
 * Produces a looping track for each entry in Loops, and the cover images for the menu's catalogue.
 * A track goes from Spec through the composer and synth, is folded into a loop, levelled, written
 * as a temporary WAV and encoded to Ogg. Covers find their entry by unlock id and reuse its
 * palette and seed, so the table ties sound and picture together. Tracks are built in parallel, so
 * each iteration keeps to its own buffers and files.
 */
using Lumivex.ContentTools.Art;
using Lumivex.Data;

namespace Lumivex.ContentTools.Music;

/// <summary>The menu's music: calm loops (a quiet half, then a half with drums) that wrap without a seam.</summary>
public static class MenuMusic
{
    private sealed record Loop(string UnlockId, double Bpm, int Root, int[] Scale, int[] Progression, Palette Palette, int Seed);

    /// <summary>
    /// Progressions hold scale degrees counted from 0. Changing a seed alters both the melody and
    /// the cover.
    /// </summary>
    private static readonly Loop[] Loops =
    [
        new("bgm_daybreak", 96, 65, SongSpec.Major, [0, 4, 5, 3], new(0x3B5B92, 0xFFC9A3, 0xFFF6D8, 0x7D8FB8, 0x45527A), 31),
        new("bgm_lanterns", 88, 62, SongSpec.Major, [0, 3, 4, 3], new(0x1A0F2E, 0xD9544D, 0xFFC857, 0x4B1D3F, 0x1C0B19), 32),
        new("bgm_undertow", 104, 57, SongSpec.Minor, [0, 5, 6, 4], new(0x03121F, 0x0E5E6F, 0x4FFFE0, 0x0A3340, 0x021018), 33),
    ];

    /// <summary>
    /// Eight bars at energy 0 and eight at energy 1 make 64 beats, or 40 seconds at 96 BPM. The
    /// lead plays only in the second half.
    /// </summary>
    private static SongSpec Spec(Loop loop) => new()
    {
        Id = 0, Folder = loop.UnlockId, Name = loop.UnlockId, Composer = "", Illustrator = "",
        Bpm = loop.Bpm, Root = loop.Root, Scale = loop.Scale, Progression = loop.Progression, Seed = loop.Seed,
        Form = [("calm", 8, 0), ("verse", 8, 1)], Levels = [], Palette = loop.Palette,
    };

    public static void WriteMusic(string assets)
    {
        Parallel.ForEach(Loops, loop =>
        {
            var score = Composer.Compose(Spec(loop));
            var samples = Synth.Render(score);
            // fold the tail after the last bar back onto the start, so the loop joins seamlessly
            var loopFrames = (int)Math.Round(score.TimeOf(score.TotalBeats) * Synth.SampleRate);
            // Two values per frame, left and right interleaved. The even length lets the modulo
            // below wrap a sample onto its own channel: index looped.Length + 5 is added to index
            // 5.
            var looped = new float[loopFrames * 2];
            for (var i = 0; i < samples.Length; i++)
                looped[i % looped.Length] += samples[i];
            // The peak is taken after folding, because the tail adds to the opening notes and can
            // raise it.
            var peak = looped.Max(MathF.Abs);
            for (var i = 0; i < looped.Length; i++)
                looped[i] *= 0.85f / peak;
            var folder = Directory.CreateDirectory(Path.Combine(assets, "Music", loop.UnlockId)).FullName;
            // The unlock id in the name keeps parallel iterations from writing to the same
            // temporary file, so ids in Loops must be unique.
            var wav = Path.Combine(Path.GetTempPath(), $"lumivex-{loop.UnlockId}.wav");
            Synth.WriteWav(wav, looped, 2);
            Synth.EncodeOgg(wav, Path.Combine(folder, "music.ogg"), -1);
            File.Delete(wav);
            Console.WriteLine($"menu music {loop.UnlockId}: {loopFrames / (double)Synth.SampleRate:F1} s");
        });
    }

    public static void WriteCovers(string assets, ThemesConfiguration catalogue)
    {
        foreach (var bgm in catalogue.bgms)
        {
            // A catalogue entry without a loop of its own gets the first loop's palette and seed
            // rather than failing.
            var loop = Loops.FirstOrDefault(l => l.UnlockId == bgm.unlockId) ?? Loops[0];
            var cover = Illustrations.Scene(512, 512, loop.Palette, loop.Seed, SceneFeature.Rings);
            cover.SavePng(ScreenArt.FileOf(assets, bgm.cover!));
            // The avatar is scaled from the finished cover, so the two always show the same scene.
            ScreenArt.Thumbnail(cover, 256).SavePng(ScreenArt.FileOf(assets, bgm.avatar!));
        }
    }
}
