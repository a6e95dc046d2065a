using System.Net;
using System.Net.Http.Json;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Time.Testing;
using PinTrail.Autopilot;
using PinTrail.Leaderboard;
using PinTrail.Leaderboard.Storage;
using PinTrail.Platform.Input;
using PinTrail.Tests.Storage;

namespace PinTrail.Tests.Leaderboard;

/// <summary>A real server on 127.0.0.1 (a free port), its store in a temporary folder or a database.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RunningServer(WebApplication app, HttpClient http)
    {
        _app = app;
        Http = http;
    }

    public HttpClient Http { get; }
    public Uri Address => Http.BaseAddress!;

    public static async Task<RunningServer> StartAsync(string dataDir, string? database = null, Func<ServerSettings, ServerSettings>? adjust = null,
        params string[] args)
    {
        var all = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--workers", "2", "--submissions-per-key", "1000" };
        if (database != null) all.AddRange(["--database", database]);
        all.AddRange(args);
        var app = await LeaderboardServer.BuildAsync(all.ToArray(), adjust);
        await app.StartAsync();
        return new RunningServer(app, new HttpClient { BaseAddress = LeaderboardServer.Address(app), Timeout = TimeSpan.FromSeconds(120) });
    }

    /// <summary>Posts as the game does: the length first, and the body only once the server asks for it (a refused size is never sent).</summary>
    public async Task<(HttpStatusCode Status, JsonObject Body)> PostAsync(SignedSubmission s)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/submissions")
        {
            Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(s, LeaderboardJson.Default.SignedSubmission)),
        };
        request.Content.Headers.ContentType = new("application/json");
        request.Headers.ExpectContinue = true;
        return await Answer(await Http.SendAsync(request));
    }

    public async Task<(HttpStatusCode Status, JsonObject Body)> GetAsync(string path) => await Answer(await Http.GetAsync(path));

    private static async Task<(HttpStatusCode, JsonObject)> Answer(HttpResponseMessage r)
    {
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, JsonNode.Parse(text)!.AsObject());
    }

    /// <summary>The entry once it is settled (the server holds the answer while it verifies).</summary>
    public async Task<JsonObject> SettledAsync(long id)
    {
        for (int i = 0; i < 20; i++)
        {
            var (status, body) = await GetAsync($"/v1/submissions/{id}?wait=30");
            Assert.Equal(HttpStatusCode.OK, status);
            if ((string?)body["state"] != EntryState.Pending) return body;
        }
        throw new Xunit.Sdk.XunitException($"entry {id} stayed pending");
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

[Collection("statics")]
public sealed class ServerTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private static readonly ECDsa Ann = RecordedRun.NewKey();
    private static readonly ECDsa Other = RecordedRun.NewKey();

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    [Fact]
    public async Task A_true_game_is_verified_and_stands_on_the_boards()
    {
        var run = RecordedRun.Of(7);
        await using var server = await RunningServer.StartAsync(_dir.Path);
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("/health")).Status);

        var (status, body) = await server.PostAsync(SubmissionSignature.Sign(run.Payload(1, "ann"), Ann));
        Assert.Equal(HttpStatusCode.Accepted, status);
        Assert.Equal("pending", (string?)body["state"]);
        long id = (long)body["id"]!;
        var settled = await server.SettledAsync(id);
        Assert.Equal("verified", (string?)settled["state"]);

        foreach (var board in new[] { "all-time", "week", "today" })
        {
            var (s, b) = await server.GetAsync($"/v1/boards/{board}?mode=MainGame&limit=10");
            Assert.Equal(HttpStatusCode.OK, s);
            var e = Assert.Single(b["entries"]!.AsArray())!.AsObject();
            Assert.Equal((1, "ann", run.Games[0].Score, "verified", id), ((int)e["rank"]!, (string?)e["name"], (int)e["score"]!, (string?)e["state"], (long)e["id"]!));
            Assert.Equal(run.Games[0].Rolls, e["rolls"]!.AsArray().Select(r => (int)r!));
        }
        Assert.Empty((await server.GetAsync("/v1/boards/all-time?mode=MiniGame")).Body["entries"]!.AsArray());
        Assert.Empty((await server.GetAsync("/v1/boards/daily?mode=MainGame")).Body["entries"]!.AsArray());

        // the same signed game again is the same entry
        var (again, twice) = await server.PostAsync(SubmissionSignature.Sign(run.Payload(1, "ann"), Ann));
        Assert.Equal((HttpStatusCode.OK, id), (again, (long)twice["id"]!));
        // the stored replay is the signed payload itself
        var replay = JsonSerializer.Deserialize(await server.Http.GetByteArrayAsync($"/v1/submissions/{id}/replay"), LeaderboardJson.Default.SubmissionPayload);
        Assert.Equal(run.Games[0].Score, replay!.Score);
    }

    /// <summary>Edits every pointer position from a third of the game on mirrored: the drags turn the other way.</summary>
    private static string MirroredSecondHalf(SubmissionPayload p)
    {
        var frames = InputFrameCodec.Decode(Convert.FromBase64String(p.Frames));
        int from = frames.Count / 3;
        for (int i = from; i < frames.Count; i++)
        {
            var f = frames[i].Input;
            f.PointerPosition = new Vector2(720 - f.PointerPosition.X, f.PointerPosition.Y);
            frames[i] = frames[i] with { Input = f };
        }
        return Convert.ToBase64String(InputFrameCodec.Encode(frames));
    }

    public static TheoryData<string> Forgeries => new()
    {
        "changed score", "changed roll", "edited input frame", "replay from another seed", "another key's signature", "truncated log",
        "oversized body", "unknown game version", "scene file outside the game",
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_submission_is_refused_with_its_reason(string forgery)
    {
        var run = RecordedRun.Of(7);
        var p = run.Payload(1, "ann");
        var frames = Convert.FromBase64String(p.Frames);
        SubmissionPayload forged = forgery switch
        {
            "changed score" => p with { Score = p.Score + 1 },
            "changed roll" => p with { Rolls = [.. p.Rolls.Select((r, i) => i == 1 ? (r + 1) % 11 : r)] },
            "edited input frame" => p with { Frames = MirroredSecondHalf(p) },
            "replay from another seed" => p with { Seed = p.Seed + 1 },
            "truncated log" => p with { Frames = Convert.ToBase64String(frames.AsSpan(0, frames.Length / 2)) },
            "oversized body" => p with { Frames = Convert.ToBase64String(RandomNumberGenerator.GetBytes(2 << 20)) },
            "unknown game version" => p with { GameVersion = "0.9.1" },
            "scene file outside the game" => p with { Session = p.Session with { LaunchScene = "../../../../etc/x" } },
            _ => p,
        };
        var signed = SubmissionSignature.Sign(forged, Ann);
        if (forgery == "another key's signature") signed = signed with { Signature = SubmissionSignature.Sign(forged, Other).Signature };

        await using var server = await RunningServer.StartAsync(_dir.Path);
        var (status, body) = await server.PostAsync(signed);
        var expected = forgery switch
        {
            "another key's signature" => (HttpStatusCode.Unauthorized, "the signature does not match the key"),
            "truncated log" => (HttpStatusCode.UnprocessableEntity, "input log damaged"),
            "oversized body" => (HttpStatusCode.RequestEntityTooLarge, "request body too large"),
            "unknown game version" => (HttpStatusCode.UnprocessableEntity, "game version 0.9.1 is not known to this server"),
            "scene file outside the game" => (HttpStatusCode.BadRequest, "the run's settings are not the game's"),
            _ => (HttpStatusCode.Accepted, "replay does not reproduce the score"),
        };
        Assert.Equal(expected.Item1, status);
        if (status != HttpStatusCode.Accepted) Assert.Equal(expected.Item2, (string?)body["error"]);
        else
        {
            var settled = await server.SettledAsync((long)body["id"]!);
            Assert.Equal(("refused", expected.Item2), ((string?)settled["state"], (string?)settled["reason"]));
        }
        Assert.Empty((await server.GetAsync("/v1/boards/all-time")).Body["entries"]!.AsArray());
    }

    [Fact]
    public async Task A_true_ten_pin_game_is_verified_by_replaying_the_lane_and_stands_on_its_own_board()
    {
        var run = RecordedRun.Of(7, scene: TenPinAutoplay.Scene);
        var game = run.Games[0];
        Assert.Equal("TenPin", game.Mode);
        await using var server = await RunningServer.StartAsync(_dir.Path);
        var (status, body) = await server.PostAsync(SubmissionSignature.Sign(run.Payload(1, "ann"), Ann));
        Assert.Equal(HttpStatusCode.Accepted, status);
        var settled = await server.SettledAsync((long)body["id"]!);
        Assert.Equal(("verified", game.Score), ((string?)settled["state"], (int)settled["score"]!));

        var (s, b) = await server.GetAsync("/v1/boards/all-time?mode=TenPin&limit=10");
        Assert.Equal(HttpStatusCode.OK, s);
        var e = Assert.Single(b["entries"]!.AsArray())!.AsObject();
        Assert.Equal(("ann", game.Score), ((string?)e["name"], (int)e["score"]!));
        Assert.Equal(game.Rolls, e["rolls"]!.AsArray().Select(r => (int)r!));
        Assert.Empty((await server.GetAsync("/v1/boards/all-time?mode=MainGame")).Body["entries"]!.AsArray());
    }

    public static TheoryData<string> TenPinForgeries => new()
    {
        "score not the rolls'", "eleven pins in a frame", "stops after five frames", "a fill ball too many", "ended by a fall", "a perfect game it did not bowl",
    };

    [Theory]
    [MemberData(nameof(TenPinForgeries))]
    public async Task A_forged_ten_pin_score_is_refused_with_its_reason(string forgery)
    {
        var p = RecordedRun.Of(7, scene: TenPinAutoplay.Scene).Payload(1, "ann");
        int[] perfect = [.. Enumerable.Repeat(10, 12)];
        var forged = forgery switch
        {
            "score not the rolls'" => p with { Score = p.Score + 1 },
            "eleven pins in a frame" => p with { Rolls = [6, 5, .. Enumerable.Repeat(0, 18)], Score = 11 },
            "stops after five frames" => p with { Rolls = [.. Enumerable.Repeat(4, 10)], Score = 40 },
            "a fill ball too many" => p with { Rolls = [.. Enumerable.Repeat(0, 18), 3, 4, 5], Score = 12 },
            "ended by a fall" => p with { Ending = "fell" },
            "a perfect game it did not bowl" => p with { Rolls = perfect, Score = 300 },
            _ => p,
        };
        await using var server = await RunningServer.StartAsync(_dir.Path);
        var (status, body) = await server.PostAsync(SubmissionSignature.Sign(forged, Ann));
        var expected = forgery switch
        {
            "score not the rolls'" => "the score is not the rolls' score",
            "ended by a fall" => "a ten-pin game ends completed",
            "a perfect game it did not bowl" => "replay does not reproduce the score",
            _ => "the rolls are not ten frames of ten-pin",
        };
        if (forgery == "a perfect game it did not bowl")
        {
            // a game the rules allow: only bowling it again shows it false
            Assert.Equal(HttpStatusCode.Accepted, status);
            var settled = await server.SettledAsync((long)body["id"]!);
            Assert.Equal(("refused", expected), ((string?)settled["state"], (string?)settled["reason"]));
        }
        else Assert.Equal((HttpStatusCode.BadRequest, expected), (status, (string?)body["error"]));
        Assert.Empty((await server.GetAsync("/v1/boards/all-time?mode=TenPin")).Body["entries"]!.AsArray());
    }

    public static TheoryData<string, string, string?, int, string> Hostile => new()
    {
        { "POST", "/v1/submissions", "not json", 400, "the request is not a signed submission" },
        { "POST", "/v1/submissions", "", 400, "the request is not a signed submission" },
        { "POST", "/v1/submissions", "null", 400, "the request is not a signed submission" },
        { "POST", "/v1/submissions", """{"payload":"!!","publicKey":"AA==","signature":"AA=="}""", 400, "payload, key and signature must be base64" },
        { "POST", "/v1/submissions", """{"payload":"AA==","publicKey":"AAAA","signature":"AA=="}""", 400, "the public key is not an ECDSA P-256 key" },
        { "GET", "/v1/boards/yesterday", null, 404, "no board named yesterday: all-time, week, today or daily" },
        { "GET", "/v1/boards/all-time?mode=Bowling", null, 400, "mode must be MainGame, MiniGame or TenPin" },
        { "GET", "/v1/boards/all-time?limit=100000", null, 400, "limit must be a whole number from 1 to 100" },
        { "GET", "/v1/boards/all-time?limit=-1", null, 400, "limit must be a whole number from 1 to 100" },
        { "GET", "/v1/boards/daily?day=2027-13-45", null, 400, "day must be yyyy-MM-dd" },
        { "GET", "/v1/boards/all-time?around=%27%3B%20DROP%20TABLE%20best", null, 400, "around must be a player's name" },
        { "GET", "/v1/submissions/1%20OR%201=1", null, 400, "an entry id is a whole number" },
        { "GET", "/v1/submissions/99999", null, 404, "no entry 99999" },
        { "GET", "/v1/submissions/1?wait=3600", null, 400, "wait must be a whole number of seconds from 0 to 30" },
        { "GET", "/admin", null, 404, "no such endpoint" },
        { "DELETE", "/v1/boards/all-time", null, 404, "no such endpoint" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task Hostile_requests_get_a_4xx_with_a_reason(string method, string path, string? body, int status, string reason)
    {
        await using var server = await RunningServer.StartAsync(_dir.Path);
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var r = await server.Http.SendAsync(request);
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Equal(reason, (string?)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["error"]);
    }

    /// <summary>A signed game bowled under settings the game itself would never take: (setting, value as JSON, the reason).</summary>
    public static TheoryData<string, string, string> OutOfRangeSettings => new()
    {
        { "MouseSensitivity", "1000", "the game's setting MouseSensitivity 1000 (must be a number from 0.001 to 100) is out of range" },
        { "KeyTurnRate", "0", "the game's setting KeyTurnRate 0 (must be a number of degrees per second from 1 to 720) is out of range" },
        { "StickTurnRate", "100000", "the game's setting StickTurnRate 100000 (must be a number of degrees per second from 1 to 720) is out of range" },
        { "AdLatencySeconds", "-5", "the game's setting AdLatencySeconds -5 (must be a number from 0 to 60) is out of range" },
        { "ScreenWidth", "50", "the game's setting ScreenWidth 50 (must be from 120 to 8192) is out of range" },
        { "PinCam", "\"sideways\"", "the game's setting PinCam sideways (must be one of cut, inset, off) is out of range" },
        { "Ads", "\"always\"", "the game's setting Ads always (must be one of capped, every, none) is out of range" },
        { "Settings", "null", "the game's settings are missing" },
        { "run's KeyTurnRate", "5000", "the run's setting KeyTurnRate 5000 (must be a number of degrees per second from 1 to 720) is out of range" },
        { "run's mouse sensitivity", "0", "the run's mouse sensitivity 0 is out of range (must be from 0.001 to 100)" },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeSettings))]
    public async Task A_game_bowled_under_settings_out_of_range_is_refused_with_its_reason(string setting, string value, string reason)
    {
        var p = RecordedRun.Of(7).Payload(1, "ann");
        if (setting == "run's mouse sensitivity") p = p with { Session = p.Session with { MouseSensitivity = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture) } };
        else if (setting.StartsWith("run's ", StringComparison.Ordinal))
        {
            var run = JsonNode.Parse(p.Session.Settings)!.AsObject();
            run[setting["run's ".Length..]] = JsonNode.Parse(value);
            p = p with { Session = p.Session with { Settings = run.ToJsonString() } };
        }
        else
        {
            var start = JsonNode.Parse(p.StartState)!.AsObject();
            if (setting == "Settings") start["Settings"] = null;
            else start["Settings"]![setting] = JsonNode.Parse(value);
            p = p with { StartState = start.ToJsonString() };
        }
        await using var server = await RunningServer.StartAsync(_dir.Path);
        var (status, body) = await server.PostAsync(SubmissionSignature.Sign(p, Ann));
        Assert.Equal((HttpStatusCode.BadRequest, reason), (status, (string?)body["error"]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_client_address_comes_from_a_forwarded_header_only_behind_a_known_proxy(bool behindProxy)
    {
        string[] args = behindProxy ? ["--rate-per-address", "1", "--known-proxies", "127.0.0.1,::1"] : ["--rate-per-address", "1"];
        await using var server = await RunningServer.StartAsync(_dir.Path, args: args);
        async Task<HttpStatusCode> From(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/boards/all-time");
            request.Headers.Add("X-Forwarded-For", client);
            using var r = await server.Http.SendAsync(request);
            return r.StatusCode;
        }
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++) codes.Add(await From("203.0.113.7"));
        // the third request of one client is over its burst of 2 either way
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], codes);
        // another client behind the proxy has its own limit; without a known proxy the header names nobody
        Assert.Equal(behindProxy ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await From("198.51.100.9"));
    }

    [Fact]
    public async Task A_name_stays_with_its_first_key()
    {
        var run = RecordedRun.Of(7);
        await using var server = await RunningServer.StartAsync(_dir.Path);
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostAsync(SubmissionSignature.Sign(run.Payload(1, "ann"), Ann))).Status);
        var (status, body) = await server.PostAsync(SubmissionSignature.Sign(run.Payload(1, "ann") with { PlayedAt = DateTime.UnixEpoch }, Other));
        Assert.Equal((HttpStatusCode.Conflict, "the name ann belongs to another key"), (status, (string?)body["error"]));
    }

    [Fact]
    public async Task Submissions_over_the_key_s_rate_are_turned_away()
    {
        var run = RecordedRun.Of(7);
        await using var server = await RunningServer.StartAsync(_dir.Path, args: ["--submissions-per-key", "2"]);
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++)
            codes.Add((await server.PostAsync(SubmissionSignature.Sign(run.Payload(1, "ann") with { PlayedAt = DateTime.UnixEpoch.AddDays(i) }, Ann))).Status);
        Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests], codes);
        // another key is not held back by this one's rate
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostAsync(SubmissionSignature.Sign(run.Payload(1, "bob"), Other))).Status);
    }

    [Fact]
    public async Task Requests_over_the_address_s_rate_are_turned_away()
    {
        await using var server = await RunningServer.StartAsync(_dir.Path, args: ["--rate-per-address", "1"]);
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++) codes.Add((await server.GetAsync("/v1/boards/all-time")).Status);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], codes);
    }

    [Fact]
    public async Task An_entry_left_pending_by_a_stopped_server_is_verified_at_the_next_start()
    {
        var run = RecordedRun.Of(7);
        var signed = SubmissionSignature.Sign(run.Payload(1, "ann"), Ann);
        var payload = Convert.FromBase64String(signed.Payload);
        var key = Convert.FromBase64String(signed.PublicKey);
        long id;
        // what a process killed mid-verification leaves: the entry stored, pending
        using (var store = await SqliteStore.OpenAsync(_dir.Path))
        {
            await store.BindNameAsync("ann", SubmissionSignature.KeyId(key), key, DateTime.UtcNow);
            (id, _) = await store.AddAsync(new NewEntry(Convert.ToHexStringLower(SHA256.HashData(payload)), "ann", SubmissionSignature.KeyId(key), "MainGame",
                7, null, run.Games[0].Score, $"[{string.Join(",", run.Games[0].Rolls)}]", DateTime.UtcNow, payload, key, Convert.FromBase64String(signed.Signature)));
        }
        await using var server = await RunningServer.StartAsync(_dir.Path);
        Assert.Equal("verified", (string?)(await server.SettledAsync(id))["state"]);
        Assert.Single((await server.GetAsync("/v1/boards/all-time")).Body["entries"]!.AsArray());
    }

    [Fact]
    public async Task The_daily_challenge_counts_the_first_attempt_of_the_day()
    {
        var run = RecordedRun.Of(7);
        var time = new FakeTimeProvider(new DateTimeOffset(2027, 1, 3, 9, 0, 0, TimeSpan.Zero));
        // the day's seed is the recorded run's
        using (var store = await SqliteStore.OpenAsync(_dir.Path)) await store.DailySeedAsync("2027-01-03", 7);
        await using var server = await RunningServer.StartAsync(_dir.Path, adjust: s => s with { Time = time });
        var (_, daily) = await server.GetAsync("/v1/daily");
        Assert.Equal(("2027-01-03", 7), ((string?)daily["day"], (int)daily["seed"]!));

        var (s1, first) = await server.PostAsync(SubmissionSignature.Sign(run.Payload(1, "ann", daily: "2027-01-03"), Ann));
        var (s2, second) = await server.PostAsync(SubmissionSignature.Sign(run.Payload(1, "ann", daily: "2027-01-03") with { PlayedAt = DateTime.UnixEpoch }, Ann));
        Assert.Equal((HttpStatusCode.Accepted, HttpStatusCode.Accepted), (s1, s2));
        var a = await server.SettledAsync((long)first["id"]!);
        var b = await server.SettledAsync((long)second["id"]!);
        Assert.Equal(("verified", true), ((string?)a["state"], (bool)a["counted"]!));
        Assert.Equal(("verified", false), ((string?)b["state"], (bool)b["counted"]!));
        var board = (await server.GetAsync("/v1/boards/daily?mode=MainGame")).Body;
        Assert.Equal((long)first["id"]!, (long)Assert.Single(board["entries"]!.AsArray())!["id"]!);

        var (s3, wrong) = await server.PostAsync(SubmissionSignature.Sign(run.Payload(1, "ann", daily: "2027-01-03") with { Seed = 8 }, Ann));
        Assert.Equal((HttpStatusCode.UnprocessableEntity, "the seed is not the daily challenge's"), (s3, (string?)wrong["error"]));
        var (s4, over) = await server.PostAsync(SubmissionSignature.Sign(run.Payload(1, "ann", daily: "2026-12-30"), Ann));
        Assert.Equal((HttpStatusCode.UnprocessableEntity, "the daily challenge of 2026-12-30 is over"), (s4, (string?)over["error"]));
    }
}

/// <summary>Two server processes' worth of servers on one PostgreSQL: what one accepts, the other shows.</summary>
[Collection("postgres")]
public sealed class SharedPostgresTests(PostgresServer postgres)
{
    [Fact]
    public async Task Two_servers_on_one_database_share_their_entries_and_boards()
    {
        var run = RecordedRun.Of(7);
        var db = postgres.NewDatabase();
        using var dirA = new TempFolder();
        using var dirB = new TempFolder();
        await using var a = await RunningServer.StartAsync(dirA.Path, db);
        await using var b = await RunningServer.StartAsync(dirB.Path, db);
        Assert.Equal("postgres", (string?)(await b.GetAsync("/health")).Body["store"]);
        var (status, body) = await a.PostAsync(SubmissionSignature.Sign(run.Payload(1, "ann"), RecordedRun.NewKey()));
        Assert.Equal(HttpStatusCode.Accepted, status);
        Assert.Equal("verified", (string?)(await a.SettledAsync((long)body["id"]!))["state"]);
        var e = Assert.Single((await b.GetAsync("/v1/boards/all-time?mode=MainGame")).Body["entries"]!.AsArray())!;
        Assert.Equal(("ann", run.Games[0].Score), ((string?)e["name"], (int)e["score"]!));
        // a name bound through one server is bound on the other
        var (taken, why) = await b.PostAsync(SubmissionSignature.Sign(run.Payload(1, "ann") with { PlayedAt = DateTime.UnixEpoch }, RecordedRun.NewKey()));
        Assert.Equal((HttpStatusCode.Conflict, "the name ann belongs to another key"), (taken, (string?)why["error"]));
    }
}
