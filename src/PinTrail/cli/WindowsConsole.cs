using System.Runtime.InteropServices;

namespace PinTrail.Cli;

/// <summary>
/// PinTrail.exe is a windowed program on Windows, so no console opens beside the game; started from a console, it
/// takes that console over, so --help, --version, --verbose and the errors of a refused start are still seen there.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Output already redirected to a file or a pipe is kept: the console is only for what had nowhere to go.
        if (GetStdHandle(StdOutputHandle) != IntPtr.Zero) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int handle);
}
