using PinTrail.Cli;

ProcessSetup.Apply();
return CommandLine.Run(args);
