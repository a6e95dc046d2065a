using PinTrail.Platform.Raylib;

namespace PinTrail.Tests.Window;

/// <summary>
/// A window that cannot be made ends the start with one line naming what is missing and its Debian package. The
/// real run with the libraries hidden is in .ci/run (it needs a mount namespace).
/// </summary>
public sealed class GlStartTests
{
    [Theory]
    [InlineData("", null)]
    [InlineData("libGL.so.1", null)]
    [InlineData("libGLX.so.0", null)]
    [InlineData("libGLX.so.0 libGL.so.1", "OpenGL is missing (libGLX.so.0 or libGL.so.1 cannot be loaded): install the Debian package libgl1")]
    [InlineData("libX11.so.6", "the X11 client library is missing (libX11.so.6 cannot be loaded): install the Debian package libx11-6")]
    public void The_libraries_are_checked_before_raylib_is_asked_for_a_window(string hidden, string? expected)
    {
        var missing = hidden.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected, RaylibWindow.MissingLibrary(name => !missing.Contains(name)));
    }

    [Theory]
    [InlineData("GLX: Failed to load GLX", "libgl1")]
    [InlineData("GLX: No GLXFBConfigs returned", "libglx-mesa0")]
    [InlineData("GLX: Failed to find a suitable GLXFBConfig", "libglx-mesa0")]
    [InlineData("GLX: Failed to create context: GLXBadFBConfig", "libgl1-mesa-dri")]
    [InlineData("X11: Failed to load Xlib", "libx11-6")]
    public void Glfw_failures_name_the_package_to_install(string description, string package)
    {
        Assert.Equal($"{description} (install the Debian package {package})", RaylibWindow.Explain(description));
    }

    [Theory]
    // What the game's log shows of each, with the GL libraries, the GLX vendor library or the drivers hidden.
    [InlineData("GLFW: Error: 65542 Description: GLX: Failed to load GLX", true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: No GLXFBConfigs returned", true)]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", true)]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    // A platform warning is not a failed start.
    [InlineData("GLFW: Error: 65544 Description: X11: RandR gamma ramp support seems broken", false)]
    [InlineData("DISPLAY: Trying to enable MSAA x4", false)]
    public void Only_a_failed_window_or_context_ends_the_start(string message, bool fatal)
    {
        Assert.Equal(fatal, RaylibWindow.IsFatalWhileOpening(message));
    }
}
