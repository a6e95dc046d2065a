using PinTrail.Bench;

var which = args.Length > 0 ? args[0] : "";
switch (which)
{
    case "physics":
        return PhysicsBench.Run(args[1..]);
    case "rest":
        return RestProbe.Run(args[1..]);
    case "rest2":
        return RestProbe2.Run(args[1..]);
    case "soak":
        return SoakBench.Run(args[1..]);
    case "launch":
        return LaunchBench.Run(args[1..]);
    default:
        Console.Error.WriteLine("usage: PinTrail.Bench physics|launch");
        return 2;
}
