/*
 * Runs the request client's online commands against a community test service: entity tags, the
 * latest level and song rows, their differences and update logs, and the lookup of events,
 * divisions and chart entries. The class shares one service, which the constructor resets before
 * it builds a harness whose ForceRequest client is passed to the online commands. A test arranges
 * data or queues a fault on the service, runs a command, then checks the result and often the
 * requests the service recorded. The comparison tests send nothing and work on rows built in
 * place.
 */
using System.Net.Http.Headers;
using Lumivex.Core.Http;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Sdks.Nexmora;
using Lumivex.Tests.Community.TestService;
using C = Lumivex.Tests.Community.TestService.CommunityTestService;
using OnlineCommands = Lumivex.Core.Sdks.Nexmora.RequestClientCommands.OnlineCommunity;
using Activity = Lumivex.Core.Sdks.Nexmora.RequestClientCommands.NexmoraActivity;

namespace Lumivex.Tests.Community.Nexmora;

public sealed class RequestClientCommandsTests : IClassFixture<CommunityTestService>, IDisposable
{
    /// <summary>
    /// xUnit hands the same service to each test of the class, so data edits, queued faults and
    /// request counts stay in it until the constructor resets it.
    /// </summary>
    private readonly CommunityTestService _service;
    private readonly FacadeHarness _harness;

    /// <summary>
    /// xUnit builds a new instance for each test case, each InlineData row included, so exact
    /// counts such as one GET per chart start from zero.
    /// </summary>
    public RequestClientCommandsTests(CommunityTestService service)
    {
        _service = service;
        _service.Reset();
        _harness = new FacadeHarness(service);
    }

    /// <summary>
    /// Only the harness belongs to the instance; xUnit disposes the shared service after the last
    /// test of the class.
    /// </summary>
    public void Dispose() => _harness.Dispose();

    private RequestClient Client => _harness.Sdk.ForceRequest;

    /// <summary>
    /// The local ids 3 and 2 are arbitrary: requests are addressed by RemoteId, and the rows that
    /// come back do not take the local id over.
    /// </summary>
    private static LevelModel Level(string remoteId) => new() { Id = 3, RemoteId = remoteId };
    private static SongModel Song(string remoteId) => new() { Id = 2, RemoteId = remoteId };

    // ---- entity tags ----

    [Theory]
    [InlineData(C.ChartA1, "\"chart-a1-v1\"")]
    [InlineData(C.ChartA2, "W/\"chart-a2-v3\"")]
    public async Task A_charts_entity_tag_is_the_raw_header(string chartId, string etag)
    {
        // The text comes back unparsed, so the quotes and the weak marker W/ must survive.
        Assert.Equal(etag, await OnlineCommands.GetEtagOnline(Client, Level(chartId)));
        Assert.Equal(1, _service.Main.Count("GET", "/charts/" + chartId));
    }

    [Fact]
    public async Task A_songs_entity_tag_is_read_from_its_answer()
    {
        Assert.Equal("\"song-a-v2\"", await OnlineCommands.GetEtagOnline(Client, Song(C.SongA)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(" ")]
    public async Task An_answer_without_an_entity_tag_fails(string? etag)
    {
        // The null row leaves the reset data alone, where this chart has no tag; the other row
        // stores a single space, which must count as missing too.
        if (etag != null)
            _service.Data.Etags[C.ChartB1] = etag;

        // ThrowsAsync accepts only the exact type, so a derived error such as HttpException from
        // the transport would fail here.
        var error = await Assert.ThrowsAsync<Exception>(() => OnlineCommands.GetEtagOnline(Client, Level(C.ChartB1)));
        Assert.Equal("etag not found", error.Message);
        await Assert.ThrowsAsync<Exception>(() => OnlineCommands.GetEtagOnline(Client, Song(C.SongB)));
    }

    [Fact]
    public void Only_a_transport_record_or_a_platform_response_carries_a_tag()
    {
        Assert.Equal("unsupported way to fetch etag", Assert.Throws<NotSupportedException>(() => OnlineCommands.GetEtag(null)).Message);
        Assert.Equal("unsupported way to fetch etag", Assert.Throws<NotSupportedException>(() => OnlineCommands.GetEtag("\"x\"")).Message);

        using var message = new HttpResponseMessage();
        // EntityTagHeaderValue keeps the weak flag apart from the quoted tag, so this path gives
        // "v7" in quotes without W/, unlike the raw header of an online answer.
        message.Headers.ETag = new EntityTagHeaderValue("\"v7\"", isWeak: true);
        Assert.Equal("\"v7\"", OnlineCommands.GetEtag(message));
        using var bare = new HttpResponseMessage();
        Assert.Equal("etag not found", Assert.Throws<Exception>(() => OnlineCommands.GetEtag(bare)).Message);
    }

    [Fact]
    public async Task An_unknown_chart_fails_with_the_transport_error()
    {
        // The id is well formed but unknown, so the send itself throws on the 404 and the command
        // never reaches its own "etag not found" check.
        var error = await Assert.ThrowsAsync<HttpException>(() => OnlineCommands.GetEtagOnline(Client, Level("c0ffee00-0000-4000-8000-0000000000ff")));
        Assert.Equal(404, error.Response.StatusCode);
    }

    // ---- latest versions and their differences ----

    [Fact]
    public async Task The_latest_level_and_song_are_new_unstored_rows()
    {
        var level = await OnlineCommands.GetLatestLevel(Client, Level(C.ChartA1));
        var song = await OnlineCommands.GetLatestSong(Client, Song(C.SongA));

        // The row passed in had Id 3; the result carries UnstoredId instead, so it cannot be
        // mistaken for the stored row.
        Assert.Equal(ModelConstants.UnstoredId, level!.Id);
        Assert.Equal(C.SongA, level.RemoteSongId);
        Assert.Equal(12.5f, level.DifficultyNumber);
        Assert.Equal(ModelConstants.UnstoredId, song!.Id);
        Assert.Equal("Aurora Drive", song.Name);
        Assert.Equal(65f, song.BgmPreviewStart);
    }

    [Fact]
    public async Task An_answer_without_a_payload_gives_no_latest_row()
    {
        // The paths given here are only the start of the requested ones, so the faults match by
        // prefix and hit whichever chart or song is asked for next.
        _service.Main.Fail("GET", "/charts/", Fault.MissingFields);
        _service.Main.Fail("GET", "/songs/", Fault.MissingFields);

        Assert.Null(await OnlineCommands.GetLatestLevel(Client, Level(C.ChartA1)));
        Assert.Null(await OnlineCommands.GetLatestSong(Client, Song(C.SongA)));
    }

    [Fact]
    public void Comparing_a_row_with_itself_gives_nothing_and_with_another_type_fails()
    {
        var level = new LevelModel { Charter = "a", DifficultyNumber = 3 };

        Assert.Empty(OnlineCommands.CompareObjects(level, level, null));
        // Id and Etag differ here, yet nothing is reported: the update content skips values that
        // belong to the local copy.
        Assert.Empty(OnlineCommands.GetLevelUpdateContent(level, new LevelModel { Charter = "a", DifficultyNumber = 3, Id = 9, Etag = "e" }));
        var error = Assert.Throws<ArgumentException>(() => OnlineCommands.CompareObjects(level, new SongModel(), null));
        Assert.Equal("type mismatch. must be the same type to compare.", error.Message);
    }

    [Fact]
    public void Differences_are_listed_in_property_order_with_empty_text_for_null()
    {
        // Source is Builtin here and left at its default in the updated row, which is why the full
        // comparison reports Builtin->Downloaded without the second row naming it.
        var previous = new LevelModel { Id = 1, SongId = 1, Charter = null, Difficulty = LevelDifficulty.Hard, DifficultyNumber = 11, Etag = "a", Assets = "x", Source = ItemSource.Builtin };
        var updated = new LevelModel { Id = 2, SongId = 2, Charter = "alice", Difficulty = LevelDifficulty.Insane, DifficultyNumber = 12.5f, RemoteSongId = "s" };

        // Id, SongId, Assets, Source and Etag differ as well but are left out; the full comparison
        // below, given null as its third argument, lists them.
        Assert.Equal(new[] { "Charter: ->alice", "Difficulty: Hard->Insane", "DifficultyNumber: 11->12.5", "RemoteSongId: ->s" },
            OnlineCommands.GetLevelUpdateContent(previous, updated));
        Assert.Equal(new[] { "Id: 1->2", "SongId: 1->2", "Charter: ->alice", "Assets: x->", "Difficulty: Hard->Insane",
                "DifficultyNumber: 11->12.5", "RemoteSongId: ->s", "Source: Builtin->Downloaded", "Etag: a->" },
            OnlineCommands.CompareObjects(previous, updated, null));

        // The differing Etag is not reported for songs either, and BgmPreviewEnd, unset in the old
        // row, shows its default 0.
        var song = new SongModel { Name = "A", Bpm = 120, Etag = "x" };
        Assert.Equal(new[] { "Name: A->B", "Bpm: 120->174.5", "BgmPreviewEnd: 0->3.25" },
            OnlineCommands.GetSongUpdateContent(song, new SongModel { Name = "B", Bpm = 174.5f, BgmPreviewEnd = 3.25f }));
    }

    /// <summary>
    /// Builds rows that match the service's content by fetching them, then gives them local ids as
    /// if stored. Call it before queuing a fault on /songs/ or /charts/, since it reads both and a
    /// missing payload would leave a null row.
    /// </summary>
    private async Task<(LevelModel Level, SongModel Song)> DownloadedRows()
    {
        var level = (await OnlineCommands.GetLatestLevel(Client, Level(C.ChartA1)))!;
        var song = (await OnlineCommands.GetLatestSong(Client, Song(C.SongA)))!;
        level.Id = 5;
        level.Etag = "\"chart-a1-v1\"";
        song.Id = 6;
        return (level, song);
    }

    [Fact]
    public async Task The_comparing_log_puts_each_change_under_its_property_name()
    {
        var (level, song) = await DownloadedRows();
        // The local ids 5 and 6 differ from those of the freshly fetched rows, but the log stays
        // empty because ids are not update content.
        Assert.Equal(string.Empty, await OnlineCommands.GetUpdateContentComparingLog(Client, level, song));

        level.DifficultyNumber = 11f;
        song.Composer = null;
        var log = await OnlineCommands.GetUpdateContentComparingLog(Client, level, song);

        // Each arrow runs from the local row to the service's version, level changes come before
        // song changes, and the null composer is written as empty text. No line break follows the
        // last entry.
        Assert.Equal("DifficultyNumber:\n- 11->12.5\nComposer:\n- ->Composer A", log);
    }

    [Fact]
    public async Task The_comparing_log_fails_when_the_service_sends_no_current_version()
    {
        var (level, song) = await DownloadedRows();
        // Queued after DownloadedRows so that only the command's own song request meets the fault.
        _service.Main.Fail("GET", "/songs/", Fault.MissingFields);

        await Assert.ThrowsAsync<InvalidDataException>(() => OnlineCommands.GetUpdateContentComparingLog(Client, level, song));
    }

    [Fact]
    public async Task The_json_log_has_eight_lines_and_writes_a_missing_row_as_null()
    {
        var (level, song) = await DownloadedRows();
        _service.Main.Fail("GET", "/songs/", Fault.MissingFields);

        var log = await OnlineCommands.GetUpdateContentJsonLog(Client, level, song);

        var lines = log.Split('\n');
        // Eight lines that each end in a line break split into nine pieces, the last one empty.
        Assert.Equal(9, lines.Length);
        Assert.Equal("", lines[8]);
        Assert.Equal(new[] { "old level:", "new level:", "old song:", "new song:" }, new[] { lines[0], lines[2], lines[4], lines[6] });
        // A level fetched from the service has no local song yet, so SongId holds the unstored id,
        // -2147483648, the smallest int.
        Assert.StartsWith("{\"Id\":5,\"SongId\":-2147483648,\"Charter\":", lines[1]);
        Assert.Contains("\"Assets\":null,", lines[1]);
        // Enums are written as numbers and null properties are kept, so old and new rows list the
        // same keys.
        Assert.Contains("\"Difficulty\":1,", lines[1]);
        Assert.EndsWith("\"Source\":0,\"Etag\":\"\\\"chart-a1-v1\\\"\"}", lines[1]);
        Assert.StartsWith("{\"Id\":-2147483648,", lines[3]);
        Assert.StartsWith("{\"Id\":6,\"Name\":\"Aurora Drive\"", lines[5]);
        Assert.Equal("null", lines[7]);
    }

    // ---- events ----

    [Fact]
    public async Task An_event_is_found_by_its_exact_title()
    {
        Assert.Equal(Guid.Parse(C.EventId), await Activity.GetEventIdByTitle(Client, C.EventTitle));
        // The id lookup passes the title to the service as a filter.
        Assert.Equal(C.EventTitle, _service.Main.Last("GET", "/events").QueryValue("EqualsTitle"));

        var other = await Activity.GetEventByTitle(Client, "summer jam");
        Assert.Equal("e7e70000-0000-4000-8000-000000000002", other!.Id!.Value.ToString("D"));
        // GetEventByTitle sent no filter, so the title is matched on the listed events, and case
        // counts: "SUMMER JAM" finds nothing.
        Assert.Equal(string.Empty, _service.Main.Last("GET", "/events").RawQuery.TrimStart('?'));
        Assert.Null(await Activity.GetEventByTitle(Client, "SUMMER JAM"));
    }

    [Theory]
    [InlineData("SUMMER JAM")]
    [InlineData("Winter Jam")]
    public async Task An_unknown_event_title_fails(string title)
    {
        var error = await Assert.ThrowsAsync<NullReferenceException>(() => Activity.GetEventIdByTitle(Client, title));
        Assert.Equal("Event not found.", error.Message);
    }

    [Fact]
    public async Task An_event_without_an_id_counts_as_not_found()
    {
        // The title matches but there is no id to return, so the command must raise the same error
        // as for an unknown title.
        _service.Data.Events.Add(new System.Text.Json.Nodes.JsonObject { ["title"] = "Nameless" });

        var error = await Assert.ThrowsAsync<NullReferenceException>(() => Activity.GetEventIdByTitle(Client, "Nameless"));
        Assert.Equal("Event not found.", error.Message);
    }

    [Fact]
    public async Task A_divisions_chart_entries_become_levels_in_the_answers_order()
    {
        var division = await Activity.GetEventDivisionWithTitle(Client, Guid.Parse(C.EventId), C.DivisionTitle);
        Assert.Equal(C.DivisionId, division!.Id!.Value.ToString("D"));
        Assert.Null(await Activity.GetEventDivisionWithTitle(Client, Guid.Parse(C.EventId), "open division"));

        var levels = (await Activity.GetChartEntriesOfDivisionByTitle(Client, Guid.Parse(C.EventId), C.DivisionTitle)).ToList();

        Assert.Equal(new[] { C.ChartA1, C.ChartB1 }, levels.Select(l => l.RemoteId));
        Assert.Equal(LevelDifficulty.Special, levels[1].Difficulty);
        Assert.Equal(114.514f, levels[1].DifficultyNumber);
        Assert.All(levels, l => Assert.Equal(ModelConstants.UnstoredId, l.SongId));
        var entries = _service.Main.Last("GET", $"/events/divisions/{C.DivisionId}/entries/charts");
        // The division's suggested search supplies this query; without one the command falls back
        // to PerPage=1000, as the next test shows.
        Assert.Equal("?IsRanked=true&PerPage=20&", entries.RawQuery);
    }

    [Fact]
    public async Task Entries_of_a_division_without_a_suggested_search_are_asked_for_a_thousand_at_a_time()
    {
        var entries = await Activity.GetChartEntriesOfDivision(Client, Guid.Parse("d1d10000-0000-4000-8000-000000000002"), null);

        Assert.Empty(entries!);
        Assert.Equal("?PerPage=1000&", _service.Main.LastRequest.RawQuery);
    }

    [Fact]
    public async Task An_unknown_division_fails_before_any_entry_is_asked_for()
    {
        var error = await Assert.ThrowsAsync<NullReferenceException>(() =>
            Activity.GetChartEntriesOfDivisionByTitle(Client, Guid.Parse(C.EventId), "Hidden Division"));

        Assert.Equal("Division not found.", error.Message);
        // Entry requests start with this path, so a count of zero proves the title check comes
        // first.
        Assert.Equal(0, _service.Main.CountPrefix("GET", "/events/divisions/"));
    }

    [Fact]
    public async Task A_failed_request_ends_the_command_with_its_error()
    {
        // The server error must surface as HttpException and not be reported as "Event not found."
        _service.Main.Fail("GET", "/events", Fault.ServerError500);

        var error = await Assert.ThrowsAsync<HttpException>(() => Activity.GetEventIdByTitle(Client, C.EventTitle));
        Assert.Equal(500, error.Response.StatusCode);
    }
}
