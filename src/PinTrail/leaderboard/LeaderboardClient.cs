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

    /// <summary>
    /// "verified", the server's reason for a refusal, "pending" when no verdict came within <paramref name="patience"/>,
    /// or what kept the game from reaching the server.
    /// </summary>
    public async Task<string> SubmitAsync(SignedSubmission submission, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/submissions")
            {
                Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(submission, LeaderboardJson.Default.SignedSubmission)),
            };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            // a body the server turns away for its size is never sent
            request.Headers.ExpectContinue = true;
            using var answer = await _http.SendAsync(request);
            var body = await Body(answer);
            if (answer.StatusCode is not (HttpStatusCode.Accepted or HttpStatusCode.OK)) return Refusal(answer, body);
            long id = (long)body["id"]!;
            _log($"leaderboard: game sent as entry {id}");
            var state = body;
            while ((string?)state["state"] == "pending" && DateTime.UtcNow < deadline)
            {
                int wait = (int)Math.Clamp((deadline - DateTime.UtcNow).TotalSeconds, 1, 30);
                using var poll = await _http.GetAsync($"v1/submissions/{id}?wait={wait}");
                state = await Body(poll);
                if (!poll.IsSuccessStatusCode) return Refusal(poll, state);
            }
            string s = (string?)state["state"] ?? "pending";
            string outcome = s == "refused" ? (string?)state["reason"] ?? "refused" : s;
            _log($"leaderboard: entry {id} {outcome}");
            return outcome;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or IOException)
        {
            _log($"leaderboard: the server was not reached: {e.Message}");
            return "server unreachable";
        }
    }

    private static async Task<JsonObject> Body(HttpResponseMessage r)
    {
        var text = await r.Content.ReadAsStringAsync();
        return JsonNode.Parse(text.Length == 0 ? "{}" : text) as JsonObject ?? new JsonObject();
    }

    private string Refusal(HttpResponseMessage r, JsonObject body)
    {
        string reason = (string?)body["error"] ?? $"the server answered {(int)r.StatusCode}";
        _log($"leaderboard: refused: {reason}");
        return reason;
    }

    public void Dispose() => _http.Dispose();
}
