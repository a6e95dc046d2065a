using PinTrail.Platform.Audio;
using PinTrail.Platform.Device;
using PinTrail.Platform.Numerics;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Storage;

namespace PinTrail.Platform.Runtime;

/// <summary>What a host hands a new engine: its log, device, preferences, assets and back ends.</summary>
public sealed class EngineServices
{
    public required GameLog Log { get; init; }
    public required DeviceContext Device { get; init; }
    public required IPreferences Preferences { get; init; }
    public required string AssetsRoot { get; init; }
    public required ComponentRegistry Registry { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IRenderer? Renderer { get; init; }
    public float MouseSensitivity { get; init; } = 0.1f;
    /// <summary>The arithmetic the world's simulation runs on (<see cref="Numerics.SimulationRules"/>); a replay passes its game's.</summary>
    public int SimulationRules { get; init; } = Numerics.SimulationRules.Current;
    /// <summary>The language of the texts; none takes the system's.</summary>
    public string? Language { get; init; }
    /// <summary>
    /// The system's language for the texts when the device's fixed names lack it (Hindi, from the locale); none is
    /// the device's language. Texts set to follow the system take it.
    /// </summary>
    public string? SystemTextLanguage { get; init; }
}
