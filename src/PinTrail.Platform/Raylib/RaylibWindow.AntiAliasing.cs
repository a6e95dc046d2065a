using PinTrail.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PinTrail.Platform.Raylib;

public sealed partial class RaylibWindow
{
    /// <summary>The smoothing in effect: "auto" resolved against the GL renderer the window got.</summary>
    public AntiAliasMode AntiAliasing { get; private set; }

    /// <summary>
    /// Multisampling is chosen when the window is made. "auto" cannot know the renderer before that: it opens a
    /// plain window, and only a hardware renderer, which wants 4× multisampling, gets a second one.
    /// </summary>
    private static AntiAliasMode OpenWithAntiAliasing(AntiAliasMode requested, int width, int height, string folder)
    {
        var first = requested == AntiAliasMode.Auto ? AntiAliasMode.Off : requested;
        InitIn(folder, width, height, first == AntiAliasMode.Msaa4);
        if (requested != AntiAliasMode.Auto || s_failure != null || !RL.IsWindowReady()) return first;
        var resolved = Rendering.AntiAliasing.Resolve(AntiAliasMode.Auto, s_glRenderer);
        if (resolved == AntiAliasMode.Msaa4)
        {
            RL.CloseWindow();
            InitIn(folder, width, height, msaa4: true);
        }
        return resolved;
    }

    private static void InitIn(string folder, int width, int height, bool msaa4)
    {
        RL.SetConfigFlags(msaa4 ? ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow);
        var cwd = Directory.GetCurrentDirectory();
        try
        {
            Directory.SetCurrentDirectory(folder);
            // GLFW names the window's class (WM_CLASS, the menu entry's StartupWMClass) after the first title.
            RL.InitWindow(width, height, "PinTrail");
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
        }
    }
}
