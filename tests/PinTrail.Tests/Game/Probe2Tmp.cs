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
        var g = new TestGame(new GameOptions { Seed = 5 });
        Autoplay.MaxGameSeconds = 60;
        int prev = 0; float t = 0;
        var sb = new System.Text.StringBuilder();
        g.Host.AfterFrame = h =>
        {
            t += h.FrameTime;
            var c = h.Engine.ComponentsOf<MainGameScript>().FirstOrDefault();
            if (c is null) return;
            if (c.CheckStrikeStep == 1001 && prev != 1001) sb.AppendLine($"R t={t:F2} enter {c.StrikingGroup} ball={c.Transform.Position} v={c.GameObject.GetComponent<Rigidbody>()!.Velocity.Length():F1}");
            if (c.CheckStrikeStep == 1002) { c.CountKnockedPins(); sb.AppendLine($"R count {c.OneStrikeCount}"); }
            prev = c.CheckStrikeStep;
        };
        var w = new StringWriter();
        int rc = Autoplay.Run(g.Host, 1, 3, w);
        Console.WriteLine(sb.ToString() + "R OUT " + w + " rc=" + rc);
    }
}
