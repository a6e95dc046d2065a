/*
 * Plays autopilot games with fixed seeds, as many as the GAMES variable says or 3 when it is
 * unset, and writes their output to /tmp/autoplay.out and the return code, time taken and last log
 * lines to the console.
 */
using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.Platform.Physics;
using PinTrail.Tests.Support;
namespace PinTrail.Tests.Game;
public sealed class Probe2Tmp
{
    [Fact]
    public void Bot()
    {
        PinTrail.Shell.StartScript.ResetStatics();
        var g = new TestGame(new GameOptions { Seed = 5 });
        var w = new StringWriter();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int rc = Autoplay.Run(g.Host, int.Parse(Environment.GetEnvironmentVariable("GAMES") ?? "3"), 1, w);
        File.WriteAllText("/tmp/autoplay.out", w.ToString()); Console.WriteLine("R rc=" + rc + " ms=" + sw.ElapsedMilliseconds);
        foreach (var l in g.Log.Lines.Where(l => !l.StartsWith("moveV")).TakeLast(30)) Console.WriteLine("R LOG " + l);
    }
}
