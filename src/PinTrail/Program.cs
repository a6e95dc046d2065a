using PinTrail.Cli;
using PinTrail.Platform.Raylib;

CrashReport.Install();
ProcessSetup.Apply();
RaylibWindow.Title = "PinTrail " + BuildInfo.Version;
return CrashReport.ExitCode(CommandLine.Run(args));
