using PinTrail.Platform.Raylib;

namespace PinTrail.Cli;

internal static class Program
{
    private static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        CrashReport.Install();
        ProcessSetup.Apply();
        RaylibWindow.Title = "PinTrail " + BuildInfo.Version;
        return CrashReport.ExitCode(CommandLine.Run(args));
    }
}
