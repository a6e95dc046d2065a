/*
 * Runs the classic autopilot with seed 7 and copies its report, return code and up to 80 log lines
 * to the test output for reading; without assertions, it fails only by an exception.
 */
using Xunit.Abstractions;
using PinTrail.Autopilot;
namespace PinTrail.Tests.Classic;
public class ProbeTests(ITestOutputHelper o)
{
    [Fact]
    public void Probe()
    {
        var g = new PinTrail.Tests.Support.TestGame(new GameOptions { Seed = 7 }).Load("MiniGame");
        var sw = new StringWriter();
        int rc = ClassicAutoplay.Run(g.Host, 3, sw);
        o.WriteLine(sw.ToString());
        o.WriteLine("rc " + rc);
        foreach (var l in g.Log.Lines.Where(l => l.StartsWith(">>CaleScore") || l.StartsWith(">")).Take(80)) o.WriteLine(l);
    }
}
