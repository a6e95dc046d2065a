using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using PinTrail.Platform.Net;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Net;

public sealed class WebClientTests
{
    private static WebFetch Wait(WebFetch f)
    {
        // a guard against a hang, not a time the test depends on: the limits below run on a stepped clock
        Assert.True(f.Wait(TimeSpan.FromSeconds(60)), $"no end to {f.Url}");
        return f;
    }

    /// <summary>Tells when the headers of a reply from one path are in, so that the clock can be stepped while its body is read.</summary>
    private sealed class HeadersIn(string path) : DelegatingHandler(new HttpClientHandler())
    {
        public ManualResetEventSlim Seen { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var response = await base.SendAsync(request, ct).ConfigureAwait(false);
            if (request.RequestUri?.AbsolutePath == path) Seen.Set();
            return response;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) Seen.Dispose();
            base.Dispose(disposing);
        }
    }

    [Fact]
    public void Gets_a_body_and_refuses_what_is_too_big_missing_slow_or_not_http()
    {
        using var server = new LocalHttpServer();
        server.RouteText("/ok", "{\"a\":1}");
        server.Route("/big", 200, "application/octet-stream", new byte[5000]);
        server.RouteHeld("/slow");
        server.RouteStalling("/stall", new byte[2000]);
        var clock = new FakeTimeProvider();
        var headers = new HeadersIn("/stall");
        using var client = new WebClient(TimeSpan.FromMilliseconds(500), headers, clock);

        // the clock stands still: however slow the machine, these end on their replies
        var ok = Wait(client.Get(server.BaseUrl + "/ok", 1024));
        Assert.True(ok.Succeeded, ok.Error);
        Assert.Equal("{\"a\":1}", ok.Text);

        var big = Wait(client.Get(server.BaseUrl + "/big", 4096));
        Assert.False(big.Succeeded);
        Assert.Contains("limit", big.Error);

        var missing = Wait(client.Get(server.BaseUrl + "/nothing", 1024));
        Assert.False(missing.Succeeded);
        Assert.Equal(404, missing.StatusCode);

        var slow = client.Get(server.BaseUrl + "/slow", 1024);
        clock.Advance(TimeSpan.FromMilliseconds(499));
        Assert.False(slow.IsDone);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.False(Wait(slow).Succeeded);
        Assert.Contains("timed out", slow.Error);

        // headers arrive in time, then the body stalls: the limit covers the whole reply
        var stalled = client.Get(server.BaseUrl + "/stall", 4096);
        Assert.True(headers.Seen.Wait(TimeSpan.FromSeconds(60)), "the stalling reply's headers should come");
        Assert.False(stalled.IsDone);
        clock.Advance(TimeSpan.FromMilliseconds(500));
        Assert.False(Wait(stalled).Succeeded);
        Assert.Contains("timed out", stalled.Error);

        var file = Wait(client.Get("file:///etc/passwd", 1024));
        Assert.False(file.Succeeded);
    }

    [Theory]
    [InlineData(302, "/ok")]
    [InlineData(301, "http://localhost:{port}/ok")]
    [InlineData(307, "/ok")]
    [InlineData(308, "/ok")]
    [InlineData(302, "file:///etc/passwd")]
    [InlineData(302, "javascript:alert(1)")]
    [InlineData(302, "ftp://127.0.0.1/ok")]
    [InlineData(302, "http://[::1")]
    public void A_redirect_is_not_followed_and_ends_the_fetch_with_its_status(int status, string location)
    {
        using var server = new LocalHttpServer();
        server.RouteText("/ok", "{\"a\":1}");
        server.RouteRedirect("/moved", location.Replace("{port}", server.Port.ToString(CultureInfo.InvariantCulture)), status);
        // a clock nobody steps: no time limit can end these fetches, only their replies
        using var client = new WebClient(TimeSpan.FromSeconds(2), clock: new FakeTimeProvider());

        var moved = Wait(client.Get(server.BaseUrl + "/moved", 1024));
        Assert.False(moved.Succeeded);
        Assert.Equal(status, moved.StatusCode);
        Assert.Contains("redirect", moved.Error);
        Assert.Null(moved.Body);
        Assert.Equal(["/moved"], server.Requests);
    }
}
