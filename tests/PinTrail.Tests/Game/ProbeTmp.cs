/*
 * Measures how many pins fall for a given friction, restitution, mass, ball speed, entry angle and
 * gravity, and prints the figures. Each of ten sideways offsets gets a fresh fixture whose first
 * rack is overridden before play starts. The ball runs straight to Z 75, is turned there to the
 * entry angle, and the pins are counted in step 1002 and again 1.6 s after step 1001 was seen.
 */
using PinTrail.Game;
using PinTrail.Platform.Physics;
using PinTrail.Tests.Support;
namespace PinTrail.Tests.Game;
public sealed class ProbeTmp
{
    [Theory]
    [InlineData(0.6f, 0.8f, 1.5f, 3200f, 0f, 98.1f)]
    [InlineData(0.6f, 0.8f, 1.5f, 3600f, 0f, 98.1f)]
    public void Probe(float fr, float rest, float mass, float speed, float trig, float grav)
    {
        var sb = new System.Text.StringBuilder();
        int s04 = 0, s16 = 0, runs = 0, strikes = 0;
        foreach (var x0 in new[] { 0.45f, 0.5f, 0.55f, 0.6f, 0.65f, -0.45f, -0.5f, -0.55f, -0.6f, -0.65f })
        {
            var f = new GameFixture();
            var c = f.Controller;
            c.speed = speed; f.Engine.Physics.Gravity = new System.Numerics.Vector3(0, -grav, 0); float ang = trig; bool turned = false;
            for (int n = 1; n <= 10; n++) { var rb = f.Pin(0, n).GetComponent<Rigidbody>()!; rb.Friction = fr; rb.Restitution = rest; rb.Mass = mass; }
            c.BallPosition = new System.Numerics.Vector3(x0, 1.08f, -200);
            f.StartPlay();
            float t = 0, tEnter = 0; int prev = 0; int n04 = -1; string miss = "";
            for (int i = 0; i < 60 * 14; i++)
            {
                c.Angel = turned ? ang : 0;
                if (!turned && f.Ball.Transform.Position.Z > 75)
                {
                    turned = true;
                    var rbb = f.Ball.GetComponent<Rigidbody>()!;
                    var v = rbb.Velocity.Length();
                    float a = ang * MathF.PI / 180;
                    // Moves the ball sideways so that its slanted path still crosses x0 at the
                    // rack's Z of 115.53. At 3 degrees the shift is 40.53 * tan 3, about 2.12, so
                    // x0 = 0.5 starts from -1.62.
                    f.Ball.Transform.Position = new System.Numerics.Vector3(x0 - MathF.Tan(a) * (115.53f - 75f), 1.0f, 75f);
                    // Sine and cosine split the speed v, so the turn changes direction but not
                    // pace.
                    rbb.Velocity = new System.Numerics.Vector3(v * MathF.Sin(a), 0, v * MathF.Cos(a));
                }
                f.Frames(1); t += 1f / 60;
                if (c.CheckStrikeStep == 1001 && prev != 1001) { tEnter = t; }
                // miss lists the pins still standing, numbered from 1: a false entry at index 6 is
                // pin 7.
                if (c.CheckStrikeStep == 1002) { c.CountKnockedPins(); n04 = c.OneStrikeCount; miss = string.Concat(Enumerable.Range(0,10).Where(k=>!c.OneStrikeTable[k]).Select(k=>(k+1)+",")); }
                if (n04 >= 0 && t > tEnter + 1.6f && c.StrikingGroup is { } g && !g.IsDestroyed)
                {
                    // The list is built anew from what is active now, so the later count does not
                    // rest on the objects captured at entry.
                    c.StrikingChild.Clear(); g.CollectActiveDescendants(c.StrikingChild); c.CountKnockedPins();
                    sb.AppendLine($"P s={speed} trig={trig} f={fr} r={rest} m={mass} x0={x0} n0.4={n04} n1.6={c.OneStrikeCount} standing0.4={miss}");
                    s04 += n04; s16 += c.OneStrikeCount; runs++; if (n04 == 10) strikes++;
                    break;
                }
                prev = c.CheckStrikeStep;
            }
        }
        // Offsets that never got both counts are missing from runs; with none at all the means
        // print as NaN.
        Console.WriteLine(sb + $"P SUM g={grav} s={speed} trig={trig} f={fr} r={rest} m={mass} mean0.4={s04 / (float)runs:F2} mean1.6={s16 / (float)runs:F2} strikes={strikes}\n");
    }
}
