using System.Diagnostics;
using PinTrail.Platform.Storage;

// Usage: PinTrail.StoreProbe FOLDER [records]
// Counts "counter" up, one store per step, until killed; with "records", adds one game to every key of the
// monthly and the all-time tables per step, as the game does at the end of a game. It gives up on its own after
// a while so that a test which dies before killing it leaves nothing running.
if (args.Length is not (1 or 2) || (args.Length == 2 && args[1] != "records"))
{
    Console.Error.WriteLine("usage: PinTrail.StoreProbe FOLDER [records]");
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
