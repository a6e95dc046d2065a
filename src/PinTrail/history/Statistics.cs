using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using PinTrail.Records;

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

/// <summary>
/// How the statistics are kept as running totals in the history: the sums of <see cref="Stats.Tally"/>. A change to
/// what is counted raises <see cref="Version"/>, and the totals are counted again from the games.
/// </summary>
internal sealed class StatsTally : IHistoryTally
{
    public static readonly StatsTally Instance = new();

    public int Version => 2;

    public string Add(string? totals, GameSummary game, IReadOnlyList<BallRecord>? balls)
    {
        var t = Stats.Tally.Read(totals);
        t.Add(game, balls);
        return t.Write();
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
    /// <summary>The ten-pin lane's own figures; null without a game of that mode.</summary>
    public LaneFigures? TenPin { get; init; }

    internal sealed record Leave(int[] Pins, int Count, int Converted);

    /// <summary>
    /// The ten-pin lane's games: their best, the mean entry angle and breakpoint board of the balls that have one,
    /// pocket hits among the balls at a full rack and the share of those that struck (the carry).
    /// </summary>
    internal sealed record LaneFigures(int Games, int? Best, double? EntryAngle, double? BreakBoard, int FullRackBalls, int PocketHits,
        double? PocketRate, double? CarryRate);

    /// <summary>
    /// Counts from the games' rolls; the pin figures come from the balls' pin masks (games whose balls do not line
    /// up with their rolls count in the rates but not in the pin figures). A leave is counted when a ball followed it.
    /// </summary>
    public static Stats From(IReadOnlyList<GameSummary> games, IReadOnlyDictionary<long, List<BallRecord>> balls)
    {
        var tally = new Tally();
        foreach (var g in games) tally.Add(g, balls.GetValueOrDefault(g.Id));
        return tally.ToStats();
    }

    /// <summary>The figures from totals a <see cref="StatsTally"/> kept (none: no games).</summary>
    public static Stats From(HistoryTotals totals) => Tally.Read(totals.Body).ToStats();

    /// <summary>The figures over every stored game from the totals kept beside them (counted again when they cannot be read).</summary>
    public static (Stats Figures, int Unreadable) Read(IHistoryReader reader)
    {
        var totals = reader.Totals(StatsTally.Instance);
        try
        {
            return (From(totals), totals.Unreadable);
        }
        catch (InvalidDataException)
        {
            totals = reader.Totals(StatsTally.Instance, recount: true);
            return (From(totals), totals.Unreadable);
        }
    }

    /// <summary>The sums the figures are made of, one game at a time; kept in the history as JSON.</summary>
    internal sealed class Tally
    {
        public int Games, Completed, Full, Strikes, FullPins, Chances, Cleared, Open, PinFull;
        public long CompletedScore;
        public int? Best;
        public int[] Left = new int[10];
        public Dictionary<int, (int Count, int Converted)> Leaves = new();
        // the ten-pin lane's: games, best, balls with an entry angle and its sum, with a breakpoint and its board's sum,
        // balls at a full rack, pocket hits among them, strikes among those
        public int LaneGames, LaneAngles, LaneBreaks, LaneFull, LanePocket, LaneCarried;
        public int? LaneBest;
        public double LaneAngleSum, LaneBreakSum;

        public void Add(GameSummary g, IReadOnlyList<BallRecord>? records)
        {
            Games++;
            bool lane = g.Mode == "TenPin";
            if (lane)
            {
                LaneGames++;
                LaneBest = Math.Max(LaneBest ?? int.MinValue, g.Score);
            }
            Best = Math.Max(Best ?? int.MinValue, g.Score);
            var layout = Definitions.Layout(g.Rolls);
            if (g.Ending == "completed")
            {
                Completed++;
                CompletedScore += g.Score;
                Open += OpenFrames(layout);
            }
            for (int k = 0; k < layout.Count; k++)
            {
                var b = layout[k];
                if (b.FullRack)
                {
                    Full++;
                    FullPins += b.Count;
                    if (b.Count == 10) Strikes++;
                }
                else
                {
                    Chances++;
                    if (b.Count == 10 - layout[k - 1].Count) Cleared++;
                }
            }

            if (records is null || records.Count != layout.Count) return;
            if (lane) AddLane(layout, records);
            for (int k = 0; k < layout.Count; k++)
            {
                if (!layout[k].FullRack) continue;
                PinFull++;
                int mask = records[k].Standing & ~records[k].Knocked;
                for (int p = 0; p < 10; p++)
                    if ((mask & (1 << p)) != 0) Left[p]++;
                if (layout[k].Count == 10 || k + 1 >= layout.Count || layout[k + 1].FullRack) continue;
                Leaves.TryGetValue(mask, out var seen);
                bool converted = layout[k + 1].Count == 10 - layout[k].Count;
                Leaves[mask] = (seen.Count + 1, seen.Converted + (converted ? 1 : 0));
            }
        }

        private void AddLane(List<Definitions.Ball> layout, IReadOnlyList<BallRecord> records)
        {
            for (int k = 0; k < layout.Count; k++)
            {
                var r = records[k];
                if (r.EntryAngle is { } a)
                {
                    LaneAngles++;
                    LaneAngleSum += a;
                }
                if (r.BreakBoard is { } b)
                {
                    LaneBreaks++;
                    LaneBreakSum += b;
                }
                if (!layout[k].FullRack) continue;
                LaneFull++;
                if (r.Pocket != true) continue;
                LanePocket++;
                if (layout[k].Count == 10) LaneCarried++;
            }
        }

        public Stats ToStats() => new()
        {
            TenPin = LaneGames == 0 ? null : new LaneFigures(LaneGames, LaneBest,
                LaneAngles > 0 ? LaneAngleSum / LaneAngles : null, LaneBreaks > 0 ? LaneBreakSum / LaneBreaks : null, LaneFull, LanePocket,
                LaneFull > 0 ? LanePocket / (double)LaneFull : null, LanePocket > 0 ? LaneCarried / (double)LanePocket : null),
            Games = Games,
            Completed = Completed,
            Average = Completed > 0 ? CompletedScore / (double)Completed : null,
            Best = Best,
            StrikeRate = Full > 0 ? Strikes / (double)Full : null,
            SpareRate = Chances > 0 ? Cleared / (double)Chances : null,
            FirstBallAverage = Full > 0 ? FullPins / (double)Full : null,
            OpenFramesPerGame = Completed > 0 ? Open / (double)Completed : null,
            PinLeftRate = Left.Select(n => PinFull > 0 ? n / (double)PinFull : 0).ToArray(),
            Leaves = Leaves.Select(l => new Leave(Pins(l.Key), l.Value.Count, l.Value.Converted))
                .OrderByDescending(l => l.Count).ThenBy(l => l.Pins.Length).ThenBy(l => string.Join(",", l.Pins), StringComparer.Ordinal).ToList(),
            FullRackBalls = Full,
            SpareChances = Chances,
        };

        public string Write()
        {
            var o = new JsonObject
            {
                ["games"] = Games, ["completed"] = Completed, ["completedScore"] = CompletedScore, ["best"] = Best,
                ["full"] = Full, ["strikes"] = Strikes, ["fullPins"] = FullPins, ["chances"] = Chances, ["cleared"] = Cleared,
                ["open"] = Open, ["pinFull"] = PinFull,
                ["lane"] = new JsonObject
                {
                    ["games"] = LaneGames, ["best"] = LaneBest, ["angles"] = LaneAngles, ["angleSum"] = LaneAngleSum, ["breaks"] = LaneBreaks,
                    ["breakSum"] = LaneBreakSum, ["full"] = LaneFull, ["pocket"] = LanePocket, ["carried"] = LaneCarried,
                },
                ["left"] = new JsonArray(Left.Select(n => (JsonNode?)JsonValue.Create(n)).ToArray()),
                ["leaves"] = new JsonArray(Leaves.OrderBy(l => l.Key)
                    .Select(l => (JsonNode?)new JsonArray(JsonValue.Create(l.Key), JsonValue.Create(l.Value.Count), JsonValue.Create(l.Value.Converted))).ToArray()),
            };
            return o.ToJsonString();
        }

        /// <summary>Throws <see cref="InvalidDataException"/> on a text that is not totals this writes.</summary>
        public static Tally Read(string? body)
        {
            var t = new Tally();
            if (string.IsNullOrEmpty(body)) return t;
            try
            {
                var o = JsonNode.Parse(body)?.AsObject() ?? throw new InvalidDataException("totals that are null");
                JsonNode At(string key) => o[key] ?? throw new InvalidDataException($"totals without {key}");
                int I(string key) => At(key).GetValue<int>();
                t.Games = I("games");
                t.Completed = I("completed");
                t.CompletedScore = At("completedScore").GetValue<long>();
                t.Best = o["best"]?.GetValue<int>();
                t.Full = I("full");
                t.Strikes = I("strikes");
                t.FullPins = I("fullPins");
                t.Chances = I("chances");
                t.Cleared = I("cleared");
                t.Open = I("open");
                t.PinFull = I("pinFull");
                var lane = At("lane").AsObject();
                JsonNode L(string key) => lane[key] ?? throw new InvalidDataException($"totals without lane {key}");
                t.LaneGames = L("games").GetValue<int>();
                t.LaneBest = lane["best"]?.GetValue<int>();
                t.LaneAngles = L("angles").GetValue<int>();
                t.LaneAngleSum = L("angleSum").GetValue<double>();
                t.LaneBreaks = L("breaks").GetValue<int>();
                t.LaneBreakSum = L("breakSum").GetValue<double>();
                t.LaneFull = L("full").GetValue<int>();
                t.LanePocket = L("pocket").GetValue<int>();
                t.LaneCarried = L("carried").GetValue<int>();
                var left = At("left").AsArray();
                if (left.Count != 10) throw new InvalidDataException("totals without ten pins");
                static int N(JsonNode? n) => n?.GetValue<int>() ?? throw new InvalidDataException("totals with a hole");
                for (int p = 0; p < 10; p++) t.Left[p] = N(left[p]);
                foreach (var leave in At("leaves").AsArray())
                {
                    var l = leave?.AsArray() ?? throw new InvalidDataException("totals with a hole");
                    if (l.Count != 3) throw new InvalidDataException("a leave that is not three numbers");
                    t.Leaves[N(l[0])] = (N(l[1]), N(l[2]));
                }
                return t;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
            {
                throw new InvalidDataException("totals that are not the statistics'", e);
            }
        }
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
        // only with a game of the ten-pin lane: the figures of a history without one read as before
        if (TenPin is { } lane)
            o["tenPin"] = new JsonObject
            {
                ["games"] = lane.Games,
                ["best"] = lane.Best,
                ["entryAngle"] = lane.EntryAngle,
                ["breakpointBoard"] = lane.BreakBoard,
                ["fullRackBalls"] = lane.FullRackBalls,
                ["pocketHits"] = lane.PocketHits,
                ["pocketRate"] = lane.PocketRate,
                ["carryRate"] = lane.CarryRate,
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
        if (TenPin is { } t)
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"ten-pin lane: {t.Games} games, best {(t.Best is { } tb ? tb.ToString(CultureInfo.InvariantCulture) : "-")}; entry angle {Num(t.EntryAngle)}°, breakpoint board {Num(t.BreakBoard)}");
            sb.AppendLine(CultureInfo.InvariantCulture, $"  pocket hits: {Pct(t.PocketRate)} of {t.FullRackBalls} balls at a full rack ({t.PocketHits}); carry: {Pct(t.CarryRate)} of them struck");
        }
        return sb.ToString();
    }
}
