using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PinTrail.Leaderboard;

/// <summary>
/// Talks to a leaderboard server: sends a signed game and waits, bounded, for its verdict. Every failure becomes an
/// answer the game can show; nothing here throws at its caller.
/// </summary>
public sealed class LeaderboardClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly Action<string> _log;

    public LeaderboardClient(Uri baseUrl, Action<string> log, HttpMessageHandler? handler = null)
    {
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        _http.Timeout = TimeSpan.FromSeconds(40);
        _log = log;
    }

    /// <summary>What sending a game came to.</summary>
    /// <param name="Outcome">"verified", the server's reason for a refusal, "pending" when no verdict came in time, or
    /// "server unreachable".</param>
    /// <param name="Settled">True for a verdict (verified or refused): the game is never sent again.</param>
    public readonly record struct Sent(string Outcome, bool Settled, bool Verified, long? Id);

    public const string Unreachable = "server unreachable";

    /// <summary>Sends a signed game and waits, up to <paramref name="patience"/>, for its verdict.</summary>
    public Task<Sent> SendAsync(SignedSubmission submission, TimeSpan patience) =>
        SendAsync(JsonSerializer.SerializeToUtf8Bytes(submission, LeaderboardJson.Default.SignedSubmission), patience);

    /// <summary>
    /// Sends a signed game's request body as it was first made (the server knows a body it has seen and answers with
    /// that entry) and waits, up to <paramref name="patience"/>, for its verdict.
    /// </summary>
    public async Task<Sent> SendAsync(byte[] body, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        long? id = null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/submissions") { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            // a body the server turns away for its size is never sent
            request.Headers.ExpectContinue = true;
            using var answer = await _http.SendAsync(request);
            var state = await Body(answer);
            if (answer.StatusCode is not (HttpStatusCode.Accepted or HttpStatusCode.OK)) return Refusal(answer, state);
            id = (long)state["id"]!;
            _log($"leaderboard: game sent as entry {id}");
            while ((string?)state["state"] == "pending" && DateTime.UtcNow < deadline)
            {
                int wait = (int)Math.Clamp((deadline - DateTime.UtcNow).TotalSeconds, 1, 30);
                using var poll = await _http.GetAsync($"v1/submissions/{id}?wait={wait}");
                state = await Body(poll);
                if (!poll.IsSuccessStatusCode) return Refusal(poll, state);
            }
            string s = (string?)state["state"] ?? "pending";
            _log($"leaderboard: entry {id} {(s == "refused" ? "refused: " + (string?)state["reason"] : s)}");
            return s switch
            {
                "verified" => new Sent("verified", true, true, id),
                "refused" => new Sent((string?)state["reason"] ?? "refused", true, false, id),
                _ => new Sent("pending", false, false, id),
            };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or IOException)
        {
            _log($"leaderboard: the server was not reached: {e.Message}");
            return new Sent(Unreachable, false, false, id);
        }
    }

    private static async Task<JsonObject> Body(HttpResponseMessage r)
    {
        var text = await r.Content.ReadAsStringAsync();
        return JsonNode.Parse(text.Length == 0 ? "{}" : text) as JsonObject ?? new JsonObject();
    }

    private Sent Refusal(HttpResponseMessage r, JsonObject body)
    {
        string reason = (string?)body["error"] ?? $"the server answered {(int)r.StatusCode}";
        // too many requests, a full queue, a server or a proxy in trouble: the game goes again later
        bool later = r.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout || (int)r.StatusCode >= 500;
        _log($"leaderboard: {(later ? "not taken now" : "refused")}: {reason}");
        return new Sent(reason, !later, false, null);
    }

    public void Dispose() => _http.Dispose();
}
