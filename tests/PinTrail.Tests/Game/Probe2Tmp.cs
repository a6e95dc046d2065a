using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.Platform.Physics;
using PinTrail.Tests.Support;
namespace PinTrail.Tests.Game;
public sealed class Probe2Tmp
{
    [Theory]
    [InlineData(7f, 0.8f, 0.6f, 1.5f)]
    [InlineData(10f, 0.8f, 0.6f, 1.5f)]
    [InlineData(7f, 0.6f, 0.3f, 1.5f)]
    [InlineData(7f, 0.9f, 0.8f, 1.5f)]
    public void Bot(float ballMass, float pinRest, float pinFric, float pinMass)
    {
        var g = new TestGame(new GameOptions { Seed = 5 });
        Autoplay.MaxGameSeconds = 150;
        int prev = 0; float t = 0;
        var counts = new List<int>();
        string miss = "";
        g.Host.AfterFrame = h =>
        {
            t += h.FrameTime;
            var c = h.Engine.ComponentsOf<MainGameScript>().FirstOrDefault();
            if (c is null) return;
            var rb = c.GameObject.GetComponent<Rigidbody>()!;
            if (rb.Mass != ballMass) { rb.Mass = ballMass; c.speed = 3200 * ballMass / 7; }
            foreach (var o in h.Engine.Objects) if (o.Name.StartsWith("BowlingPin") && o.GetComponent<Rigidbody>() is { } p && p.Restitution != pinRest) { p.Restitution = pinRest; p.Friction = pinFric; p.Mass = pinMass; }
            if (c.CheckStrikeStep == 1002) { c.CountKnockedPins(); counts.Add(c.OneStrikeCount); miss += string.Concat(Enumerable.Range(0,10).Where(k=>!c.OneStrikeTable[k]).Select(k=>(k+1)+",")) + " | "; }
            prev = c.CheckStrikeStep;
        };
        var w = new StringWriter();
        int rc = Autoplay.Run(g.Host, 1, 3, w);
        Console.WriteLine($"R bm={ballMass} pr={pinRest} pf={pinFric} pm={pinMass} n={counts.Count} mean={counts.Average():F2} strikes={counts.Count(x => x == 10)} [{string.Join(",", counts)}] {miss}");
    }
}
