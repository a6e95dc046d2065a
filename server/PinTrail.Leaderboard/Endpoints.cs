using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using PinTrail.Leaderboard.Storage;
using PinTrail.Config;

namespace PinTrail.Leaderboard;

/// <summary>
/// The HTTP interface. Reads are open; the one write, a submission, needs a valid signature. Every refusal is a 4xx
/// with {"error": reason}; a submission's own verdict is its state.
/// </summary>
internal static class Endpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/health", Health);
        app.MapGet("/v1/boards/{board}", Board);
        app.MapGet("/v1/daily", Daily);
        app.MapPost("/v1/submissions", Submit);
        app.MapGet("/v1/submissions/{id}", Entry);
        app.MapGet("/v1/submissions/{id}/replay", ReplayOf);
        app.MapFallback((HttpContext ctx) => Fail(404, "no such endpoint"));
    }

    private static IResult Json(JsonNode node, int status = 200) => Results.Text(node.ToJsonString(), "application/json", statusCode: status);
    private static IResult Fail(int status, string reason) => Json(new JsonObject { ["error"] = reason }, status);

    private static async Task<IResult> Health(ILeaderboardStore store, VerificationPool pool)
    {
        try
        {
            await store.PingAsync();
        }
        catch (System.Data.Common.DbException e)
        {
            return Json(new JsonObject { ["status"] = "database unreachable", ["error"] = e.Message }, 503);
        }
        return Json(new JsonObject
        {
            ["status"] = "ok", ["store"] = store.Kind, ["gameVersion"] = Verifier.GameVersion, ["queued"] = pool.Queued, ["workers"] = pool.Workers,
        });
    }

    private static async Task<IResult> Board(string board, HttpRequest request, ILeaderboardStore store, ServerSettings settings)
    {
        if (!Boards.Names.Contains(board)) return Fail(404, $"no board named {board}: all-time, week, today or daily");
        string mode = request.Query["mode"].FirstOrDefault() ?? "MainGame";
        if (!Boards.Modes.Contains(mode)) return Fail(400, "mode must be MainGame, MiniGame or TenPin");
        int limit = 100;
        if (request.Query["limit"].FirstOrDefault() is { } l
            && (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > 100))
            return Fail(400, "limit must be a whole number from 1 to 100");
        var now = settings.Time.GetUtcNow().UtcDateTime;
        string period = Boards.Period(board, now);
        if (board == "daily" && request.Query["day"].FirstOrDefault() is { } day)
        {
            if (!DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) return Fail(400, "day must be yyyy-MM-dd");
            period = day;
        }
        var key = new BoardKey(board, period, mode);
        var result = new JsonObject { ["board"] = board, ["period"] = period, ["mode"] = mode, ["entries"] = Rows(await store.TopAsync(key, limit)) };
        if (request.Query["around"].FirstOrDefault() is { } name)
        {
            if (!PlayerKey.ValidName(name)) return Fail(400, "around must be a player's name");
            result["around"] = Rows(await store.AroundAsync(key, name, 5));
        }
        return Json(result);
    }

    private static JsonArray Rows(IReadOnlyList<BoardRow> rows)
    {
        var a = new JsonArray();
        foreach (var r in rows)
            a.Add(new JsonObject { ["rank"] = r.Rank, ["name"] = r.Name, ["score"] = r.Score, ["rolls"] = JsonNode.Parse(r.Rolls), ["state"] = r.State, ["id"] = r.Id });
        return a;
    }

    private static async Task<IResult> Daily(ILeaderboardStore store, ServerSettings settings)
    {
        string day = Boards.Day(settings.Time.GetUtcNow().UtcDateTime);
        int seed = await store.DailySeedAsync(day, RandomNumberGenerator.GetInt32(1, int.MaxValue));
        return Json(new JsonObject { ["day"] = day, ["seed"] = seed });
    }

    private static async Task<IResult> Entry(string id, HttpRequest request, ILeaderboardStore store, VerificationPool pool, CancellationToken cancel)
    {
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long n)) return Fail(400, "an entry id is a whole number");
        // ?wait=S holds the answer up to S seconds (at most 30) while the entry is pending
        int wait = 0;
        if (request.Query["wait"].FirstOrDefault() is { } w && (!int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out wait) || wait > 30))
            return Fail(400, "wait must be a whole number of seconds from 0 to 30");
        var watch = pool.Watch(n);
        var e = await store.GetAsync(n);
        if (e is null) return Fail(404, $"no entry {n}");
        if (e.State == EntryState.Pending && wait > 0)
        {
            await pool.WaitAsync(n, watch, TimeSpan.FromSeconds(wait), cancel);
            e = await store.GetAsync(n) ?? e;
        }
        return Json(EntryJson(e));
    }

    private static JsonObject EntryJson(StoredEntry e)
    {
        var o = new JsonObject
        {
            ["id"] = e.Id, ["state"] = e.State, ["name"] = e.Name, ["mode"] = e.Mode, ["seed"] = e.Seed, ["score"] = e.Score,
            ["rolls"] = JsonNode.Parse(e.Rolls),
        };
        if (e.Reason != null) o["reason"] = e.Reason;
        if (e.Daily != null)
        {
            o["daily"] = e.Daily;
            o["counted"] = e.Counted;
        }
        return o;
    }

    private static async Task<IResult> ReplayOf(string id, ILeaderboardStore store)
    {
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long n)) return Fail(400, "an entry id is a whole number");
        var e = await store.GetAsync(n);
        if (e is null || e.State != EntryState.Verified) return Fail(404, $"no verified entry {n}");
        var bytes = await store.PayloadAsync(n);
        return Results.Bytes(bytes!, "application/json");
    }

    /// <summary>
    /// Why the settings the game was bowled with (the run's, and the game's start snapshot's, which the replay plays
    /// under) are not ones the game itself would take; null when they are. Out of range, a replay would bowl a game
    /// no player could.
    /// </summary>
    private static string? PlaySettingsProblem(SubmissionPayload p)
    {
        if (p.Session.MouseSensitivity is < 0.001f or > 100f)
            return $"the run's mouse sensitivity {p.Session.MouseSensitivity.ToString(CultureInfo.InvariantCulture)} is out of range (must be from 0.001 to 100)";
        GameSettings run;
        try
        {
            run = PinTrail.Records.HistoryJson.ReadSettings(p.Session.Settings ?? "{}");
        }
        catch (JsonException)
        {
            return "the run's settings are not the game's";
        }
        if (PinTrail.Config.SettingsLoader.OutOfRange(run) is { } bad) return $"the run's setting {bad} is out of range";
        PinTrail.History.GameStart start;
        try
        {
            start = PinTrail.History.GameStart.Read(p.StartState);
        }
        catch (InvalidDataException)
        {
            return Verifier.Damaged;
        }
        if (start.Settings is null) return "the game's settings are missing";
        return PinTrail.Config.SettingsLoader.OutOfRange(start.Settings) is { } off ? $"the game's setting {off} is out of range" : null;
    }

    /// <summary>
    /// Why a claimed ten-pin game is none: the lane has no fall and no other ending, so a game there is ten whole frames
    /// (no frame over ten pins, the tenth's fill balls only after its mark) and its score is theirs by the rules.
    /// Refused before any replay is queued; null for a game that may be true.
    /// </summary>
    internal static string? TenPinGameProblem(SubmissionPayload p)
    {
        if (p.Ending != "completed") return "a ten-pin game ends completed";
        var score = TenPinScore(p.Rolls);
        if (score is null) return "the rolls are not ten frames of ten-pin";
        return score == p.Score ? null : "the score is not the rolls' score";
    }

    /// <summary>The score of ten whole frames of rolls, or null when they are not that.</summary>
    internal static int? TenPinScore(int[] r)
    {
        int i = 0, total = 0;
        int At(int k) => k < r.Length ? r[k] : -1;
        for (int frame = 0; frame < 9; frame++)
        {
            int a = At(i), b = At(i + 1);
            if (a == 10)
            {
                if (b < 0 || At(i + 2) < 0) return null;
                total += 10 + b + At(i + 2);
                i++;
                continue;
            }
            if (a < 0 || b < 0 || a + b > 10) return null;
            if (a + b == 10)
            {
                if (At(i + 2) < 0) return null;
                total += At(i + 2);
            }
            total += a + b;
            i += 2;
        }
        int x = At(i), y = At(i + 1), z = At(i + 2);
        if (x < 0 || y < 0) return null;
        if (x == 10)
        {
            // two fill balls: the second faces the first's leave unless the first struck
            if (z < 0 || (y < 10 && y + z > 10)) return null;
            total += x + y + z;
            i += 3;
        }
        else if (x + y > 10) return null;
        else if (x + y == 10)
        {
            if (z < 0) return null;
            total += 10 + z;
            i += 3;
        }
        else
        {
            total += x + y;
            i += 2;
        }
        return i == r.Length ? total : null;
    }

    private static async Task<IResult> Submit(HttpContext ctx, ILeaderboardStore store, VerificationPool pool, ServerSettings settings,
        PartitionedRateLimiter<string> perKey)
    {
        var request = ctx.Request;
        if (request.ContentLength > settings.MaxBodyBytes) return Fail(413, "request body too large");
        SignedSubmission? envelope;
        try
        {
            envelope = await JsonSerializer.DeserializeAsync(request.Body, LeaderboardJson.Default.SignedSubmission, ctx.RequestAborted);
        }
        catch (JsonException)
        {
            return Fail(400, "the request is not a signed submission");
        }
        if (envelope is null) return Fail(400, "the request is not a signed submission");

        byte[] payload, publicKey, signature;
        try
        {
            payload = Convert.FromBase64String(envelope.Payload);
            publicKey = Convert.FromBase64String(envelope.PublicKey);
            signature = Convert.FromBase64String(envelope.Signature);
        }
        catch (FormatException)
        {
            return Fail(400, "payload, key and signature must be base64");
        }
        using (var key = ECDsa.Create())
        {
            try
            {
                key.ImportSubjectPublicKeyInfo(publicKey, out int read);
                if (read != publicKey.Length || key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != "1.2.840.10045.3.1.7")
                    return Fail(400, "the public key is not an ECDSA P-256 key");
            }
            catch (CryptographicException)
            {
                return Fail(400, "the public key is not an ECDSA P-256 key");
            }
            if (!key.VerifyData(payload, signature, HashAlgorithmName.SHA256)) return Fail(401, "the signature does not match the key");
        }
        string keyId = SubmissionSignature.KeyId(publicKey);
        using (var lease = perKey.AttemptAcquire(keyId))
            if (!lease.IsAcquired) return Fail(429, "too many submissions from this key");
        // keys cost nothing to make: an address's submissions are bounded too, each may cost a replay
        using (var lease = perKey.AttemptAcquire("address " + ctx.Connection.RemoteIpAddress))
            if (!lease.IsAcquired) return Fail(429, "too many submissions from this address");

        SubmissionPayload? p;
        try
        {
            p = JsonSerializer.Deserialize(payload, LeaderboardJson.Default.SubmissionPayload);
        }
        catch (JsonException)
        {
            p = null;
        }
        if (p is null) return Fail(400, "the payload is not a game");
        if (p.GameVersion != Verifier.GameVersion) return Fail(422, $"game version {p.GameVersion} is not known to this server");
        if (!Boards.Modes.Contains(p.Mode)) return Fail(400, "mode must be MainGame, MiniGame or TenPin");
        if (!PlayerKey.ValidName(p.Name)) return Fail(400, "a name is 1 to 24 letters, digits, spaces, '-', '_' or '.'");
        if (p.Rolls is null || p.Rolls.Length > 21 || p.Score is < 0 or > 300 || p.Rolls.Any(r => r is < 0 or > 10))
            return Fail(400, "rolls and score are not a bowling game's");
        // the run's start names a scene file and sizes the screen: only the game's own values get to the engine
        if (p.Session is not { LaunchScene: "MainGame" or "MiniGame" or "TenPin", ScreenWidth: >= 100 and <= 8192, ScreenHeight: >= 100 and <= 8192 }
            || !float.IsFinite(p.Session.MouseSensitivity) || !float.IsFinite(p.Session.AdLatencySeconds) || p.Session.AdLatencySeconds is < 0 or > 60)
            return Fail(400, "the run's settings are not the game's");
        if (p.Mode == "TenPin" && TenPinGameProblem(p) is { } notAGame) return Fail(400, notAGame);
        if (PlaySettingsProblem(p) is { } problem) return Fail(400, problem);
        var now = settings.Time.GetUtcNow().UtcDateTime;
        if (p.Daily != null)
        {
            if (p.Daily != Boards.Day(now) && p.Daily != Boards.Day(now.AddDays(-1))) return Fail(422, $"the daily challenge of {p.Daily} is over");
            int seed = await store.DailySeedAsync(p.Daily, RandomNumberGenerator.GetInt32(1, int.MaxValue));
            if (seed != p.Seed) return Fail(422, "the seed is not the daily challenge's");
        }
        if (Verifier.DecodeFrames(p.Frames, out var damaged) is null) return Fail(422, damaged!);

        switch (await store.BindNameAsync(p.Name, keyId, publicKey, now))
        {
            case NameBinding.TakenByAnotherKey: return Fail(409, $"the name {p.Name} belongs to another key");
            case NameBinding.Banned: return Fail(403, "this key or name is banned");
        }
        if (pool.Queued >= pool.Capacity) return Fail(503, "the verification queue is full; submit again later");

        var (id, existing) = await store.AddAsync(new NewEntry(Convert.ToHexStringLower(SHA256.HashData(payload)), p.Name, keyId, p.Mode, p.Seed, p.Daily,
            p.Score, JsonSerializer.Serialize(p.Rolls, LeaderboardJson.Default.Int32Array), now, payload, publicKey, signature));
        if (existing)
        {
            var e = await store.GetAsync(id);
            return Json(EntryJson(e!));
        }
        // a full queue leaves the entry pending in the store; the next start queues it
        pool.TryEnqueue(id);
        return Json(new JsonObject { ["id"] = id, ["state"] = EntryState.Pending }, 202);
    }
}
