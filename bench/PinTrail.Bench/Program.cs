using PinTrail.Bench;

// as the game's own process does
PinTrail.Cli.ProcessSetup.Apply();
var which = args.Length > 0 ? args[0] : "";
switch (which)
{
    case "physics":
        return PhysicsBench.Run(args[1..]);
    case "ball":
        return BallBench.Run(args[1..]);
    case "tenpin-entry":
        return TenPinEntryBench.Run(args[1..]);
    case "tenpin-ball":
        return TenPinBallBench.Run(args[1..]);
    case "steer":
        return SteerBench.Run(args[1..]);
    case "soak":
        return SoakBench.Run(args[1..]);
    case "frame":
        return PlayBench.Run(args[1..], window: true);
    case "alloc":
        return PlayBench.Run(args[1..], window: false);
    case "throughput":
        return ThroughputBench.Run(args[1..]);
    case "history":
        return HistoryBench.Run(args[1..]);
    case "history-scale":
        return HistoryScaleBench.Run(args[1..]);
    case "history-scale-probe":
        return HistoryScaleBench.ProbeMain(args[1..]);
    case "history-locked":
        return LockedHistoryBench.Run(args[1..]);
    case "baseline":
        return PinTrail.Bench.Baseline.BaselineBench.Run(args[1..]);
    case "compare":
        return PinTrail.Bench.Baseline.CompareBench.Run(args[1..]);
    case "record":
        return PlayBench.Record(args[1..]);
    case "cli":
        return CliBench.Run(args[1..]);
    case "determinism":
        return DeterminismBench.Run(args[1..]);
    case "determinism-replay":
        return DeterminismBench.Replay(args[1..]);
    case "promotion-memory":
        return PromotionMemoryBench.Run(args[1..]);
    case "replay-cost":
        return ReplayBench.Cost(args[1..]);
    case "idle-memory":
        return ReplayBench.Idle(args[1..]);
    case "launch":
        return LaunchBench.Run(args[1..]);
    case "package-launch":
        return PackageLaunchBench.Run(args[1..]);
    case "opponents":
        return OpponentsBench.Run(args[1..]);
    case "leaderboard":
        return LeaderboardBench.Run(args[1..]);
    default:
        Console.Error.WriteLine("usage: PinTrail.Bench physics [hits] | throughput [games] | frame [games] [seed] [--types] [--aa mode] [--shot file] | alloc [games] [--types] | baseline [--aa mode] [--file recording] | compare [rounds] [--aa mode] | record file [games] [seed] | cli [games] [seed] | determinism [games] [seed] [--scene NAME] | soak [games] | ball | tenpin-ball | tenpin-entry [shots] | history [games] [rounds] | history-locked [games] [rounds] | history-scale [rounds] [--sizes 1000,10000,100000] [--before build] [--source-games N] [--work folder] | replay-cost [rounds] [--games N] [--dll build] | idle-memory [frames] [--dll build] | launch [runs] [--dll build] | promotion-memory [rounds] | package-launch [rounds] NAME=COMMAND ... | leaderboard [rounds] | opponents [games] [seed]");
        return 2;
}
