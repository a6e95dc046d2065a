using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PinTrail.Platform.Raylib;

/// <summary>
/// What the window needs from the system before raylib is asked for it, what a failed start is told as, the close
/// asked for from outside (a signal), and the one message a crashed game can still show.
/// </summary>
public sealed partial class RaylibWindow
{
    /// <summary>The title bar's text; the game puts its version in it.</summary>
    public static string Title { get; set; } = "PinTrail";

    /// <summary>The GL renderer of the last window opened in this process, null before one opened.</summary>
    public static string? LastGlRenderer => s_glRenderer;

    /// <summary>True once a window opened in this process: a crash message can be shown in a window then.</summary>
    public static bool EverOpened { get; private set; }

    private static volatile bool s_closeAsked;
    private static volatile bool s_hasWindow;
    // raylib goes on after a failed window or context and crashes in it; while opening, such an error ends the start.
    private static bool s_opening;

    /// <summary>
    /// The libraries raylib's GLFW opens by name on Linux, each with the Debian package that brings it; one name
    /// of a group is enough (GLFW tries libGLX.so.0 first, then libGL.so.1).
    /// </summary>
    internal static readonly (string[] Names, string What, string Package)[] LinuxLibraries =
    [
        (["libX11.so.6"], "the X11 client library", "libx11-6"),
        (["libGLX.so.0", "libGL.so.1"], "OpenGL", "libgl1"),
    ];

    /// <summary>The one line saying which library is missing and its package; null when all of them load.</summary>
    internal static string? MissingLibrary(Func<string, bool> canLoad)
    {
        foreach (var (names, what, package) in LinuxLibraries)
            if (!names.Any(canLoad))
                return $"{what} is missing ({string.Join(" or ", names)} cannot be loaded): install the Debian package {package}";
        return null;
    }

    private static bool CanLoad(string name)
    {
        // Left loaded: GLFW opens the same library a moment later.
        return NativeLibrary.TryLoad(name, out _);
    }

    // GLFW's descriptions of a failed window or context, and the Debian package whose absence causes each.
    private static readonly (string Description, string Package)[] GlfwHints =
    [
        ("X11: Failed to load Xlib", "libx11-6"),
        ("GLX: Failed to load GLX", "libgl1"),
        ("GLX: GLX extension not found", "libglx-mesa0"),
        ("GLX: No GLXFBConfigs returned", "libglx-mesa0"),
        ("GLX: Failed to find a suitable GLXFBConfig", "libglx-mesa0"),
        ("GLX: Failed to create context", "libgl1-mesa-dri"),
        ("EGL: Library not found", "libegl1"),
    ];

    /// <summary>GLFW's description of a failed start with what to install, where that is known.</summary>
    internal static string Explain(string description)
    {
        foreach (var (d, package) in GlfwHints)
            if (description.StartsWith(d, StringComparison.Ordinal))
                return $"{description} (install the Debian package {package})";
        return OperatingSystem.IsLinux()
            ? $"{description} (the window needs OpenGL: on Debian the packages libgl1, libglx-mesa0 and libgl1-mesa-dri)"
            : description;
    }

    // GLFW_API_UNAVAILABLE, GLFW_VERSION_UNAVAILABLE, GLFW_FORMAT_UNAVAILABLE: no GL, too old a GL, no usable pixel format.
    internal static bool IsFatalWhileOpening(string message) =>
        message.Contains("GLFW: Failed to initialize", StringComparison.Ordinal)
        || message.Contains("GLFW: Error: 65542 ", StringComparison.Ordinal)
        || message.Contains("GLFW: Error: 65543 ", StringComparison.Ordinal)
        || message.Contains("GLFW: Error: 65545 ", StringComparison.Ordinal);

    /// <summary>
    /// Asks the open window to close at the end of its frame, as its close button does; false when there is no
    /// window to close (the caller then ends the process its own way).
    /// </summary>
    public static bool RequestClose()
    {
        s_closeAsked = true;
        return s_hasWindow;
    }

    /// <summary>
    /// A small window with a few lines of text, open until a key, a click or its close button; nothing when no
    /// window could be opened in this process before (a display that never worked will not work now).
    /// </summary>
    public static void ShowMessage(string title, IReadOnlyList<string> lines, Action<string>? log = null)
    {
        if (!EverOpened || s_hasWindow || s_closeAsked) return;
        s_fatal = null;
        s_opening = false;
        s_failure = null;
        const int Size = 20, Gap = 10, Margin = 24;
        int width = Math.Clamp(lines.Select(l => RL.MeasureText(l, Size)).DefaultIfEmpty(0).Max() + 2 * Margin, 480, 1400);
        int height = 2 * Margin + lines.Count * (Size + Gap);
        RL.SetConfigFlags(0);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) return;
        s_hasWindow = true;
        try
        {
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetTargetFPS(30);
            log?.Invoke("crash message shown in a window");
            while (!RL.WindowShouldClose() && !s_closeAsked)
            {
                RL.BeginDrawing();
                RL.ClearBackground(new Color(32, 24, 24, 255));
                for (int i = 0; i < lines.Count; i++)
                    RL.DrawText(lines[i], Margin, Margin + i * (Size + Gap), Size, i == 0 ? new Color(255, 200, 80, 255) : Color.RayWhite);
                RL.EndDrawing();
                if (RL.GetKeyPressed() != 0 || RL.IsMouseButtonPressed(MouseButton.Left)) break;
            }
        }
        finally
        {
            s_hasWindow = false;
            RL.CloseWindow();
        }
    }
}
