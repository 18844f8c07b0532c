/*
 * Measures what one download through WebRequester costs in memory, with the test server running
 * inside the same process. RunAsync starts Serve on a loopback port, reads one address through
 * Read, then stops the server and prints the figures. The peak and allocation totals cover the
 * whole process, so the server's own buffers and the gzip block built by GzipMember count too.
 * That is why each kind needs a fresh process: an earlier read would leave its peak behind.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Reflection;
using Lumivex.ResourceManagement.Loaders;

namespace Lumivex.Benchmarks.Presentation;

/// <summary>
/// Peak memory of one hostile read by the byte loader's web request, in a process of its own:
/// an endless body, a gzip bomb (1 GiB of zeros in about 1 MB) or "file:///dev/zero", served or
/// read on this machine only. Prints the outcome, the peak resident set and the bytes allocated.
/// <code>dotnet run -c Release --project benchmarks/Lumivex.Benchmarks -- --hostile-read-probe endless|bomb|devzero [bound in bytes]</code>
/// </summary>
public static class HostileReadProbe
{
    public static async Task<int> RunAsync(string[] args)
    {
        // args[0] is the switch that selected the probe, so the kind is args[1] and the optional
        // byte limit args[2].
        var kind = args.Length > 1 ? args[1] : "endless";
        long? bound = args.Length > 2 ? long.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : null;
        using var listener = new HttpListener();
        // Stays within 47000 to 47999: process 12345 listens on 47345. Two processes whose ids
        // differ by a multiple of 1000 get the same port.
        var port = 47000 + Environment.ProcessId % 1000;
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        using var stop = new CancellationTokenSource();
        var serving = Serve(listener, stop.Token);

        var uri = kind switch
        {
            "endless" => $"http://127.0.0.1:{port}/endless?grant=probe",
            "bomb" => $"http://127.0.0.1:{port}/bomb.png?grant=probe",
            "devzero" => "file:///dev/zero",
            _ => throw new ArgumentException("endless, bomb or devzero"),
        };
        var web = new WebRequester(timeout: TimeSpan.FromSeconds(120));
        var clock = Stopwatch.StartNew();
        string outcome;
        try
        {
            var bytes = await Read(web, uri, bound);
            outcome = $"read {bytes.LongLength} bytes";
        }
        catch (Exception e)
        {
            // A refused or failed read is a result to report, so it becomes text and the figures
            // are still printed.
            outcome = $"{e.GetType().Name}: {e.Message}";
        }
        clock.Stop();
        // Cancelling first ends the sending loops; stopping the listener then fails the pending
        // accept, which lets Serve return and the await below finish.
        stop.Cancel();
        listener.Stop();
        Console.WriteLine($"{kind}: {outcome}");
        Console.WriteLine($"peak resident set {PeakResidentMiB():0.0} MiB, allocated {GC.GetTotalAllocatedBytes(true) / 1048576.0:0.0} MiB, {clock.Elapsed.TotalSeconds:0.0} s");
        try
        {
            await serving;
        }
        catch (Exception)
        {
            // the listener was stopped under a running answer
        }
        return 0;
    }

    // the bounded overload where the build has one, else the plain read
    private static Task<byte[]> Read(WebRequester web, string uri, long? bound)
    {
        // Looked up by reflection so this compiles whether or not the overload exists. Without the
        // overload, a given bound has no effect.
        var bounded = typeof(WebRequester).GetMethod("GetBytesAsync", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(string), typeof(long), typeof(CancellationToken) });
        if (bound != null && bounded != null)
            return (Task<byte[]>)bounded.Invoke(web, new object[] { uri, bound.Value, CancellationToken.None })!;
        return web.GetBytesAsync(uri);
    }

    private static double PeakResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            // The value follows the six-character label in KiB: "VmHWM: 204800 kB" gives 200.0
            // MiB.
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }
        return Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
    }

    private static async Task Serve(HttpListener listener, CancellationToken stop)
    {
        var member = GzipMember();
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            // Each answer runs on its own task so accepting continues. Nobody awaits it, so it
            // handles its own failures.
            _ = Task.Run(async () =>
            {
                var response = context.Response;
                try
                {
                    // Chunked sending declares no length, so the reader cannot tell the size
                    // beforehand.
                    response.SendChunked = true;
                    if (context.Request.Url!.AbsolutePath.StartsWith("/bomb", StringComparison.Ordinal))
                    {
                        response.AddHeader("Content-Encoding", "gzip");
                        // Gzip members may be joined end to end, so 1024 copies of the 1 MiB block
                        // unpack as one 1 GiB stream.
                        for (var i = 0; i < 1024 && !stop.IsCancellationRequested; i++)
                            await response.OutputStream.WriteAsync(member, stop);
                    }
                    else
                    {
                        var chunk = new byte[64 * 1024];
                        // The shift binds before the comparison: the limit is 4 GiB, or 65,536
                        // chunks, which needs a long counter.
                        for (var sent = 0L; sent < 4L << 30 && !stop.IsCancellationRequested; sent += chunk.Length)
                            await response.OutputStream.WriteAsync(chunk, stop);
                    }
                    response.Close();
                }
                catch (Exception)
                {
                    // the reader hung up
                    response.Abort();
                }
            }, stop);
        }
    }

    private static byte[] GzipMember()
    {
        using var packed = new MemoryStream();
        // The gzip stream must be closed before ToArray, since closing writes its trailer; the
        // last argument keeps the memory stream open.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, true))
            gzip.Write(new byte[1 << 20]);
        return packed.ToArray();
    }
}
