/*
 * Compares unpacking the same zip package by blocking outside a frame context with unpacking it
 * while a frame context is pumped every 16 ms. Setup writes the package once through WritePackage,
 * which ImportTimingHarness also calls for a longer song. Each benchmark call then extracts into a
 * new numbered folder under the temporary folder, and Cleanup deletes that whole folder.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lumivex.Benchmarks.Gameplay;
using Lumivex.Core.Utils;
using Lumivex.Platform.Tasks;

namespace Lumivex.Benchmarks.Core;

/// <summary>
/// Unpacking a large chart package (the large generated chart, a three-minute song, a picture; about 17 MB):
/// outside any frame loop, and started on a frame thread whose context runs once every 16 ms as the window's does.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ImportUnpackBenchmarks
{
    private string _folder = string.Empty;
    private string _package = string.Empty;
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "lumivex-unpack-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        _package = Path.Combine(_folder, "large.pez");
        WritePackage(_package);
        Console.WriteLine($"package: {new FileInfo(_package).Length / 1048576.0:0.0} MB");
    }

    /// <summary>The large chart, a noisy 44.1 kHz mono song (noise packs badly, as music does) and a picture.</summary>
    public static void WritePackage(string path, int seconds = 180)
    {
        var random = new Random(9);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // In Create mode a zip archive allows only one open entry at a time, so each entry's
        // stream is closed before the next entry is created.
        using (var writer = new StreamWriter(zip.CreateEntry("chart.json").Open()))
            writer.Write(Newtonsoft.Json.JsonConvert.SerializeObject(DenseChart.Generate(seed: 42)));
        using (var song = zip.CreateEntry("song.wav").Open())
        {
            const int rate = 44100;
            // Two bytes per 16-bit sample: 180 seconds give 44,100 * 180 * 2 = 15,876,000 bytes,
            // nearly the whole package.
            var samples = new byte[rate * seconds * 2];
            for (var i = 0; i < samples.Length; i += 2)
            {
                // Since i counts bytes and moves by 2, the sample index is i / 2 and the tone
                // comes out at 330 Hz. The sum stays within 14,000 either way, so the cast to
                // short cannot overflow.
                var v = (short)(Math.Sin(i * Math.PI * 330 / rate) * 8000 + random.Next(-6000, 6000));
                samples[i] = (byte)v;
                samples[i + 1] = (byte)(v >> 8);
            }
            var header = new BinaryWriter(song);
            header.Write("RIFF"u8);
            // The RIFF size counts what follows this field: 4 bytes of WAVE, 24 of the format
            // chunk, 8 of the data chunk's header, then the samples.
            header.Write(36 + samples.Length);
            header.Write("WAVEfmt "u8);
            header.Write(16);
            header.Write((short)1);
            header.Write((short)1);
            header.Write(rate);
            header.Write(rate * 2);
            header.Write((short)2);
            header.Write((short)16);
            header.Write("data"u8);
            header.Write(samples.Length);
            header.Write(samples);
        }
        using (var info = new StreamWriter(zip.CreateEntry("info.txt").Open()))
            info.Write("#\nName: Large\nSong: song.wav\nPicture: bg.jpg\nChart: chart.json\nLevel: IN Lv.15\n");
        var picture = new byte[400_000];
        random.NextBytes(picture);
        using (var bg = zip.CreateEntry("bg.jpg").Open())
            bg.Write(picture);
    }

    [Benchmark(Baseline = true)]
    public void OutsideTheFrameLoop()
    {
        using var zip = ZipFile.OpenRead(_package);
        IOUtils.ExtractAllAsync(zip, Target()).GetAwaiter().GetResult();
    }

    [Benchmark]
    public int OnTheFrameThread()
    {
        var previous = SynchronizationContext.Current;
        var frame = new FrameSynchronizationContext(Environment.CurrentManagedThreadId);
        SynchronizationContext.SetSynchronizationContext(frame);
        try
        {
            using var zip = ZipFile.OpenRead(_package);
            // This must start after the context is set, so that the await inside Unpack captures
            // it and the continuation waits for Pump.
            var task = Unpack(zip, Target());
            var frames = 0;
            // Blocking on an unfinished task here would deadlock, as its continuation needs this
            // thread to pump. Completion is noticed only after a pump, so the measured time moves
            // in steps of at least 16 ms.
            while (!task.IsCompleted)
            {
                Thread.Sleep(16);
                frame.Pump();
                frames++;
            }
            task.GetAwaiter().GetResult();
            return frames;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    // as the import awaits it: the rest of the import goes on on the frame thread
    private static async Task Unpack(ZipArchive zip, string target) => await IOUtils.ExtractAllAsync(zip, target);

    private string Target()
    {
        // The counter is never reset, so no extraction meets files left by an earlier one.
        var target = Path.Combine(_folder, "out" + _run++);
        Directory.CreateDirectory(target);
        return target;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
