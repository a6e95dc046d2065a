using PinTrail.Cli;
using PinTrail.Platform.Raylib;

WindowsConsole.AttachToParent();
CrashReport.Install();
ProcessSetup.Apply();
RaylibWindow.Title = "PinTrail " + BuildInfo.Version;
return CrashReport.ExitCode(CommandLine.Run(args));
