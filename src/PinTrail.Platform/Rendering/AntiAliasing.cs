namespace PinTrail.Platform.Rendering;

/// <summary>How edges are smoothed; the names are those of the AntiAliasing setting.</summary>
public enum AntiAliasMode { Auto, Msaa4, Msaa2, Fxaa, Off }

public static class AntiAliasing
{
    /// <summary>
    /// What "auto" picks on a software rasteriser: 4× multisampling took about two thirds of a frame there, a
    /// post-process pass costs a fraction of that and still smooths the pins' outlines.
    /// </summary>
    public const AntiAliasMode SoftwareDefault = AntiAliasMode.Fxaa;

    public const AntiAliasMode HardwareDefault = AntiAliasMode.Msaa4;

    /// <summary>The setting's text; anything unknown is "auto" (the loader has already refused it).</summary>
    public static AntiAliasMode Parse(string? setting) => setting switch
    {
        "msaa4" => AntiAliasMode.Msaa4,
        "msaa2" => AntiAliasMode.Msaa2,
        "fxaa" => AntiAliasMode.Fxaa,
        "off" => AntiAliasMode.Off,
        _ => AntiAliasMode.Auto,
    };

    public static string Name(AntiAliasMode mode) => mode switch
    {
        AntiAliasMode.Msaa4 => "msaa4",
        AntiAliasMode.Msaa2 => "msaa2",
        AntiAliasMode.Fxaa => "fxaa",
        AntiAliasMode.Off => "off",
        _ => "auto",
    };

    /// <summary>Mesa's CPU rasterisers name themselves in GL_RENDERER.</summary>
    public static bool IsSoftwareRenderer(string? glRenderer) =>
        glRenderer != null && (glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                               || glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                               || glRenderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    public static AntiAliasMode Resolve(AntiAliasMode requested, string? glRenderer) =>
        requested != AntiAliasMode.Auto ? requested : IsSoftwareRenderer(glRenderer) ? SoftwareDefault : HardwareDefault;

    /// <summary>4× multisampling belongs to the window's framebuffer: going to or from it takes a new window.</summary>
    public static bool NeedsRestart(AntiAliasMode inEffect, AntiAliasMode wanted, string? glRenderer)
    {
        var next = Resolve(wanted, glRenderer);
        return (inEffect == AntiAliasMode.Msaa4) != (next == AntiAliasMode.Msaa4);
    }
}

/// <summary>
/// A renderer whose smoothing can be changed while the game runs, for a settings dialog: <see cref="Apply"/> takes
/// the setting's value and says whether it took effect now or needs the game to be started again.
/// </summary>
public interface IAntiAliasingControl
{
    /// <summary>The smoothing drawn now ("auto" resolved).</summary>
    AntiAliasMode InEffect { get; }

    /// <summary>Switches at the next frame; false when the wanted mode needs a new window (a restart).</summary>
    bool Apply(AntiAliasMode wanted);
}
