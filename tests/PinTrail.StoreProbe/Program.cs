using System.Diagnostics;
using PinTrail.Platform.Storage;

// Usage: PinTrail.StoreProbe FOLDER
// Counts "counter" up, one store per step, until killed. It gives up on its own after a while so
// that a test which dies before killing it leaves nothing running.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PinTrail.StoreProbe FOLDER");
    return 2;
}

using var store = PreferencesStore.Open(args[0], Console.Error.WriteLine);
if (!store.CanSave)
{
    Console.WriteLine("cannot-save");
    return 3;
}

var counter = store.GetInt("counter");
Console.WriteLine("ready");
Console.Out.Flush();

var clock = Stopwatch.StartNew();
while (clock.Elapsed < TimeSpan.FromSeconds(20))
{
    store.SetInt("counter", ++counter);
}

return 0;
