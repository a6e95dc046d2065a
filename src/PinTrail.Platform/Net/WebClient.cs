using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Net;

/// <summary>
/// One HTTP GET in flight. A routine yields it and is resumed on the main thread once <see cref="IsDone"/> holds.
/// The body is capped: a longer reply fails rather than being read whole.
/// </summary>
public sealed class WebFetch : IAsyncOperation
{
    private volatile bool _done;
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal WebFetch(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _done;
    /// <summary>A success status and a whole body within the cap.</summary>
    public bool Succeeded { get; private set; }
    public int StatusCode { get; private set; }
    public byte[]? Body { get; private set; }
    public string? Error { get; private set; }
    public string Text => Body is null ? "" : System.Text.Encoding.UTF8.GetString(Body);

    internal void Complete(int status, byte[]? body, string? error)
    {
        StatusCode = status;
        Body = body;
        Error = error;
        Succeeded = error is null && body is not null && status is >= 200 and < 300;
        _done = true;
        _completion.TrySetResult();
    }

    /// <summary>Blocks until the fetch is done or the limit has passed; true when done. Off the main thread only.</summary>
    internal bool Wait(TimeSpan limit) => _completion.Task.Wait(limit);
}

/// <summary>
/// The engine's HTTP client: GET with a time limit and a size cap, results picked up on the main thread. Redirects
/// are not followed: the URL asked for is the only one read, so the caller's checks on it hold for the reply.
/// </summary>
public sealed class WebClient : IDisposable
{
    // Made at the first fetch: most runs fetch nothing, and the HTTP stack is a few MiB of code and memory.
    private HttpClient? _http;
    private HttpMessageHandler? _handler;
    private bool _disposed;
    private readonly TimeProvider _clock;

    /// <summary>The game's client: a 30 s limit, the system clock. Its signature names no HTTP type, so making one loads none.</summary>
    public WebClient()
    {
        Timeout = TimeSpan.FromSeconds(30);
        _clock = TimeProvider.System;
    }

    /// <param name="clock">Times the limit; the system clock unless a test steps time itself.</param>
    public WebClient(TimeSpan? timeout = null, HttpMessageHandler? handler = null, TimeProvider? clock = null)
    {
        _handler = handler;
        Timeout = timeout ?? TimeSpan.FromSeconds(30);
        _clock = clock ?? TimeProvider.System;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private HttpClient Client()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_http != null) return _http;
        var http = new HttpClient(_handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }, disposeHandler: true);
        _handler = null;
        // The deadline of each fetch is the one limit, headers and body alike.
        http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        http.DefaultRequestHeaders.UserAgent.ParseAdd("PinTrail/1.0");
        return _http = http;
    }

    public TimeSpan Timeout { get; }

    public WebFetch Get(string url, long maxBytes)
    {
        var fetch = new WebFetch(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            fetch.Complete(0, null, $"not an http or https URL: {url}");
            return fetch;
        }
        _ = RunAsync(fetch, uri, maxBytes);
        return fetch;
    }

    private async Task RunAsync(WebFetch fetch, Uri uri, long maxBytes)
    {
        int status = 0;
        // It covers the body too, so a stalled reply ends.
        using var deadline = new CancellationTokenSource(Timeout, _clock);
        try
        {
            using var response = await Client().GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (status is >= 300 and < 400)
            {
                fetch.Complete(status, null, $"HTTP {status} {response.ReasonPhrase}: redirect to {response.Headers.Location?.OriginalString ?? "nowhere"} not followed");
                return;
            }
            if (!response.IsSuccessStatusCode)
            {
                fetch.Complete(status, null, $"HTTP {status} {response.ReasonPhrase}");
                return;
            }
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
            {
                fetch.Complete(status, null, $"reply of {declared} bytes exceeds the limit of {maxBytes}");
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, deadline.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes)
                {
                    fetch.Complete(status, null, $"reply exceeds the limit of {maxBytes} bytes");
                    return;
                }
                buffer.Write(chunk, 0, n);
            }
            fetch.Complete(status, buffer.ToArray(), null);
        }
        catch (OperationCanceledException)
        {
            fetch.Complete(status, null, $"timed out after {Timeout.TotalSeconds:0} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            fetch.Complete(status, null, e.Message);
        }
        catch (Exception e)
        {
            // Whatever goes wrong, the fetch ends: a routine waits on it.
            fetch.Complete(status, null, e.GetType().Name + ": " + e.Message);
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _http?.Dispose();
        _handler?.Dispose();
        _handler = null;
    }
}
