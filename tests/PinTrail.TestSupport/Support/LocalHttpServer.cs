using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace PinTrail.Tests.Support;

/// <summary>A real HTTP server on 127.0.0.1 for a test: routes by path, records every request line.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentDictionary<string, Func<HttpListenerRequest, (int Status, string Type, byte[] Body, bool Held)>> _routes = new();
    private readonly Task _loop;
    // Held replies wait on this, not on a clock: they end when the server does.
    private readonly CancellationTokenSource _closing = new();

    public LocalHttpServer()
    {
        // A port found free can be taken by another test, or by a client's outgoing socket, before the listener binds it.
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePort();
            BaseUrl = $"http://127.0.0.1:{Port}";
            _listener = new HttpListener();
            _listener.Prefixes.Add(BaseUrl + "/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 20)
            {
                try { _listener.Close(); } catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
            }
        }
        _loop = Task.Run(LoopAsync);
    }

    public int Port { get; }
    public string BaseUrl { get; }
    public ConcurrentQueue<string> Requests { get; } = new();

    public void Route(string path, int status, string type, byte[] body) =>
        _routes[path] = _ => (status, type, body, false);

    /// <summary>Answers nothing, not even the headers, until the server is disposed.</summary>
    public void RouteHeld(string path) => _routes[path] = _ => (200, "text/plain", [1], true);

    /// <summary>Sends the headers and half the body, then holds the rest until the server is disposed.</summary>
    public void RouteStalling(string path, byte[] body) => _stalls[path] = body;

    private readonly ConcurrentDictionary<string, byte[]> _stalls = new();

    /// <summary>Answers with a redirect status and the given Location, whatever it holds.</summary>
    public void RouteRedirect(string path, string location, int status = 302) => _redirects[path] = (status, location);

    private readonly ConcurrentDictionary<string, (int Status, string Location)> _redirects = new();

    public void RouteText(string path, string text, int status = 200) =>
        Route(path, status, "application/json", System.Text.Encoding.UTF8.GetBytes(text));

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                var path = ctx.Request.Url!.AbsolutePath;
                Requests.Enqueue(ctx.Request.Url.PathAndQuery);
                try
                {
                    if (_stalls.TryGetValue(path, out var stall))
                    {
                        ctx.Response.StatusCode = 200;
                        ctx.Response.ContentLength64 = stall.Length;
                        await ctx.Response.OutputStream.WriteAsync(stall.AsMemory(0, stall.Length / 2));
                        await ctx.Response.OutputStream.FlushAsync();
                        await Held();
                        await ctx.Response.OutputStream.WriteAsync(stall.AsMemory(stall.Length / 2));
                    }
                    else if (_redirects.TryGetValue(path, out var redirect))
                    {
                        ctx.Response.StatusCode = redirect.Status;
                        ctx.Response.Headers["Location"] = redirect.Location;
                        ctx.Response.ContentLength64 = 0;
                    }
                    else if (_routes.TryGetValue(path, out var route))
                    {
                        var (status, type, body, held) = route(ctx.Request);
                        if (held) await Held();
                        ctx.Response.StatusCode = status;
                        ctx.Response.ContentType = type;
                        ctx.Response.ContentLength64 = body.Length;
                        await ctx.Response.OutputStream.WriteAsync(body);
                    }
                    else ctx.Response.StatusCode = 404;
                    ctx.Response.Close();
                }
                catch (Exception) { /* the client went away */ }
            });
        }
    }

    private Task Held() => Task.Delay(Timeout.Infinite, _closing.Token);

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _closing.Cancel();
        // Close alone: after Stop, Close binds the port again to unregister it, and fails when another test has it.
        try { _listener.Close(); } catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
        try { _loop.Wait(2000); } catch (AggregateException) { }
        _closing.Dispose();
    }
}
