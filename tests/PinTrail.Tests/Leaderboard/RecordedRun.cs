using System.Security.Cryptography;
using PinTrail.Autopilot;
using PinTrail.History;
using PinTrail.Leaderboard;
using PinTrail.Records;
using PinTrail.Platform.Input;
using PinTrail.Shell;
using PinTrail.Tests.Support;

namespace PinTrail.Tests.Leaderboard;

/// <summary>An autoplayed run's games with the run's frames, as the game hands them to the leaderboard.</summary>
public sealed class RecordedRun
{
    private RecordedRun(SessionInfo session, List<RecordedFrame> frames, List<GameRecord> games)
    {
        Session = session;
        Frames = frames;
        Games = games;
    }

    public SessionInfo Session { get; }
    /// <summary>Every game's own frames, one after another.</summary>
    public List<RecordedFrame> Frames { get; }
    public List<GameRecord> Games { get; }

    private static readonly Dictionary<(int, int, string), RecordedRun> Cache = new();

    /// <summary>The run of <paramref name="games"/> autoplayed games of a scene for the seed; recorded once per test process.</summary>
    public static RecordedRun Of(int seed, int games = 1, string scene = StartScript.GameScene)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((seed, games, scene), out var run)) Cache[(seed, games, scene)] = run = Record(seed, games, scene);
            return run;
        }
    }

    private static RecordedRun Record(int seed, int games, string scene)
    {
        var options = new LaunchConfig { Seed = seed, LaunchScene = scene, Host = "autoplay", StartedAt = new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc) };
        var g = new TestGame(options);
        var session = options.Session();
        var sink = new CapturedGames();
        HistoryRun.Attach(g.Engine, sink, session);
        g.Load("Start");
        Assert.Equal(0, scene == TenPinAutoplay.Scene ? TenPinAutoplay.Run(g.Host, games, seed, new StringWriter()) : Autoplay.Run(g.Host, games, seed, new StringWriter()));
        var frames = sink.Games.SelectMany(x => x.Frames).ToList();
        return new RecordedRun(session, frames, sink.Games);
    }

    /// <summary>Game <paramref name="ordinal"/>'s payload: its start snapshot and its own frames.</summary>
    public SubmissionPayload Payload(int ordinal, string name, string? daily = null)
    {
        var game = Games[ordinal - 1];
        Assert.NotNull(game.StartState);
        return SubmissionBuilder.Build(Session, game.Frames, game, name, daily);
    }

    public static ECDsa NewKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);
}
