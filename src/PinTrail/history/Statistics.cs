using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using PinTrail.Platform.History;

namespace PinTrail.History;

/// <summary>
/// The rules the statistics count by. A ball faces a full rack when it is the first of a frame, or a tenth-frame ball
/// after a strike or a spare; every other ball is a spare chance at the pins the ball before it left.
/// </summary>
internal static class Definitions
{
    /// <summary>Rows 0 to 8 are frames 1 to 9; the tenth frame's balls are rows 9, 10 and 11, one ball each.</summary>
    internal static bool FacesFullRack(int row, int ballInRow, Func<int, int> firstBallOfRow) =>
        Game.ScoreSheet.FacesFullRack(row, ballInRow, row >= 10 ? firstBallOfRow(9) : 0, row >= 11 ? firstBallOfRow(10) : 0);

    internal readonly record struct Ball(int Row, int BallInRow, int Count, bool FullRack);

    /// <summary>The balls of a game's rolls, in order, placed on the score sheet.</summary>
    internal static List<Ball> Layout(IReadOnlyList<int> rolls)
    {
        var balls = new List<Ball>(rolls.Count);
        int i = 0;
        for (int row = 0; row <= 8 && i < rolls.Count; row++)
        {
            balls.Add(new Ball(row, 0, rolls[i], true));
            if (rolls[i++] == 10 || i >= rolls.Count) continue;
            balls.Add(new Ball(row, 1, rolls[i++], false));
        }
        var tenth = new List<int>();
        for (int row = 9; row <= 11 && i < rolls.Count; row++)
        {
            tenth.Add(rolls[i++]);
            balls.Add(new Ball(row, 0, tenth[row - 9], FacesFullRack(row, 0, r => tenth[r - 9])));
        }
        return balls;
    }
}

/// <summary>The figures of the statistics screen and of --stats.</summary>
internal sealed record Stats
{
    public int Games { get; init; }
    public int Completed { get; init; }
    /// <summary>Mean score of the completed games; null without one.</summary>
    public double? Average { get; init; }
    public int? Best { get; init; }
    public double? StrikeRate { get; init; }
    public double? SpareRate { get; init; }
    public double? FirstBallAverage { get; init; }
    /// <summary>Frames with neither strike nor spare, per completed game.</summary>
    public double? OpenFramesPerGame { get; init; }
    /// <summary>Pin 1 to 10: how often it was left standing after a ball that faced a full rack.</summary>
    public double[] PinLeftRate { get; init; } = new double[10];
    public List<Leave> Leaves { get; init; } = new();
    public int FullRackBalls { get; init; }
    public int SpareChances { get; init; }

    internal sealed record Leave(int[] Pins, int Count, int Converted);

    /// <summary>
    /// Counts from the games' rolls; the pin figures come from the balls' pin masks (games whose balls do not line
    /// up with their rolls count in the rates but not in the pin figures). A leave is counted when a ball followed it.
    /// </summary>
    public static Stats From(IReadOnlyList<GameSummary> games, IReadOnlyDictionary<long, List<BallRecord>> balls)
    {
        int full = 0, strikes = 0, fullPins = 0, chances = 0, cleared = 0, completed = 0, open = 0;
        long completedScore = 0;
        int? best = null;
        int pinFull = 0;
        var left = new int[10];
        var leaves = new Dictionary<int, (int Count, int Converted)>();

        foreach (var g in games)
        {
            best = Math.Max(best ?? int.MinValue, g.Score);
            var layout = Definitions.Layout(g.Rolls);
            if (g.Ending == "completed")
            {
                completed++;
                completedScore += g.Score;
                open += OpenFrames(layout);
            }
            for (int k = 0; k < layout.Count; k++)
            {
                var b = layout[k];
                if (b.FullRack)
                {
                    full++;
                    fullPins += b.Count;
                    if (b.Count == 10) strikes++;
                }
                else
                {
                    chances++;
                    if (b.Count == 10 - layout[k - 1].Count) cleared++;
                }
            }

            if (!balls.TryGetValue(g.Id, out var records) || records.Count != layout.Count) continue;
            for (int k = 0; k < layout.Count; k++)
            {
                if (!layout[k].FullRack) continue;
                pinFull++;
                int mask = records[k].Standing & ~records[k].Knocked;
                for (int p = 0; p < 10; p++)
                    if ((mask & (1 << p)) != 0) left[p]++;
                if (layout[k].Count == 10 || k + 1 >= layout.Count || layout[k + 1].FullRack) continue;
                leaves.TryGetValue(mask, out var seen);
                bool converted = layout[k + 1].Count == 10 - layout[k].Count;
                leaves[mask] = (seen.Count + 1, seen.Converted + (converted ? 1 : 0));
            }
        }

        return new Stats
        {
            Games = games.Count,
            Completed = completed,
            Average = completed > 0 ? completedScore / (double)completed : null,
            Best = best,
            StrikeRate = full > 0 ? strikes / (double)full : null,
            SpareRate = chances > 0 ? cleared / (double)chances : null,
            FirstBallAverage = full > 0 ? fullPins / (double)full : null,
            OpenFramesPerGame = completed > 0 ? open / (double)completed : null,
            PinLeftRate = left.Select(n => pinFull > 0 ? n / (double)pinFull : 0).ToArray(),
            Leaves = leaves.Select(l => new Leave(Pins(l.Key), l.Value.Count, l.Value.Converted))
                .OrderByDescending(l => l.Count).ThenBy(l => l.Pins.Length).ThenBy(l => string.Join(",", l.Pins), StringComparer.Ordinal).ToList(),
            FullRackBalls = full,
            SpareChances = chances,
        };
    }

    /// <summary>Frames 1 to 10 of a game that closed neither with a strike nor a spare.</summary>
    internal static int OpenFrames(List<Definitions.Ball> layout)
    {
        int open = 0;
        for (int k = 0; k < layout.Count; k++)
        {
            var b = layout[k];
            if (b.Row > 9 || b.BallInRow != 0 || b.Count == 10) continue;
            int next = k + 1 < layout.Count ? layout[k + 1].Count : 0;
            if (b.Count + next < 10) open++;
        }
        return open;
    }

    internal static int[] Pins(int mask)
    {
        var pins = new List<int>();
        for (int p = 0; p < 10; p++)
            if ((mask & (1 << p)) != 0) pins.Add(p + 1);
        return pins.ToArray();
    }

    public string ToJson()
    {
        var o = new JsonObject
        {
            ["games"] = Games,
            ["completed"] = Completed,
            ["average"] = Average,
            ["best"] = Best,
            ["strikeRate"] = StrikeRate,
            ["spareRate"] = SpareRate,
            ["firstBallAverage"] = FirstBallAverage,
            ["openFramesPerGame"] = OpenFramesPerGame,
            ["pinLeftRate"] = new JsonArray(PinLeftRate.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray()),
            ["leaves"] = new JsonArray(Leaves.Select(l => (JsonNode?)new JsonObject
            {
                ["pins"] = new JsonArray(l.Pins.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
                ["count"] = l.Count,
                ["converted"] = l.Converted,
            }).ToArray()),
        };
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    public string ToText()
    {
        static string Pct(double? v) => v is { } x ? (100 * x).ToString("0.0", CultureInfo.InvariantCulture) + " %" : "-";
        static string Num(double? v) => v is { } x ? x.ToString("0.0", CultureInfo.InvariantCulture) : "-";
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"games: {Games} ({Completed} completed)");
        sb.AppendLine(CultureInfo.InvariantCulture, $"average (completed games): {Num(Average)}; best: {(Best is { } b ? b.ToString(CultureInfo.InvariantCulture) : "-")}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"strike rate: {Pct(StrikeRate)} of {FullRackBalls} balls at a full rack; spare rate: {Pct(SpareRate)} of {SpareChances} chances");
        sb.AppendLine(CultureInfo.InvariantCulture, $"first-ball average: {Num(FirstBallAverage)} pins; open frames per game: {Num(OpenFramesPerGame)}");
        sb.AppendLine("pin left standing after a full-rack ball: " +
            string.Join("  ", PinLeftRate.Select((v, i) => $"{i + 1}:{(100 * v).ToString("0", CultureInfo.InvariantCulture)}%")));
        sb.AppendLine("most common leaves:");
        foreach (var l in Leaves.Take(8))
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {string.Join("-", l.Pins),-12} {l.Count,4} times, converted {l.Converted} ({(100.0 * l.Converted / l.Count).ToString("0", CultureInfo.InvariantCulture)} %)");
        return sb.ToString();
    }
}
