using PinTrail.Bench;

var which = args.Length > 0 ? args[0] : "";
switch (which)
{
    case "physics":
        return PhysicsBench.Run(args[1..]);
    case "ball":
        return BallBench.Run(args[1..]);
    case "soak":
        return SoakBench.Run(args[1..]);
    case "frame":
        return PlayBench.Run(args[1..], window: true);
    case "alloc":
        return PlayBench.Run(args[1..], window: false);
    case "throughput":
        return ThroughputBench.Run(args[1..]);
    case "promotion-memory":
        return PromotionMemoryBench.Run(args[1..]);
    case "launch":
        return LaunchBench.Run(args[1..]);
    case "package-launch":
        return PackageLaunchBench.Run(args[1..]);
    default:
        Console.Error.WriteLine("usage: PinTrail.Bench physics [hits] | throughput [games] | frame [games] | alloc [games] | soak [games] | ball | launch [runs] | promotion-memory [rounds] | package-launch [rounds] NAME=COMMAND ...");
        return 2;
}
