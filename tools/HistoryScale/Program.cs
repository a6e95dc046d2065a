using System.Diagnostics;
using System.Globalization;
using PinTrail.Tools.HistoryScale;

// history-scale SOURCE_FOLDER TARGET_FOLDER GAMES: a history.db of GAMES games made of the real games in SOURCE_FOLDER.
if (args.Length != 3 || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int games) || games < 1)
{
    Console.Error.WriteLine("usage: HistoryScale SOURCE_FOLDER TARGET_FOLDER GAMES");
    return 2;
}
var sw = Stopwatch.StartNew();
try
{
    var made = Generator.Make(args[0], args[1], games);
    Console.WriteLine($"{made.Path}: {made.Games} games from {made.SourceGames} real ones, {made.Bytes} bytes, {made.Bytes / (double)made.Games:F0} a game, in {sw.Elapsed.TotalSeconds:F1} s");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("history-scale: " + e.Message);
    return 1;
}
