using System.Globalization;
using PinTrail.Autopilot;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Storage;
using PinTrail.TenPin;

namespace PinTrail.Bench;

/// <summary>
/// Strike rate against entry angle: full racks in the TenPin scene (real lane equations, real Jitter2 pins), each
/// ball aimed by the lane's equations at the 1–3 pocket (± half a board) from a stance on boards 18 to 36, with a
/// speed (11.8 to 19 mph) and a spin (72 to 480 rpm, more often high) drawn at random, so that the entry angles spread
/// from under 1° to over 6°. Reported per 1° of entry angle: balls, strikes, strike rate.
/// </summary>
public static class TenPinEntryBench
{
    public static int Run(string[] args)
    {
        var pos = Options.Positional(args);
        int shots = pos.Count > 0 ? int.Parse(pos[0], CultureInfo.InvariantCulture) : 1000;
        var c = CultureInfo.InvariantCulture;
        var engine = GameSetup.CreateEngine(new LaunchConfig { Seed = 9 }, new GameLog(capture: false), new MemoryPreferences(),
            new RecordingAudioBackend { Recording = false });
        engine.LoadSceneNow(TenPinAutoplay.Scene);
        var host = new HeadlessHost(engine, 1f / 60f);
        host.RunFrames(2);
        var game = engine.ComponentsOf<TenPinScript>().First();
        var random = new Random(9);
        var bins = new (int Balls, int Strikes)[10];
        int pocket = 0, strikes = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < shots; i++)
        {
            host.RunUntil(() => game.Step == TenPinSteps.Aim, 60 * 20);
            game.Sheet.Clear();
            game.Rack.SetFresh();
            host.RunFrames(3);
            float power = 0.15f + 0.6f * (float)random.NextDouble();
            // the larger angles need much spin and little speed: drawn more often
            float spin = 0.15f + 0.85f * MathF.Sqrt((float)random.NextDouble());
            float x = Lane.PinSpot(1).X + 0.07f + ((float)random.NextDouble() - 0.5f) * Lane.BoardWidth;
            // deeper stances swing the ball wider and bring it in at a steeper angle, as bowlers play them
            float stance = 18f + 18f * (float)random.NextDouble();
            var plan = TenPinAutoplay.Search(game.Oil, stance, x, Lane.HeadPin, power, spin);
            game.StanceBoard = plan.Board;
            game.TargetBoard = plan.TargetBoard;
            game.Power = power;
            game.Spin = spin;
            game.Throw();
            host.RunUntil(() => game.Step == TenPinSteps.Aim || game.Step == TenPinSteps.Over, 60 * 20);
            var rolls = game.Sheet.Rolls();
            if (rolls.Count == 0 || float.IsNaN(game.EntryAngle)) continue;
            // the pocket: the ball's centre between boards 16 and 19 at the head pin
            if (game.EntryBoard is < 16f or > 19f) continue;
            pocket++;
            int bin = Math.Clamp((int)MathF.Floor(game.EntryAngle), 0, bins.Length - 1);
            bins[bin].Balls++;
            if (rolls[0] == 10)
            {
                bins[bin].Strikes++;
                strikes++;
            }
        }
        Console.WriteLine($"{shots} full racks, {pocket} balls into the pocket (boards 16 to 19 at the head pin), {strikes} strikes, {sw.Elapsed.TotalSeconds:F0} s");
        Console.WriteLine("entry angle   balls   strikes   strike rate");
        var parts = new List<string>();
        for (int b = 0; b < bins.Length; b++)
        {
            if (bins[b].Balls == 0) continue;
            double rate = bins[b].Strikes / (double)bins[b].Balls;
            Console.WriteLine(string.Create(c, $"  {b}–{b + 1}°   {bins[b].Balls,7}   {bins[b].Strikes,7}   {rate,10:P0}  {new string('#', (int)MathF.Round((float)rate * 40))}"));
            parts.Add(string.Create(c, $"rate_{b}deg={rate:F2}"));
        }
        Console.WriteLine($"RESULT bench=tenpin-entry shots={shots} pocket={pocket} strikes={strikes} " + string.Join(" ", parts));
        return 0;
    }
}
