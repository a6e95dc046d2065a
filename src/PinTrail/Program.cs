using PinTrail.Cli;

return CommandLine.Run(args);
