/*
 * Runs one Kestrel server that plays the community service for tests, either as the main API or as
 * the gateway. Each request passes through HandleAsync, which records it, lets a queued fault
 * replace or delay the answer, and otherwise routes it by path to a handler. The handlers read and
 * change the ServiceData passed to the constructor, while recorded requests, faults and the stall
 * signal belong to the instance. StartAsync must finish before BaseUrl is usable, since the port
 * is known only then. Tests queue faults with Fail, look at requests with Count or Last, and free
 * held requests with ReleaseStalls.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Lumivex.Tests.Community.TestService;

/// <summary>
/// Within the server the role decides one thing: the gateway answers 204 to a valid store login
/// whose account is not known to it, while the main API signs it in.
/// </summary>
public enum ServiceRole
{
    MainApi,
    Gateway,
}

/// <summary>The faults a route can be made to answer with instead of its normal answer.</summary>
public enum Fault
{
    /// <summary>401 with an empty body: the access token has expired.</summary>
    Blank401,

    /// <summary>401 whose body is an OAuth error object.</summary>
    OAuthError401,
    /// <summary>
    /// 403 with an empty body, so a client has only the status to go by.
    /// </summary>
    Forbidden403,
    /// <summary>
    /// 500 with a short plain-text body, which is not a JSON envelope.
    /// </summary>
    ServerError500,

    /// <summary>200 with a body that is not JSON.</summary>
    NonJsonBody,

    /// <summary>200 with an envelope that has neither "data" nor "total".</summary>
    MissingFields,

    /// <summary>Never answers until <see cref="TestServiceInstance.ReleaseStalls"/> or the client gives up.</summary>
    Stall,

    /// <summary>Like <see cref="Stall"/>, then a blank 401 once released.</summary>
    StallThenBlank401,
    /// <summary>
    /// 204 without a body, the same answer the gateway gives for a store account it does not know.
    /// </summary>
    NoContent204,

    /// <summary>200 with a JSON array streamed without a length, up to 256 MB or until the client hangs up.</summary>
    EndlessJsonBody,

    /// <summary>500 with 1 MB of text.</summary>
    LargeErrorBody,

    /// <summary>Holds the request until <see cref="TestServiceInstance.ReleaseStalls"/>, then answers it normally.</summary>
    HoldThenAnswer,

    /// <summary>200 with a file body streamed without a length, up to 4 GiB or until the client hangs up.</summary>
    EndlessFile,

    /// <summary>200 declaring 1 MiB, 1 KiB of it sent, then nothing until released or the client hangs up.</summary>
    StallAfterHeaders,

    /// <summary>200 with a gzip body of about 1 MB that unpacks to 1 GiB of zeros (Content-Encoding: gzip).</summary>
    GzipBomb,

    /// <summary>300 with a short body and no location.</summary>
    MultipleChoices300,

    /// <summary>302 without a location.</summary>
    Found302WithoutLocation,

    /// <summary>304 with an entity tag.</summary>
    NotModified304,

    /// <summary>302 to the same address, again and again.</summary>
    RedirectLoop,
}

/// <summary>
/// One instance of the loopback stand-in of the community service (the main API or the store
/// gateway) on Kestrel at 127.0.0.1 with a port of the system's choosing.
/// </summary>
public sealed class TestServiceInstance : IAsyncDisposable
{
    /// <summary>
    /// One queued fault. Its count changes as requests use it up, so it is touched only under the
    /// lock on the fault list. A used-up rule stays in the list with 0 remaining until Reset.
    /// </summary>
    private sealed class FaultRule
    {
        /// <summary>
        /// Null matches every HTTP method.
        /// </summary>
        public string? Method;
        public required string PathPrefix;
        public Fault Fault;
        public int Remaining;
    }

    private readonly ServiceData _data;
    private readonly CommunityTestService _owner;
    private readonly List<FaultRule> _faults = new();
    /// <summary>
    /// Concurrent because request handlers add to it on server threads while the test thread counts
    /// and reads.
    /// </summary>
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    /// <summary>
    /// A one-shot signal, replaced at each release. Continuations run asynchronously so that a
    /// released handler does not run inside the test's call to ReleaseStalls.
    /// </summary>
    private TaskCompletionSource _stallRelease = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Null until StartAsync, which lets DisposeAsync work on an instance that was never started.
    /// </summary>
    private WebApplication? _app;

    internal TestServiceInstance(ServiceRole role, ServiceData data, CommunityTestService owner)
    {
        Role = role;
        _data = data;
        _owner = owner;
    }

    public ServiceRole Role { get; }

    /// <summary>The instance's address with a trailing "/", e.g. "http://127.0.0.1:40123/".</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>
    /// A copy taken at the time of the call; requests that arrive later do not appear in it.
    /// </summary>
    public IReadOnlyCollection<RecordedRequest> Requests => _requests.ToArray();

    /// <summary>
    /// Compares the whole decoded path, case-sensitively and without the query, so "/songs" does
    /// not count "/songs/x". Requests answered by a fault count too, because recording comes first.
    /// </summary>
    public int Count(string method, string path) =>
        _requests.Count(r => r.Method == method && r.Path == path);

    /// <summary>
    /// The prefix is plain text and not a path segment: "/song" also counts "/songs" and
    /// "/songs/x".
    /// </summary>
    public int CountPrefix(string method, string pathPrefix) =>
        _requests.Count(r => r.Method == method && r.Path.StartsWith(pathPrefix, StringComparison.Ordinal));

    /// <summary>
    /// Searches from the newest arrival. When nothing matches, it throws with the list of received
    /// requests, so a failing test shows what was sent instead.
    /// </summary>
    public RecordedRequest Last(string method, string path) =>
        _requests.LastOrDefault(r => r.Method == method && r.Path == path)
        ?? throw new InvalidOperationException($"no {method} {path} was received; got: {string.Join(", ", _requests)}");

    public RecordedRequest LastRequest => _requests.LastOrDefault() ?? throw new InvalidOperationException("no request was received");

    /// <summary>Answers the next <paramref name="times"/> requests whose path starts with the prefix with the fault.</summary>
    public void Fail(string? method, string pathPrefix, Fault fault, int times = 1)
    {
        // Rules are used in the order they were added, so two calls for the same prefix answer
        // with the first fault until it is used up and then with the second. The prefix "/songs"
        // also catches "/songs/x", and a count of 0 never matches.
        lock (_faults)
            _faults.Add(new FaultRule { Method = method, PathPrefix = pathPrefix, Fault = fault, Remaining = times });
    }

    public void ReleaseStalls()
    {
        // The new signal is put in place before the old one is completed. Requests already waiting
        // hold the old task and go on, while requests that start afterwards get a fresh one and
        // stall again.
        var release = Interlocked.Exchange(ref _stallRelease, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        release.TrySetResult();
    }

    /// <summary>Forgets recorded requests and faults.</summary>
    public void Reset()
    {
        // Faults are cleared before the release, and the release lets handlers still held by an
        // earlier test finish instead of waiting for their client to give up.
        _requests.Clear();
        lock (_faults)
            _faults.Clear();
        ReleaseStalls();
    }

    internal async Task StartAsync()
    {
        // Port 0 asks the system for a free port, so several instances and test runs can listen
        // side by side.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = new[] { "--urls", "http://127.0.0.1:0" },
        });
        // Without logging providers the server writes no log lines into the test output.
        builder.Logging.ClearProviders();
        _app = builder.Build();
        // HandleAsync is the end of the pipeline and receives every request; paths are matched by
        // hand in RouteAsync and not by ASP.NET Core routing.
        _app.Run(HandleAsync);
        await _app.StartAsync();
        // Must come after StartAsync: the server replaces port 0 with the real port in this
        // feature only once it is bound.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/') + "/";
    }

    public async ValueTask DisposeAsync()
    {
        // Stalled handlers are freed first, because a graceful stop waits for requests in progress
        // and would otherwise be held up by them.
        ReleaseStalls();
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    // ---------------------------------------------------------------- dispatch

    private async Task HandleAsync(HttpContext context)
    {
        // taken before the request is visible to the test, so a release that follows always frees it
        var stallRelease = _stallRelease.Task;
        // Reads the request body to its end, so the handlers below must take the body from the
        // recorded request and not from the context.
        var recorded = await RecordAsync(context);
        // Queued before the fault is looked up, so a test can wait for a stalled request to appear
        // and then release it.
        _requests.Enqueue(recorded);
        var fault = TakeFault(recorded);
        // The one fault that goes on to the normal route afterwards. The route therefore sees the
        // data as it is after the release, not as it was when the request arrived.
        if (fault == Fault.HoldThenAnswer)
        {
            try
            {
                await stallRelease.WaitAsync(context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client has hung up, so there is nobody left to answer.
                return;
            }
        }
        else if (fault != null)
        {
            await AnswerFault(context, fault.Value, stallRelease);
            return;
        }
        try
        {
            await RouteAsync(context, recorded);
        }
        catch (BadRequest e)
        {
            // Turns a handler's refusal into a 400 with the usual envelope. This works because the
            // handlers throw before they write anything; once a response has started, its status
            // can no longer change.
            await WriteJson(context, 400, Envelope(null, code: "BadRequest", message: e.Message));
        }
    }

    /// <summary>
    /// Thrown by the route handlers to refuse a request; its message becomes the envelope's
    /// message.
    /// </summary>
    private sealed class BadRequest(string message) : Exception(message);

    private Fault? TakeFault(RecordedRequest request)
    {
        lock (_faults)
        {
            // Takes the oldest matching rule that still has uses left. Finding it and lowering its
            // count happen under one lock, so two requests arriving together cannot both take the
            // last use.
            var rule = _faults.FirstOrDefault(f => f.Remaining > 0
                && (f.Method == null || f.Method == request.Method)
                && request.Path.StartsWith(f.PathPrefix, StringComparison.Ordinal));
            if (rule == null)
                return null;
            rule.Remaining--;
            return rule.Fault;
        }
    }

    private async Task AnswerFault(HttpContext context, Fault fault, Task release)
    {
        // Cases that only set a status leave the body empty, because the server completes the
        // response when the handler returns.
        switch (fault)
        {
            case Fault.Blank401:
                context.Response.StatusCode = 401;
                break;
            case Fault.OAuthError401:
                await WriteJson(context, 401, new JsonObject { ["error"] = "invalid_token", ["error_description"] = "The token is malformed." });
                break;
            case Fault.Forbidden403:
                context.Response.StatusCode = 403;
                break;
            case Fault.ServerError500:
                await WriteText(context, 500, "text/plain", "Internal Server Error");
                break;
            case Fault.NonJsonBody:
                await WriteText(context, 200, "text/html", "<html><body>maintenance</body></html>");
                break;
            case Fault.MissingFields:
                // Written out by hand because Envelope always includes a "data" key, even when it
                // is null.
                await WriteJson(context, 200, new JsonObject { ["code"] = "Ok", ["message"] = "", ["status"] = 0 });
                break;
            case Fault.NoContent204:
                context.Response.StatusCode = 204;
                break;
            case Fault.EndlessJsonBody:
                context.Response.StatusCode = 200;
                context.Response.ContentType = "application/json";
                // 32,768 repeats of "0," make chunks of 65,536 bytes, so 4,096 of them reach 256
                // MB. No content length is set, so the client cannot tell the size in advance.
                var chunk = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("0,", 32 * 1024)));
                try
                {
                    await context.Response.Body.WriteAsync("["u8.ToArray(), context.RequestAborted);
                    for (var sent = 0L; sent < 256L << 20; sent += chunk.Length)
                        await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                    // Each chunk ends in a comma, so one last 0 is needed before the bracket to
                    // keep the array valid JSON.
                    await context.Response.Body.WriteAsync("0]"u8.ToArray(), context.RequestAborted);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException)
                {
                    // the client stopped reading
                }
                break;
            case Fault.LargeErrorBody:
                await WriteText(context, 500, "text/plain", new string('e', 1 << 20));
                break;
            case Fault.EndlessFile:
                context.Response.StatusCode = 200;
                context.Response.ContentType = "application/octet-stream";
                // Sends the same 64 KiB buffer of zeros 65,536 times, so 4 GiB go out without
                // being held in memory. The L suffix matters: 4 << 30 as an int would be 0.
                await Stream(context, new byte[64 * 1024], 4L << 30);
                break;
            case Fault.GzipBomb:
                context.Response.StatusCode = 200;
                context.Response.ContentType = "image/png";
                // The bytes are already compressed, so the header only declares the encoding. The
                // chunk is as long as the total, which makes this a single write.
                context.Response.Headers.ContentEncoding = "gzip";
                await Stream(context, GzipBombBytes.Value, GzipBombBytes.Value.Length);
                break;
            case Fault.StallAfterHeaders:
                context.Response.StatusCode = 200;
                context.Response.ContentType = "application/octet-stream";
                // Promises 1,048,576 bytes while only 1,024 are sent, so the client knows that
                // more should follow.
                context.Response.ContentLength = 1 << 20;
                try
                {
                    await context.Response.Body.WriteAsync(new byte[1024], context.RequestAborted);
                    // Pushes the headers and the first bytes out now; left in a buffer, they might
                    // not reach the client before the stall.
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    await release.WaitAsync(context.RequestAborted);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException)
                {
                    return;
                }
                // The promised length was never sent, so the connection is cut and the client sees
                // a broken transfer, not a finished one.
                context.Abort();
                break;
            case Fault.MultipleChoices300:
                await WriteText(context, 300, "text/html", "<html>choose one</html>");
                break;
            case Fault.Found302WithoutLocation:
                context.Response.StatusCode = 302;
                break;
            case Fault.NotModified304:
                context.Response.StatusCode = 304;
                // A fixed tag that does not come from the registered entity tags, and it is sent
                // whether or not the request was conditional.
                context.Response.Headers.ETag = "\"file-v1\"";
                break;
            case Fault.RedirectLoop:
                context.Response.StatusCode = 302;
                // Points back to the same path and query. Every hop is a new request and uses up
                // one count of the rule, so with the default of 1 the second hop gets the normal
                // answer; a longer loop needs a higher count.
                context.Response.Headers.Location = context.Request.Path + context.Request.QueryString;
                break;
            case Fault.Stall:
            case Fault.StallThenBlank401:
                try
                {
                    // Ends either on the release or when the client hangs up; the latter throws,
                    // and the handler then leaves without an answer.
                    await release.WaitAsync(context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                // A released Stall ends as a 503, a StallThenBlank401 as an empty 401.
                context.Response.StatusCode = fault == Fault.Stall ? 503 : 401;
                break;
        }
    }

    /// <summary>1 GiB of zeros as 1024 gzip members of 1 MiB each, which unpack one after another (about 1 MB).</summary>
    private static readonly Lazy<byte[]> GzipBombBytes = new(() =>
    {
        using var member = new MemoryStream();
        // The gzip stream has to be disposed before the bytes are read, since that writes the end
        // of the member. The last argument, true, keeps the memory stream open for the read.
        using (var gzip = new System.IO.Compression.GZipStream(member, System.IO.Compression.CompressionLevel.SmallestSize, true))
            gzip.Write(new byte[1 << 20]);
        var one = member.ToArray();
        // Gzip allows members to be joined end to end, so compressing 1 MiB once and copying the
        // result 1,024 times gives 1 GiB unpacked without ever allocating that much.
        var all = new byte[one.Length * 1024];
        for (var i = 0; i < 1024; i++)
            one.CopyTo(all, i * one.Length);
        return all;
    });

    /// <summary>Writes <paramref name="total"/> bytes from <paramref name="chunk"/> (repeated) until done or the client hangs up.</summary>
    private static async Task Stream(HttpContext context, byte[] chunk, long total)
    {
        try
        {
            // The last write is cut to what is left: with a chunk of 65,536 and a total of
            // 100,000, the writes are 65,536 and 34,464 bytes.
            for (var sent = 0L; sent < total; sent += chunk.Length)
                await context.Response.Body.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, total - sent)), context.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // the client stopped reading
        }
    }

    /// <summary>
    /// Reads the whole request into memory, because the body stream can be read only once while the
    /// handlers and the tests both need it. Form pairs and multipart parts are filled in only for
    /// their own content types and stay empty otherwise.
    /// </summary>
    private static async Task<RecordedRequest> RecordAsync(HttpContext context)
    {
        using var memory = new MemoryStream();
        await context.Request.Body.CopyToAsync(memory);
        var body = memory.ToArray();
        // The server's raw target keeps the escapes as sent, which the decoded path has lost. The
        // fallback rebuilds an address from path and query.
        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path + context.Request.QueryString;
        var rawQuery = context.Request.QueryString.HasValue ? context.Request.QueryString.Value! : string.Empty;
        // Header names are case-insensitive in HTTP, so the lookup is too. A header sent several
        // times is stored as one comma-joined text.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in context.Request.Headers)
            headers[header.Key] = header.Value.ToString();
        var contentType = context.Request.ContentType;
        var form = new List<KeyValuePair<string, string>>();
        var parts = new List<RecordedPart>();
        // Only the start is compared, because a charset or a boundary may follow the media type.
        if (contentType != null && contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            form = RecordedRequest.ParsePairs(Encoding.UTF8.GetString(body));
        else if (contentType != null && contentType.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            parts = await ReadParts(contentType, body);
        return new RecordedRequest
        {
            Method = context.Request.Method,
            Path = context.Request.Path.Value ?? "/",
            RawTarget = rawTarget,
            RawQuery = rawQuery,
            Query = RecordedRequest.ParsePairs(rawQuery),
            Headers = headers,
            Body = body,
            ContentType = contentType,
            Form = form,
            Parts = parts,
        };
    }

    private static async Task<List<RecordedPart>> ReadParts(string contentType, byte[] body)
    {
        var parts = new List<RecordedPart>();
        // The boundary may be sent in quotes, which are not part of the separator in the body.
        // Without a boundary the body cannot be split, and the list stays empty.
        var boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(contentType).Boundary).Value;
        if (boundary == null)
            return parts;
        // Reads from the saved bytes, since the request's own stream is already used up at this
        // point.
        var reader = new MultipartReader(boundary, new MemoryStream(body));
        while (await reader.ReadNextSectionAsync() is { } section)
        {
            using var data = new MemoryStream();
            await section.Body.CopyToAsync(data);
            // A part with a missing or unreadable disposition is still kept, with an empty name
            // and no file name.
            ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition);
            parts.Add(new RecordedPart(
                HeaderUtilities.RemoveQuotes(disposition?.Name ?? default).Value ?? string.Empty,
                disposition?.FileName.HasValue == true ? HeaderUtilities.RemoveQuotes(disposition.FileName).Value : null,
                section.ContentType,
                data.ToArray()));
        }
        return parts;
    }

    /// <summary>
    /// Picks a handler by the first path segment, with guards on the method and the segment count
    /// n. Matching is case-sensitive. Handlers write the answer themselves, so each case returns,
    /// and whatever matches none of them reaches the 404 at the end.
    /// </summary>
    private async Task RouteAsync(HttpContext context, RecordedRequest request)
    {
        // Empty segments are dropped, so "/songs/" and "/songs" route alike.
        var segments = request.Path.Trim('/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        var method = request.Method;
        // Gives an empty text past the end of the path, so the guards can test any position
        // without a bounds check.
        string S(int i) => i < segments.Length ? segments[i] : string.Empty;
        var n = segments.Length;

        switch (S(0))
        {
            case "auth" when method == "POST" && S(1) == "token" && n == 2:
                await Token(context, request);
                return;
            case "auth" when method == "POST" && S(1) == "revoke" && n == 2:
                // Only notes the token for the test to look at; the session behind it stays in the
                // store and keeps working.
                _data.RevokedTokens.Enqueue(request.FormValue("token") ?? string.Empty);
                context.Response.StatusCode = 200;
                return;
            case "auth" when method == "POST" && S(1) == "sendEmail" && n == 2:
                // A body that is not a JSON object is queued as an empty object, so the test still
                // sees that the call was made.
                _data.SentEmails.Enqueue(request.Json as JsonObject ?? new JsonObject());
                await WriteJson(context, 200, Envelope(null, message: "Email sent"));
                return;
            case "users" when method == "POST" && S(1) == "brief" && n == 2:
                // The registration is only kept for inspection. No user is added to the data, so
                // the new name cannot sign in afterwards.
                _data.Registrations.Enqueue(request.Json as JsonObject ?? new JsonObject());
                context.Response.StatusCode = 201;
                return;
            case "users" when method == "GET" && n == 1:
                await List(context, request, _data.Users.Select(u => u.ToJson()));
                return;
            case "users" when method == "GET" && n == 2:
            {
                // An id that is not a number gives null and so the same 404 as an unknown user.
                var user = int.TryParse(S(1), out var id) ? _data.FindUser(id) : null;
                await One(context, user?.ToJson());
                return;
            }
            case "me" when method == "GET" && n == 1:
            {
                // RequireSession has already sent the 401 when it gives null, so the handler must
                // only return.
                if (await RequireSession(context) is not { } session)
                    return;
                await WriteJson(context, 200, Envelope(MeOf(session)));
                return;
            }
            case "me" when method == "POST" && request.Path == "/me/bindings/tapTap/inherit/request":
            {
                if (await RequireSession(context) is null)
                    return;
                await WriteJson(context, 200, Envelope(new JsonObject { ["code"] = _data.InheritCode }));
                return;
            }
            case "charts" when method == "GET" && n == 1:
                await List(context, request, Snapshot(_data.Charts).Select(WithSong));
                return;
            case "charts" when method == "GET" && n == 2:
                // A single chart is sent as stored, without the embedded song that the chart
                // listing adds.
                await OneWithEtag(context, _data.FindChart(S(1)), S(1));
                return;
            case "charts" when method == "GET" && n == 3 && S(2) == "assets":
                // A chart without assets, or one that does not exist, gives an empty list and not
                // a 404.
                await List(context, request, _data.ChartAssets.TryGetValue(S(1), out var assets) ? assets : new List<JsonObject>());
                return;
            case "charts" when method == "GET" && n == 3 && S(2) == "leaderboard":
                await Leaderboard(context, S(1));
                return;
            case "songs" when method == "GET" && n == 1:
                await List(context, request, Snapshot(_data.Songs));
                return;
            case "songs" when method == "GET" && n == 2:
                await OneWithEtag(context, _data.FindSong(S(1)), S(1));
                return;
            case "records" when method == "GET" && n == 1:
                await List(context, request, Snapshot(_data.Records));
                return;
            // "/records" takes ordinary uploads and "/records/tapTap" takes ghost ones; the
            // segment count alone tells the handler which it is.
            case "records" when method == "POST" && (n == 1 || (n == 2 && S(1) == "tapTap")):
                await CreateRecord(context, request, ghostRoute: n == 2);
                return;
            // Has no guard on the method, because Configurations checks it and answers 405 itself.
            // The id is passed only when the path has exactly three segments.
            case "player" when S(1) == "configurations":
                await Configurations(context, request, n == 3 ? S(2) : null);
                return;
            case "player" when method == "GET" && S(1) == "play" && (n == 2 || (n == 3 && S(2) == "tapTap")):
                await PlayToken(context, request, ghostRoute: n == 3);
                return;
            case "events" when method == "GET" && n == 1:
                await List(context, request, Snapshot(_data.Events));
                return;
            // Two three-segment paths differ in where "divisions" stands: last, it lists the
            // divisions of an event; in the middle, the case below looks up one division by its
            // id.
            case "events" when method == "GET" && n == 3 && S(2) == "divisions":
                await List(context, request, Snapshot(_data.Divisions).Where(d => (string?)d["eventId"] == S(1)));
                return;
            case "events" when method == "GET" && n == 3 && S(1) == "divisions":
                await One(context, _data.Divisions.FirstOrDefault(d => (string?)d["id"] == S(2)));
                return;
            case "events" when method == "GET" && n == 5 && S(1) == "divisions" && S(3) == "entries" && S(4) == "charts":
            {
                var ids = _data.DivisionEntries.TryGetValue(S(2), out var list) ? list : new List<string>();
                // Keeps the order of the entry list. Ids without a stored chart come back as null
                // and are dropped by OfType.
                await List(context, request, ids.Select(_data.FindChart).OfType<JsonObject>().Select(WithSong));
                return;
            }
            case "studio" when method == "POST":
                await Submission(context, request, segments);
                return;
            case "files" when method == "GET" && n == 2:
                // Awaited before the grant and the file are looked at, so a test can change either
                // while the download is held open and the change takes effect.
                if (_data.BeforeFile is { } before)
                    await before(S(1));
                if (_data.RequiredFileGrant is { } grant && request.QueryValue("grant") != grant)
                {
                    context.Response.StatusCode = 403;
                    return;
                }
                if (_data.Files.TryGetValue(S(1), out var bytes))
                {
                    context.Response.ContentType = "application/octet-stream";
                    // Declares the full size up front, which lets a client work out its download
                    // progress.
                    context.Response.ContentLength = bytes.Length;
                    await context.Response.Body.WriteAsync(bytes);
                }
                else
                    context.Response.StatusCode = 404;
                return;
        }
        // Also reached by a known path with the wrong method, so that gives 404 and not 405; only
        // the player configurations tell the two apart.
        await WriteJson(context, 404, Envelope(null, code: "NotFound", message: $"no route {method} {request.Path}"));
    }

    private List<JsonObject> Snapshot(List<JsonObject> items)
    {
        // Deep copies made under the lock let the caller filter, change and write the items while
        // other requests add to the list. They also have no parent, which a JSON node needs before
        // it can be put into another tree.
        lock (_data.Lock)
            return items.Select(i => (JsonObject)i.DeepClone()).ToList();
    }

    // a listed chart carries its song
    private JsonObject WithSong(JsonObject chart)
    {
        // Works on a copy so that the song is never written into the stored chart. A chart whose
        // song is not found is returned without a "song" key.
        var copy = (JsonObject)chart.DeepClone();
        if ((string?)copy["songId"] is { } songId && _data.FindSong(songId) is { } song)
            copy["song"] = song.DeepClone();
        return copy;
    }

    // ---------------------------------------------------------------- OAuth

    private async Task Token(HttpContext context, RecordedRequest request)
    {
        // Handles two logins on one route. A "tapApplicationId" in the query selects the store
        // login, and otherwise the form's grant type selects password or refresh. Every successful
        // branch creates a new session.
        if (request.FormValue("client_id") != CommunityTestService.ClientId)
        {
            await OAuthError(context, "invalid_client", "The client is unknown.");
            return;
        }
        var storeApplication = context.Request.Query["tapApplicationId"].ToString();
        var grant = request.FormValue("grant_type");
        // The key's presence is enough: an empty value still takes the store branch and is then
        // refused as an unknown application, not treated as a password login.
        if (!string.IsNullOrEmpty(storeApplication) || context.Request.Query.ContainsKey("tapApplicationId"))
        {
            if (storeApplication != CommunityTestService.ApplicationId)
            {
                await OAuthError(context, "invalid_request", "The application is unknown.");
                return;
            }
            // The store login reuses the password form: the username carries the MAC key and the
            // password carries the store's access token. Both must belong to the same account.
            var account = _data.StoreAccounts.FirstOrDefault(a => a.AccessToken == request.FormValue("password") && a.MacKey == request.FormValue("username"));
            if (grant != "password" || account == null)
            {
                await OAuthError(context, "invalid_grant", "The store login is not valid.");
                return;
            }
            // Checked after the credentials, so a wrong store login gives an OAuth error on both
            // instances and only a valid one can give 204.
            if (Role == ServiceRole.Gateway && !account.KnownToGateway)
            {
                context.Response.StatusCode = 204;
                return;
            }
            // The linked user id may be null, which makes the session a ghost that reports the
            // user id -1.
            await TokenAnswer(context, _data.CreateSession(BaseUrl, account.LinkedUserId, account));
            return;
        }
        switch (grant)
        {
            case "password":
            {
                var name = request.FormValue("username");
                // The username field may hold either the user name or the email address.
                var user = _data.Users.FirstOrDefault(u => u.UserName == name || u.Email == name);
                // The two failures carry different error codes: an unknown user gives
                // "invalid_token", a wrong password "invalid_grant".
                if (user == null)
                    await OAuthError(context, "invalid_token", "The user does not exist.");
                else if (user.Password != request.FormValue("password"))
                    await OAuthError(context, "invalid_grant", "The username/password couple is invalid.");
                else
                    await TokenAnswer(context, _data.CreateSession(BaseUrl, user.Id, null));
                return;
            }
            case "refresh_token":
            {
                // refresh tokens rotate: each one is good for one refresh
                if (!_data.SessionsByRefreshToken.TryRemove(request.FormValue("refresh_token") ?? string.Empty, out var old))
                {
                    await OAuthError(context, "invalid_grant", "The refresh token is no longer valid.");
                    return;
                }
                // The new session keeps the user and the store account of the old one. The old
                // access token is not removed, so it works until it is marked expired.
                await TokenAnswer(context, _data.CreateSession(BaseUrl, old.UserId, old.StoreAccount));
                return;
            }
            default:
                await OAuthError(context, "unsupported_grant_type", "The grant type is not supported.");
                return;
        }
    }

    /// <summary>
    /// The lifetime of 3600 is only reported to the client. The service does not measure time; a
    /// token ends when its session's Expired flag is set.
    /// </summary>
    private static Task TokenAnswer(HttpContext context, TestSession session) =>
        WriteJson(context, 200, new JsonObject
        {
            ["access_token"] = session.AccessToken,
            ["token_type"] = "Bearer",
            ["expires_in"] = 3600,
            ["scope"] = "openid offline_access",
            ["refresh_token"] = session.RefreshToken,
        });

    /// <summary>
    /// OAuth errors use their own flat object with status 400, not the envelope of the other
    /// routes.
    /// </summary>
    private static Task OAuthError(HttpContext context, string error, string description) =>
        WriteJson(context, 400, new JsonObject { ["error"] = error, ["error_description"] = description, ["error_uri"] = null });

    /// <summary>The session of the bearer token; answers a blank 401 and gives null when there is none or it expired.</summary>
    private async Task<TestSession?> RequireSession(HttpContext context)
    {
        // The scheme must be written exactly "Bearer " with one space, and what follows is looked
        // up as the token.
        var header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.Ordinal)
            && _data.SessionsByAccessToken.TryGetValue(header["Bearer ".Length..], out var session)
            && !session.Expired)
            return session;
        context.Response.StatusCode = 401;
        // Finishes the response at once with no body. Callers have to return when they get null,
        // since nothing more can be written.
        await context.Response.CompleteAsync();
        return null;
    }

    private JsonObject MeOf(TestSession session)
    {
        // A session without a user id, or with one that is no longer among the users, falls
        // through to the nameless store player below.
        if (session.UserId is { } id && _data.FindUser(id) is { } user)
            return user.ToJson();
        return new JsonObject { ["id"] = -1, ["userName"] = "store player", ["avatar"] = null, ["biography"] = null };
    }

    // ---------------------------------------------------------------- entities

    private static async Task One(HttpContext context, JsonObject? item)
    {
        if (item == null)
            await WriteJson(context, 404, Envelope(null, code: "NotFound", message: "not found"));
        else
            await WriteJson(context, 200, Envelope(item.DeepClone()));
    }

    /// <summary>
    /// Adds the entity tag, if one is registered for the id, and then answers like One. An item
    /// without a tag never gives 304.
    /// </summary>
    private async Task OneWithEtag(HttpContext context, JsonObject? item, string id)
    {
        if (item != null && _data.Etags.TryGetValue(id, out var etag))
        {
            // Set before any body is written, because headers cannot be added once the response
            // has started. The 304 carries the tag as well.
            context.Response.Headers.ETag = etag;
            // a conditional GET naming the current tag answers 304 without a body
            if (_data.AnswerConditionalGets && !string.IsNullOrWhiteSpace(etag) && context.Request.Headers.IfNoneMatch.ToString() == etag)
            {
                context.Response.StatusCode = 304;
                return;
            }
        }
        await One(context, item);
    }

    /// <summary>
    /// Filters, then sorts, then cuts out the page. The total is therefore the number of matches
    /// over all pages, not the number of rows sent.
    /// </summary>
    private async Task List(HttpContext context, RecordedRequest request, IEnumerable<JsonObject> items)
    {
        var query = request.Query;
        var filtered = items.Where(item => Matches(item, query)).ToList();
        var order = query.Where(p => p.Key == "Order").Select(p => p.Value).FirstOrDefault();
        if (order != null)
        {
            var key = LowerFirst(order);
            var descending = query.Any(p => p.Key == "Desc" && p.Value.Equals("true", StringComparison.OrdinalIgnoreCase));
            // The sort is stable, so items with equal keys keep their stored order in both
            // directions.
            filtered = (descending
                ? filtered.OrderByDescending(i => SortKey(i[key]))
                : filtered.OrderBy(i => SortKey(i[key]))).ToList();
        }
        // A missing or unreadable size means 20, and a negative one means no paging at all.
        var perPage = int.TryParse(request.QueryValue("PerPage"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) ? size : 20;
        // Pages count from 1; a missing, unreadable or lower value becomes 1, so the skip below is
        // never negative because of the page.
        var page = int.TryParse(request.QueryValue("Page"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? Math.Max(1, p) : 1;
        var total = filtered.Count;
        // With 45 matches, 20 per page and page 3, it skips 40 and shows 5.
        var shown = perPage < 0 ? filtered : filtered.Skip((page - 1) * perPage).Take(perPage).ToList();
        // Cloned because a node can have only one parent, and some callers, such as the chart
        // assets route, pass the stored objects themselves.
        var data = new JsonArray(shown.Select(i => (JsonNode)i.DeepClone()).ToArray());
        var envelope = Envelope(data);
        envelope["total"] = total;
        envelope["perPage"] = perPage;
        // For 45 matches at 20 per page, page 2 gives 40 < 45 and so a next page, while page 3
        // gives 60 and none.
        envelope["hasNext"] = perPage >= 0 && page * perPage < total;
        envelope["hasPrevious"] = page > 1;
        await WriteJson(context, 200, envelope);
    }

    /// <summary>
    /// Keys that steer the listing and are not conditions on an item; Matches skips them. The check
    /// comes before the prefix rules.
    /// </summary>
    private static readonly HashSet<string> PagingKeys = new() { "Page", "PerPage", "Order", "Desc", "TopRange", "NeighborhoodRange" };

    // The listing conditions the game uses, read generically from the query keys.
    private static bool Matches(JsonObject item, IReadOnlyList<KeyValuePair<string, string>> query)
    {
        // Repeated keys form one condition, and an item must meet the conditions of all keys. A
        // key that fits none of the prefixes is ignored and filters nothing.
        foreach (var group in query.GroupBy(p => p.Key))
        {
            var key = group.Key;
            var values = group.Select(p => p.Value).ToList();
            if (PagingKeys.Contains(key) || key == "applicationId")
                continue;
            if (key == "Search")
            {
                // Looks in the title, or in the user name when there is no title, and ignores
                // case. Only the first value counts.
                if (!(Text(item["title"]) ?? Text(item["userName"]) ?? string.Empty).Contains(values[0], StringComparison.OrdinalIgnoreCase))
                    return false;
            }
            else if (key.StartsWith("Range", StringComparison.Ordinal))
            {
                // The item passes if its field equals one of the values, so "RangeId=a&RangeId=b"
                // keeps the items a and b. An item without the field is compared as "\0", which
                // ordinary values do not match.
                if (!values.Contains(Text(item[LowerFirst(key[5..])]) ?? "\0"))
                    return false;
            }
            else if (key.StartsWith("Equals", StringComparison.Ordinal))
            {
                // Exact and case-sensitive; an item without the field fails.
                if (Text(item[LowerFirst(key[6..])]) != values[0])
                    return false;
            }
            else if (key.StartsWith("Contains", StringComparison.Ordinal))
            {
                if (!(Text(item[LowerFirst(key[8..])]) ?? string.Empty).Contains(values[0], StringComparison.OrdinalIgnoreCase))
                    return false;
            }
            else if (key.StartsWith("Is", StringComparison.Ordinal) || key.StartsWith("Has", StringComparison.Ordinal))
            {
                // Here the whole key names the field: "IsFullCombo" reads "isFullCombo". Text
                // gives "True" for a true flag, so case is ignored to accept "true" as well.
                if (!string.Equals(Text(item[LowerFirst(key)]), values[0], StringComparison.OrdinalIgnoreCase))
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Gives strings without their JSON quotes, booleans as "True" or "False", and other values as
    /// their JSON text, so the number 12 becomes "12". This lets query texts and record bodies be
    /// compared no matter how the value is stored.
    /// </summary>
    private static string? Text(JsonNode? node) => node switch
    {
        null => null,
        JsonValue value when value.TryGetValue<string>(out var text) => text,
        JsonValue value when value.TryGetValue<bool>(out var flag) => flag ? "True" : "False",
        _ => node.ToJsonString(),
    };

    /// <summary>
    /// A value built in code can be read back only as the type it was made from, so double, long
    /// and int are tried in turn and brought to double. Other values sort as text. Numbers and
    /// texts cannot be compared with each other, so the items of a listing must agree on the kind
    /// of value under the sort key.
    /// </summary>
    private static IComparable SortKey(JsonNode? node) => node switch
    {
        JsonValue value when value.TryGetValue<double>(out var number) => number,
        JsonValue value when value.TryGetValue<long>(out var whole) => (double)whole,
        JsonValue value when value.TryGetValue<int>(out var small) => (double)small,
        _ => Text(node) ?? string.Empty,
    };

    /// <summary>
    /// Turns a query name into the JSON key, for example "DateCreated" into "dateCreated".
    /// </summary>
    private static string LowerFirst(string key) => key.Length == 0 ? key : char.ToLowerInvariant(key[0]) + key[1..];

    private async Task Leaderboard(HttpContext context, string chartId)
    {
        // Snapshot gives copies, so the position can be written into them and they can move into
        // the answer without another clone. A record without a score counts as 0, and tied records
        // get successive positions in stored order.
        var records = Snapshot(_data.Records).Where(r => (string?)r["chartId"] == chartId)
            .OrderByDescending(r => (int?)r["score"] ?? 0).ToList();
        for (var i = 0; i < records.Count; i++)
            records[i]["position"] = i + 1;
        var envelope = Envelope(new JsonArray(records.Select(r => (JsonNode)r).ToArray()));
        envelope["total"] = records.Count;
        await WriteJson(context, 200, envelope);
    }

    // ---------------------------------------------------------------- play tokens and records

    private async Task PlayToken(HttpContext context, RecordedRequest request, bool ghostRoute)
    {
        if (await RequireSession(context) is not { } session)
            return;
        var chartId = request.QueryValue("chartId");
        // An unknown chart is refused here, so an issued token always names a chart that existed
        // at that moment.
        if (chartId == null || _data.FindChart(chartId) == null)
            throw new BadRequest("unknown chart");
        // Only the ordinary route requires the application id.
        if (!ghostRoute && request.QueryValue("applicationId") != CommunityTestService.ApplicationId)
            throw new BadRequest("unknown application");
        // Stores what the later signature check needs. A ghost token is bound to the store union
        // id and has no configuration, while an ordinary one is bound to the reported user id. The
        // timestamp comes from a counter, so no two tokens share one.
        var token = new IssuedPlayToken(Guid.NewGuid(), _data.NextTimestamp(), chartId,
            ghostRoute ? null : request.QueryValue("configurationId"),
            ghostRoute ? session.StoreAccount?.UnionId ?? string.Empty : session.ReportedUserId.ToString(CultureInfo.InvariantCulture),
            ghostRoute);
        _data.PlayTokens[token.Token] = token;
        await WriteJson(context, 200, Envelope(new JsonObject { ["token"] = token.Token.ToString("D"), ["timestamp"] = token.Timestamp }));
    }

    /// <summary>The signature message of a record, as the game builds it from the issued token and the counts.</summary>
    public static string SignatureMessage(IssuedPlayToken token, long maxCombo, long perfect, long goodEarly, long goodLate, long bad, long miss)
    {
        // A ghost message leaves out the configuration id. For chart "c", configuration "k", user
        // 7, a combo of 50 and timestamp 1700000001, an ordinary one reads
        // "c:k:7:50:40:5:3:1:1:1700000001", with the counts in the order perfect, early, late,
        // bad, miss.
        var head = token.Ghost
            ? $"{token.ChartId}:{token.SignatureUserId}:{maxCombo}"
            : $"{token.ChartId}:{token.ConfigurationId}:{token.SignatureUserId}:{maxCombo}";
        return FormattableString.Invariant($"{head}:{perfect}:{goodEarly}:{goodLate}:{bad}:{miss}:{token.Timestamp}");
    }

    /// <summary>
    /// HMAC-SHA256 over the UTF-8 message, written as Base64. The client must use the same key and
    /// the same encoding to match.
    /// </summary>
    public static string Sign(string message) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(CommunityTestService.RecordSigningKey), Encoding.UTF8.GetBytes(message)));

    private async Task CreateRecord(HttpContext context, RecordedRequest request, bool ghostRoute)
    {
        if (await RequireSession(context) is not { } session)
            return;
        if (request.Json is not JsonObject body)
            throw new BadRequest("the record must be a JSON object");
        // every value of the record body travels as text
        long Count(string key) => long.Parse(Text(body[key]) ?? throw new BadRequest($"missing {key}"), NumberStyles.Integer, CultureInfo.InvariantCulture);
        // Removing the token makes it good for one upload. It is gone even if a later check
        // refuses the record, or if an ordinary token was sent to the ghost route or the other way
        // round.
        if (!Guid.TryParse(Text(body["token"]), out var tokenId) || !_data.PlayTokens.TryRemove(tokenId, out var token) || token.Ghost != ghostRoute)
        {
            _data.LastRecordVerdict = RecordVerdict.UnknownToken;
            throw new BadRequest("unknown play token");
        }
        // A missing count is refused with 400 before a verdict is set, so LastRecordVerdict still
        // holds its earlier value then.
        long perfect = Count("perfect"), goodEarly = Count("goodEarly"), goodLate = Count("goodLate"), bad = Count("bad"), miss = Count("miss"), maxCombo = Count("maxCombo");
        // The result is dropped on purpose of the check: the field has to be present and readable
        // as a number, but the stored record gets a fixed deviation.
        double.Parse(Text(body["stdDeviation"]) ?? throw new BadRequest("missing stdDeviation"), NumberStyles.Float, CultureInfo.InvariantCulture);
        var message = SignatureMessage(token, maxCombo, perfect, goodEarly, goodLate, bad, miss);
        // Kept before the comparison, so a test can see the expected message even when the
        // signature does not match.
        _data.LastSignatureMessage = message;
        if (Text(body["hmac"]) != Sign(message))
        {
            _data.LastRecordVerdict = RecordVerdict.BadSignature;
            throw new BadRequest("the record signature does not match");
        }
        _data.LastRecordVerdict = RecordVerdict.Accepted;
        // With 40 perfect, 8 good, 1 bad, 1 miss and a combo of 50, there are 50 notes. The
        // accuracy is (40 + 5.2) / 50 = 0.904, and the score is 813,600 + 100,000 = 913,600. A
        // record without notes gets 0 for both, which avoids a division by zero.
        var notes = perfect + goodEarly + goodLate + bad + miss;
        var accuracy = notes == 0 ? 0f : (float)((perfect + 0.65 * (goodEarly + goodLate)) / notes);
        var score = (int)Math.Round(notes == 0 ? 0 : 900_000.0 * (perfect + 0.65 * (goodEarly + goodLate)) / notes + 100_000.0 * maxCombo / notes);
        var id = Guid.NewGuid().ToString("D");
        // Guards the list against a Snapshot reading it at the same moment.
        lock (_data.Lock)
        {
            _data.Records.Add(new JsonObject
            {
                ["id"] = id,
                ["chartId"] = token.ChartId,
                ["ownerId"] = session.ReportedUserId,
                ["perfect"] = perfect,
                ["goodEarly"] = goodEarly,
                ["goodLate"] = goodLate,
                ["bad"] = bad,
                ["miss"] = miss,
                ["maxCombo"] = maxCombo,
                ["accuracy"] = accuracy,
                ["score"] = score,
                ["rks"] = 12.5,
                ["stdDeviation"] = 10.0,
                ["isFullCombo"] = miss == 0 && bad == 0,
                ["dateCreated"] = "2024-06-01T12:00:00+00:00",
            });
        }
        await WriteJson(context, 201, Envelope(new JsonObject
        {
            ["id"] = id,
            ["accuracy"] = accuracy,
            ["score"] = score,
            ["experienceDelta"] = 15,
            ["isFullCombo"] = miss == 0 && bad == 0,
            ["rksBefore"] = 12.0,
            ["dateCreated"] = "2024-06-01T12:00:00+00:00",
            ["player"] = MeOf(session),
        }));
    }

    // ---------------------------------------------------------------- play configurations

    private async Task Configurations(HttpContext context, RecordedRequest request, string? id)
    {
        if (await RequireSession(context) is not { } session)
            return;
        switch (request.Method)
        {
            case "GET" when id == null:
                await List(context, request, Snapshot(_data.Configurations));
                return;
            case "POST" when id == null:
            {
                if (request.Json is not JsonObject body)
                    throw new BadRequest("the configuration must be a JSON object");
                // The id and the owner come from the service, and the loop below skips both keys
                // so that a client cannot replace them.
                var created = new JsonObject { ["id"] = Guid.NewGuid().ToString("D"), ["ownerId"] = session.ReportedUserId };
                foreach (var pair in body)
                {
                    if (pair.Key is "id" or "ownerId")
                        continue;
                    // Cloned because the value still belongs to the parsed request body and cannot
                    // have two parents.
                    created[pair.Key] = pair.Value?.DeepClone();
                }
                lock (_data.Lock)
                    _data.Configurations.Add(created);
                // The 201 has no body, so a client learns the new id only by listing the
                // configurations.
                context.Response.StatusCode = 201;
                return;
            }
            case "PATCH" when id != null:
            {
                // Finds the stored object itself, so the patches below change it in place.
                var target = _data.Configurations.FirstOrDefault(c => (string?)c["id"] == id);
                if (target == null)
                {
                    context.Response.StatusCode = 404;
                    return;
                }
                if (request.Json is not JsonArray patches)
                    throw new BadRequest("the patch must be a JSON array");
                lock (_data.Lock)
                {
                    foreach (var patch in patches.OfType<JsonObject>())
                    {
                        // Only "replace" is supported, and the path names a top-level key: "/name"
                        // sets "name". A replace on a key that does not exist yet adds it.
                        if ((string?)patch["op"] != "replace" || Text(patch["path"]) is not { } path)
                            throw new BadRequest("only replace operations are supported");
                        target[path.TrimStart('/')] = patch["value"]?.DeepClone();
                    }
                }
                context.Response.StatusCode = 204;
                return;
            }
            case "DELETE" when id != null:
                // Deleting an unknown id removes nothing and still answers 204.
                lock (_data.Lock)
                    _data.Configurations.RemoveAll(c => (string?)c["id"] == id);
                context.Response.StatusCode = 204;
                return;
        }
        // Reached by a method and id that do not go together, such as a PATCH without an id or a
        // POST with one.
        context.Response.StatusCode = 405;
    }

    // ---------------------------------------------------------------- uploads

    private async Task Submission(HttpContext context, RecordedRequest request, string[] segments)
    {
        if (await RequireSession(context) is null)
            return;
        // Parts are filled only for multipart bodies, so another content type ends here as well.
        if (request.Parts.Count == 0)
            throw new BadRequest("the upload must be a multipart form");
        // Accepts "/studio/songs", "/studio/charts" and "/studio/charts/{id}/assets"; other paths
        // are refused with 400, not 404.
        var kind = segments.Length switch
        {
            2 when segments[1] == "songs" => "song",
            2 when segments[1] == "charts" => "chart",
            4 when segments[1] == "charts" && segments[3] == "assets" => "asset",
            _ => throw new BadRequest("no such upload"),
        };
        var submission = new JsonObject { ["id"] = Guid.NewGuid().ToString("D"), ["kind"] = kind };
        if (kind == "asset")
            submission["chartSubmissionId"] = segments[2];
        // A file part is noted as a summary such as "cover.png (2048 bytes)", a plain field as its
        // text. The bytes themselves stay in the recorded request. A repeated name overwrites the
        // earlier part.
        foreach (var part in request.Parts)
            submission[part.Name] = part.FileName != null ? $"{part.FileName} ({part.Data.Length} bytes)" : part.Text;
        lock (_data.Lock)
            _data.Submissions.Add(submission);
        // Reads the id as a string to make a new node, since the existing one already belongs to
        // the stored submission.
        await WriteJson(context, 201, Envelope(new JsonObject { ["id"] = (string?)submission["id"] }));
    }

    // ---------------------------------------------------------------- writing

    public static JsonObject Envelope(JsonNode? data, string code = "Ok", string message = "") =>
        new()
        {
            ["code"] = code,
            ["data"] = data,
            ["dateAvailable"] = "2024-01-01T00:00:00+00:00",
            ["message"] = message,
            ["status"] = 0,
        };

    private static Task WriteJson(HttpContext context, int status, JsonNode body) =>
        WriteText(context, status, "application/json; charset=utf-8", body.ToJsonString());

    private static async Task WriteText(HttpContext context, int status, string contentType, string text)
    {
        // Status and content type go first, because they are fixed once the first part of the body
        // is sent.
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        await context.Response.WriteAsync(text);
    }
}
