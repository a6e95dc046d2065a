using System.Diagnostics;
using PinTrail.Platform.Input;
using PinTrail.Platform.Storage;
using PinTrail.Records;

// Usage: PinTrail.StoreProbe FOLDER [records]
//        PinTrail.StoreProbe history FOLDER
//        PinTrail.StoreProbe history-games FOLDER N
//        PinTrail.StoreProbe lock FILE exclusive|immediate
//        PinTrail.StoreProbe add FOLDER N BEST
// Counts "counter" up, one store per step, until killed; with "records", adds one game to every key of the
// monthly and the all-time tables per step, as the game does at the end of a game; "history" stores games in
// history.db, printing "stored N" once game N is in; "add" is one of several PinTrails on one folder, adding N games
// to every counter of the tables (one write each) and offering BEST as the best, then printing "added N". It gives up on its own after a while so that a test which
// dies before killing it leaves nothing running.
if (args.Length == 2 && args[0] == "history") return History(args[1]);
if (args.Length == 3 && args[0] == "history-games") return HistoryGames(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
if (args.Length == 3 && args[0] == "lock") return Lock(args[1], args[2]);
if (args.Length == 4 && args[0] == "add") return Add(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
if (args.Length is not (1 or 2) || (args.Length == 2 && args[1] != "records"))
{
    Console.Error.WriteLine("usage: PinTrail.StoreProbe FOLDER [records] | history FOLDER");
    return 2;
}

using var store = PreferencesStore.Open(args[0], Console.Error.WriteLine);
if (!store.CanSave)
{
    Console.WriteLine("cannot-save");
    return 3;
}

string[] records =
[
    "AchTextM_Wins", "AchTextM_Best", "AchTextM_Turkeys", "AchTextM_Doubles", "AchTextM_300", "AchTextM_250", "AchTextM_200",
    "AchTextT_Wins", "AchTextT_Best", "AchTextT_Turkeys", "AchTextT_Doubles", "AchTextT_300", "AchTextT_250", "AchTextT_200",
];
var counter = store.GetInt("counter");
Console.WriteLine("ready");
Console.Out.Flush();

var clock = Stopwatch.StartNew();
while (clock.Elapsed < TimeSpan.FromSeconds(20))
{
    if (args.Length == 1)
    {
        store.SetInt("counter", ++counter);
        continue;
    }

    using (store.Batch())
    {
        foreach (var key in records)
        {
            store.SetInt(key, store.GetInt(key) + 1);
        }
    }
}

return 0;

static int History(string folder)
{
    using var history = SqliteHistory.Open(folder, Console.Error.WriteLine);
    var session = new SessionInfo
    {
        Host = "probe", Seed = 7, LaunchScene = "MainGame", ScreenWidth = 720, ScreenHeight = 1280, Language = "English",
        MouseSensitivity = 0.1f, AdsEnabled = false, AdLatencySeconds = 0.3f, StartedAt = DateTime.UtcNow,
    };
    // Long games: a thousand frames and 21 balls of 200 path points each, so a kill often lands inside a write.
    var frames = Enumerable.Range(0, 1000).Select(i => new RecordedFrame(1f / 60, new InputFrame { PointerPosition = new(i, i) })).ToList();
    var balls = Enumerable.Range(0, 21).Select(i => new BallRecord
    {
        Row = Math.Min(i, 11), BallInRow = 0, Standing = 1023, Knocked = 1023, Count = 10, Path = new float[400],
    }).ToArray();
    Console.WriteLine("ready");
    Console.Out.Flush();
    var clock = Stopwatch.StartNew();
    long from = 0;
    // A fast disk stores thousands of games before a loaded test gets to its kill; a run past the replay's cap on
    // frames would then be refused. So the run stops growing at RunCap games and waits to be killed.
    const int RunCap = 200;
    for (int n = 1; clock.Elapsed < TimeSpan.FromSeconds(20); n++)
    {
        if (n > RunCap)
        {
            Thread.Sleep(50);
            continue;
        }

        history.Add(session, new GameRecord
        {
            Mode = "MainGame", Ending = "completed", Score = 300, Rolls = Enumerable.Repeat(10, 12).ToArray(), PlayedAt = DateTime.UtcNow,
            Balls = balls, Ordinal = n, FramesFrom = from, Frames = frames,
        });
        from += frames.Count;
        history.Flush();
        Console.WriteLine($"stored {n}");
        Console.Out.Flush();
    }
    return 0;
}

// Another program holding the history: takes the lock, writes a row of its own (so that even a WAL reader's next
// write must wait), prints "locked" and keeps it until a line comes on stdin, then rolls back.
static int Lock(string file, string kind)
{
    using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
    c.Open();
    using (var cmd = c.CreateCommand())
    {
        cmd.CommandText = (kind == "exclusive" ? "BEGIN EXCLUSIVE;" : "BEGIN IMMEDIATE;") + " CREATE TABLE IF NOT EXISTS probe_lock (x); INSERT INTO probe_lock VALUES (1);";
        cmd.ExecuteNonQuery();
    }
    Console.WriteLine("locked");
    Console.Out.Flush();
    Console.In.ReadLine();
    using (var cmd = c.CreateCommand())
    {
        cmd.CommandText = "ROLLBACK;";
        cmd.ExecuteNonQuery();
    }
    return 0;
}

// One of several games started at once on the same folder: N games, then "stored N" once they are in.
static int HistoryGames(string folder, int games)
{
    using var history = SqliteHistory.Open(folder, Console.Error.WriteLine);
    var session = new SessionInfo
    {
        Host = "probe", Seed = Environment.ProcessId, LaunchScene = "MainGame", ScreenWidth = 720, ScreenHeight = 1280, Language = "English",
        MouseSensitivity = 0.1f, AdsEnabled = false, AdLatencySeconds = 0.3f, StartedAt = DateTime.UtcNow,
    };
    int stored = 0;
    for (int n = 1; n <= games; n++)
    {
        history.Add(session, new GameRecord
        {
            Mode = "MainGame", Ending = "fell", Score = n, Rolls = [n], PlayedAt = DateTime.UtcNow, Ordinal = n, FramesFrom = n - 1,
            Frames = [new RecordedFrame(1f / 60, default)],
            Balls = [new BallRecord { Row = 0, BallInRow = 0, Standing = 1023, Knocked = 1, Count = 1, Path = [] }],
        });
        if (history.WaitStored(session, n)) stored++;
    }
    Console.WriteLine($"stored {stored}");
    return 0;
}

static int Add(string folder, int games, int best)
{
    using var store = PreferencesStore.Open(folder, Console.Error.WriteLine);
    Console.WriteLine(store.InUseByAnother ? "second" : "owner");
    Console.Out.Flush();
    for (int n = 0; n < games; n++)
    {
        using (store.Batch())
        {
            store.AddInt("AchTextT_Wins", 1);
            store.AddInt("AchTextT_Turkeys", 2);
            store.MaxInt("AchTextT_Best", best - games + 1 + n);
        }
    }
    Console.WriteLine($"added {games}");
    return 0;
}
