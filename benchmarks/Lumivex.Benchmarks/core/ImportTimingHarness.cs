using System.Diagnostics;
using System.Globalization;
using Lumivex.Core.Framework;
using Lumivex.Core.Import;
using Lumivex.Core.Platforms;
using Lumivex.Platform.Device;
using Lumivex.Platform.Hosting;
using Lumivex.Core.Models.Managers;
using Lumivex.Platform.UI;

namespace Lumivex.Benchmarks.Core;

/// <summary>
/// A whole import of a large package (the large chart, a long noisy song, a picture), timed end to end:
/// outside any frame loop (the import called directly on a thread without a frame context), and in the real
/// game (the library open in its window, the package dropped on the window through SDL's queue) from the drop
/// to the end of the import and to the song's tile showing in the library. Run it under Xvfb:
/// <code>xvfb-run -a -s '-screen 0 1920x1080x24' dotnet run -c Release --project benchmarks/Lumivex.Benchmarks -- import-timing [runs] [screenshot folder]</code>
/// With a folder it keeps a frame of the first timed import while it runs and one once its tile shows.
/// </summary>
internal static class ImportTimingHarness
{
    public const string Command = "import-timing";
    private const string LibraryScene = "Scenes/LibraryScene";
    private const string SongName = "Large";
    // a 200 s song makes the package about the size of the largest packages players import (17.7 MB)
    private const int SongSeconds = 200;

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 3;
        var shots = args.Length > 1 ? Path.GetFullPath(args[1]) : null;
        var folder = Path.Combine(Path.GetTempPath(), "lumivex-import-timing-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var folders = EngineFolders.Current;
        var preferences = PlayerPrefs.Store;
        var buildSettings = GameApplication.BuildSettingsPath;
        try
        {
            var package = Path.Combine(folder, SongName + ".pez");
            ImportUnpackBenchmarks.WritePackage(package, SongSeconds);
            Console.WriteLine($"package: {new FileInfo(package).Length / 1048576.0:0.0} MB, {runs} timed runs after one warm-up each");
            GameApplication.BuildSettingsPath = Path.Combine(folder, "no-build-settings.json");

            var outside = Outside(Path.Combine(folder, "outside"), package, runs);
            var game = InGame(Path.Combine(folder, "game"), package, runs, shots);
            if (game.Count < runs)
            {
                Console.Error.WriteLine("the game ended before every import was timed");
                return 1;
            }

            Console.WriteLine();
            Console.WriteLine("| run | outside the loop ms | in the game: drop to import end ms | frames | drop to tile in library ms |");
            Console.WriteLine("|---|---|---|---|---|");
            for (var i = 0; i < runs; i++)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1:F0} | {2:F0} | {3} | {4:F0} |",
                    i + 1, outside[i], game[i].Import, game[i].Frames, game[i].Listed));
            var outsideMedian = Median(outside);
            var gameMedian = Median(game.Select(g => g.Import).ToList());
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "median: outside {0:F0} ms, in the game {1:F0} ms (ratio {2:F2}), listed after {3:F0} ms (the library waits {4} ms before it refreshes)",
                outsideMedian, gameMedian, gameMedian / outsideMedian, Median(game.Select(g => g.Listed).ToList()),
                Lumivex.GameUI.Import.LevelImportDetecter.RefreshDelayMilliseconds));
            return 0;
        }
        finally
        {
            GameApplication.ResetForTests();
            GameApplication.BuildSettingsPath = buildSettings;
            PlayerPrefs.Store = preferences;
            EngineFolders.Current = folders;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static void UseHome(string home)
    {
        EngineFolders.Current = EngineFolders.ForHome(home).EnsureCreated();
        PlayerPrefs.UseFolder(Path.Combine(home, ".config", EngineFolders.ApplicationFolderName));
    }

    /// <summary>The import as the game's registry builds it, awaited on a thread without a frame context.</summary>
    private static List<double> Outside(string home, string package, int runs)
    {
        UseHome(home);
        var resolver = GameApplication.BuildRegistrationChain(new DependencyResolver());
        resolver.AddImplementationCreator<IImportedLevelManager>(static r => new ImportedLevelManager(r));
        var times = new List<double>();
        for (var i = 0; i <= runs; i++)
        {
            var command = new LevelImportCommand(package, resolver);
            var watch = Stopwatch.StartNew();
            command.DoAsync().GetAwaiter().GetResult();
            watch.Stop();
            if (command.ErrorMessages.Count > 0)
                throw new InvalidOperationException("import failed: " + string.Join("; ", command.ErrorMessages));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "outside{0}: {1:F0} ms", i == 0 ? " (warm-up)" : " " + i, watch.Elapsed.TotalMilliseconds));
            if (i > 0)
                times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private sealed record GameRun(double Import, int Frames, double Listed);

    /// <summary>Sees when the game's import ends, on whatever thread ends it.</summary>
    private sealed class TimedImportManager(ILevelImportManager inner) : ILevelImportManager
    {
        public volatile bool Ended;

        public Task<bool> AutoDeleteMetaByLocalScan() => inner.AutoDeleteMetaByLocalScan();

        public Task ManuallyImportAsync(LevelImportCommand command, bool needExtractFileToLocalLevelPath)
        {
            var task = inner.ManuallyImportAsync(command, needExtractFileToLocalLevelPath);
            task.ContinueWith(_ => Ended = true, TaskContinuationOptions.ExecuteSynchronously);
            return task;
        }
    }

    /// <summary>The real game on the library screen; the package dropped on the window once the screen has settled, again after each import.</summary>
    private static List<GameRun> InGame(string home, string package, int runs, string? shots)
    {
        if (shots != null)
            Directory.CreateDirectory(shots);
        UseHome(home);
        var results = new List<GameRun>();
        WindowHost? host = null;
        TimedImportManager? timed = null;
        var watch = new Stopwatch();
        var settle = Stopwatch.StartNew();
        var frame = 0;
        var dropFrame = 0;
        var run = 0;
        var tilesBefore = 0;
        double importMs = 0;
        var importFrames = 0;
        var state = 0; // 0 settling, 1 importing, 2 waiting for the tile
        var limit = Stopwatch.StartNew();

        void OnFrame()
        {
            frame++;
            if (limit.Elapsed > TimeSpan.FromMinutes(5))
            {
                Console.Error.WriteLine("gave up after five minutes, in state " + state);
                host!.RequestQuit();
                return;
            }
            switch (state)
            {
                case 0:
                    if (host!.Engine.Scenes.ActiveScene.Name != LibraryScene)
                    {
                        settle.Restart();
                        return;
                    }
                    if (settle.Elapsed < TimeSpan.FromSeconds(3))
                        return;
                    if (timed == null && GameApplication.DependencyResolver is DependencyResolver registry)
                    {
                        timed = new TimedImportManager(registry.GetImplementation<ILevelImportManager>());
                        registry.AddImplementation<ILevelImportManager>(timed);
                    }
                    timed!.Ended = false;
                    tilesBefore = Tiles(host.Engine);
                    host.PushDropFileEvent(package);
                    watch.Restart();
                    dropFrame = frame;
                    state = 1;
                    return;
                case 1:
                    if (!timed!.Ended)
                    {
                        if (shots != null && run == 1 && frame == dropFrame + 3)
                            host!.CaptureNextFrame(Path.Combine(shots, "importing.png"));
                        return;
                    }
                    importMs = watch.Elapsed.TotalMilliseconds;
                    importFrames = frame - dropFrame;
                    state = 2;
                    return;
                default:
                    if (Tiles(host!.Engine) <= tilesBefore)
                        return;
                    var listed = watch.Elapsed.TotalMilliseconds;
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "in the game{0}: import {1:F0} ms over {2} frames, tile after {3:F0} ms",
                        run == 0 ? " (warm-up)" : " " + run, importMs, importFrames, listed));
                    if (shots != null && run == 1)
                        host.CaptureNextFrame(Path.Combine(shots, "listed.png"));
                    if (run > 0)
                        results.Add(new GameRun(importMs, importFrames, listed));
                    run++;
                    settle.Restart();
                    state = 0;
                    if (run > runs)
                        host.RequestQuit();
                    return;
            }
        }

        GameApplication.ResetForTests();
        global::Lumivex.Program.RegisterTemplates();
        global::Lumivex.Program.RunHost(global::Lumivex.Program.GameOptions(LibraryScene, hidden: true), created =>
        {
            host = created;
            created.FrameRendered += _ => OnFrame();
        });
        Lumivex.ResourceManagement.TextureFactory.ResetForTests();
        return results;
    }

    // each import is a song of its own: one more tile of the name once the library has listed it
    private static int Tiles(Engine engine)
    {
        var count = 0;
        foreach (var root in engine.Scenes.AllRootNodes())
            foreach (var text in root.GetComponentsInChildren<Text>())
                if (text.IsActiveAndEnabled && text.Value.Trim() == SongName)
                    count++;
        return count;
    }
}
