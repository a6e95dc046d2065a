using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using PinTrail.Leaderboard.Storage;

namespace PinTrail.Leaderboard;

/// <summary>How a server process is set up: from its command line (--data-dir, --database, --workers …) and the environment.</summary>
public sealed record ServerSettings
{
    public const string DatabaseVariable = "PINTRAIL_LEADERBOARD_DATABASE";
    public const string DefaultUrl = "http://127.0.0.1:5090";

    public string DataDir { get; init; } = "leaderboard-data";
    /// <summary>A postgres:// URL or Npgsql connection string; null for SQLite in <see cref="DataDir"/>.</summary>
    public string? Database { get; init; }
    public int Workers { get; init; } = Environment.ProcessorCount;
    /// <summary>Entries waiting for a worker before submissions are turned away with 503.</summary>
    public int QueueCapacity { get; init; } = 1000;
    /// <summary>Requests a second from one address, with a burst of twice as many.</summary>
    public int RequestsPerSecondPerAddress { get; init; } = 50;
    /// <summary>Submissions a minute from one key, with the same burst.</summary>
    public int SubmissionsPerMinutePerKey { get; init; } = 10;
    /// <summary>Submissions a minute from one address, whatever their keys, with the same burst.</summary>
    public int SubmissionsPerMinutePerAddress { get; init; } = 30;
    /// <summary>The largest request body: a game's input log is a few tens of KiB deflated.</summary>
    public long MaxBodyBytes { get; init; } = 1 << 20;
    public TimeProvider Time { get; init; } = TimeProvider.System;
    /// <summary>
    /// Reverse proxies whose X-Forwarded-For names the client (for the rate limits and the log). Empty: the address
    /// is the connection's, whatever the headers say.
    /// </summary>
    public IReadOnlyList<IPAddress> KnownProxies { get; init; } = [];
    /// <summary>Networks whose every address is such a proxy (a load balancer's subnet).</summary>
    public IReadOnlyList<IPNetwork> KnownNetworks { get; init; } = [];
    public string AssetsRoot { get; init; } = LaunchConfig.DefaultAssetsRoot;

    public static ServerSettings From(IConfiguration c) => new()
    {
        DataDir = c["data-dir"] ?? "leaderboard-data",
        Database = c["database"] ?? Environment.GetEnvironmentVariable(DatabaseVariable),
        Workers = Int(c, "workers", Environment.ProcessorCount, 1, 1024),
        QueueCapacity = Int(c, "queue", 1000, 1, 1_000_000),
        RequestsPerSecondPerAddress = Int(c, "rate-per-address", 50, 1, 1_000_000),
        SubmissionsPerMinutePerKey = Int(c, "submissions-per-key", 10, 1, 1_000_000),
        SubmissionsPerMinutePerAddress = Int(c, "submissions-per-address", 30, 1, 1_000_000),
        KnownProxies = List(c, "known-proxies", (string text, out IPAddress a) => IPAddress.TryParse(text, out a!), "an IP address"),
        KnownNetworks = List(c, "known-networks", (string text, out IPNetwork n) => IPNetwork.TryParse(text, out n), "a network like 10.0.0.0/8"),
    };

    private delegate bool Parse<T>(string text, out T value);

    private static List<T> List<T>(IConfiguration c, string key, Parse<T> parse, string what)
    {
        var list = new List<T>();
        foreach (var part in (c[key] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            list.Add(parse(part, out var value) ? value : throw new ArgumentException($"--{key} wants a comma-separated list, each {what}, not {part}"));
        return list;
    }

    private static int Int(IConfiguration c, string key, int fallback, int min, int max)
    {
        var v = c[key];
        if (v is null) return fallback;
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new ArgumentException($"--{key} wants a whole number from {min} to {max}, not {v}");
        return n;
    }
}

/// <summary>The leaderboard server: a minimal API over one store and one verification pool.</summary>
public static class LeaderboardServer
{
    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = await BuildAsync(args);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            await Console.Error.WriteLineAsync("pintrail-leaderboard: " + e.Message);
            return 2;
        }
        var ban = app.Configuration["ban"];
        if (ban != null)
        {
            // an operator's command: ban the name's key and leave
            bool found = await app.Services.GetRequiredService<ILeaderboardStore>().BanAsync(ban);
            await Console.Out.WriteLineAsync(found ? $"banned {ban}" : $"no player named {ban}");
            await app.DisposeAsync();
            return found ? 0 : 1;
        }
        await app.RunAsync();
        return 0;
    }

    /// <summary>The server, its store open and its schema current; not yet listening.</summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Func<ServerSettings, ServerSettings>? adjust = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        var settings = ServerSettings.From(builder.Configuration);
        if (adjust != null) settings = adjust(settings);
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o =>
        {
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            o.UseUtcTimestamp = true;
        });
        // the server's own request line says what the framework's would, once
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(1024, TimeSpan.FromSeconds(5));
            k.AddServerHeader = false;
        });
        if (builder.Configuration["urls"] is null && Environment.GetEnvironmentVariable("ASPNETCORE_URLS") is null)
            builder.WebHost.UseUrls(ServerSettings.DefaultUrl);

        ILeaderboardStore store = settings.Database is { Length: > 0 } db
            ? await PostgresStore.OpenAsync(db)
            : await SqliteStore.OpenAsync(settings.DataDir);
        // made by a factory so that the container disposes it, after the pool that uses it
        builder.Services.AddSingleton(_ => store);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(sp => new VerificationPool(store, settings.Workers, settings.QueueCapacity, settings.AssetsRoot, settings.Time,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("verify")));
        builder.Services.AddSingleton(_ => PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key,
            _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = key.StartsWith("address ", StringComparison.Ordinal) ? settings.SubmissionsPerMinutePerAddress : settings.SubmissionsPerMinutePerKey,
                TokensPerPeriod = key.StartsWith("address ", StringComparison.Ordinal) ? settings.SubmissionsPerMinutePerAddress : settings.SubmissionsPerMinutePerKey,
                ReplenishmentPeriod = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            })));
        builder.Services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx => RateLimitPartition.GetTokenBucketLimiter(
                ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = settings.RequestsPerSecondPerAddress * 2,
                    TokensPerPeriod = settings.RequestsPerSecondPerAddress,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                }));
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (ctx, cancel) => new ValueTask(Error(ctx.HttpContext, 429, "too many requests from this address"));
        });
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, LeaderboardJson.Default));

        var app = builder.Build();
        if (settings.KnownProxies.Count > 0 || settings.KnownNetworks.Count > 0)
        {
            // only the configured proxies are believed, and only their own last hop: a client's made-up header from
            // anywhere else is ignored
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var a in settings.KnownProxies) forwarded.KnownProxies.Add(a);
            foreach (var n in settings.KnownNetworks) forwarded.KnownIPNetworks.Add(n);
            app.UseForwardedHeaders(forwarded);
        }
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("request");
        app.Use(async (ctx, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                await next(ctx);
            }
            catch (BadHttpRequestException e)
            {
                // a body over the cap, a client too slow: the request's fault
                if (!ctx.Response.HasStarted) await Error(ctx, e.StatusCode, e.StatusCode == 413 ? "request body too large" : "bad request");
            }
            catch (System.Data.Common.DbException) when (!ctx.Response.HasStarted)
            {
                // the database is away (restarting, failed over): the client may try again
                await Error(ctx, 503, "the leaderboard database is unavailable; try again later");
            }
            finally
            {
                Log.Request(log, ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode,
                    Math.Round(Stopwatch.GetElapsedTime(start).TotalMilliseconds, 1), ctx.Connection.RemoteIpAddress?.ToString());
            }
        });
        app.UseRateLimiter();
        Endpoints.Map(app);
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var pool = app.Services.GetRequiredService<VerificationPool>();
            pool.RequeuePendingAsync().GetAwaiter().GetResult();
        });
        return app;
    }

    /// <summary>The address a started server listens on (with port 0 in --urls, the one the system chose).</summary>
    public static Uri Address(WebApplication app) =>
        new(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());

    internal static Task Error(HttpContext ctx, int status, string reason)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        return ctx.Response.WriteAsync(new JsonObject { ["error"] = reason }.ToJsonString());
    }
}
