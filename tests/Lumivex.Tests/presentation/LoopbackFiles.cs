/*
 * Runs an in-process web server so tests can load over real HTTP. StartAsync must finish before
 * Url is of use, since the base address is known only then. Tests set up content, failures and
 * gates per path, and HandleAsync checks them in the order gate, failure, file. The tables are
 * concurrent because requests run on server threads while the test changes them, and keys are
 * stored with exactly one leading slash to match the request path.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lumivex.Tests.Presentation;

/// <summary>
/// Files served over HTTP on 127.0.0.1 (a port of the system's choosing). A path can be held back
/// until released, made to fail a number of times first, or made to stall until the client gives up.
/// </summary>
public sealed class LoopbackFiles : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, byte[]> _files = new();
    private readonly ConcurrentDictionary<string, int> _failures = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    /// <summary>
    /// Cancelled on disposal, so handlers still waiting at a gate end.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    public static async Task<LoopbackFiles> StartAsync()
    {
        var server = new LoopbackFiles();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--urls", "http://127.0.0.1:0"] });
        builder.Logging.ClearProviders();
        server._app = builder.Build();
        server._app.Run(server.HandleAsync);
        await server._app.StartAsync();
        // Port 0 was requested, so the real port can be read from the server only after it has
        // started.
        var address = server._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/');
        return server;
    }

    public string Url(string path) => BaseUrl + "/" + path.TrimStart('/');

    public void Serve(string path, byte[] content) => _files["/" + path.TrimStart('/')] = content;

    /// <summary>The next <paramref name="times"/> requests of the path answer 500.</summary>
    public void FailNext(string path, int times) => _failures["/" + path.TrimStart('/')] = times;

    /// <summary>Requests of the path wait until <see cref="Release"/>.</summary>
    public void Hold(string path) => _gates["/" + path.TrimStart('/')] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string path)
    {
        // The gate is removed before it is opened: later requests pass straight through, while
        // those already waiting hold the gate's task and continue.
        if (_gates.TryRemove("/" + path.TrimStart('/'), out var gate))
            gate.TrySetResult();
    }

    public int Hits(string path) => _hits.GetValueOrDefault("/" + path.TrimStart('/'));

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // Counted before anything else, so held, failed and not-found requests count as hits too.
        _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (_gates.TryGetValue(path, out var gate))
        {
            // The wait ends when the gate opens, the client gives up or the server is disposed; in
            // the last two cases the handler returns without writing content.
            using var aborted = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stop.Token);
            try
            {
                await gate.Task.WaitAsync(aborted.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        // Checked after the gate, so a path that is both held and failing waits first. With two
        // failures set, the count goes 2, 1, 0 and the third request gets the file.
        if (_failures.TryGetValue(path, out var left) && left > 0)
        {
            _failures[path] = left - 1;
            context.Response.StatusCode = 500;
            return;
        }
        if (!_files.TryGetValue(path, out var content))
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.ContentType = "application/octet-stream";
        await context.Response.Body.WriteAsync(content);
    }

    public async ValueTask DisposeAsync()
    {
        // Waiting handlers are let go before StopAsync, which would otherwise wait for their
        // requests to finish.
        _stop.Cancel();
        foreach (var gate in _gates.Values)
            gate.TrySetResult();
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
