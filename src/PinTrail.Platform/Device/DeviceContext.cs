namespace PinTrail.Platform.Device;

/// <summary>Opens links in the system browser. Only absolute http and https links are ever handed on.</summary>
public interface IBrowserOpener
{
    void Open(Uri uri);
}

/// <summary>Starts the desktop's URL handler directly, never through a shell.</summary>
public sealed class SystemBrowserOpener : IBrowserOpener
{
    public void Open(Uri uri)
    {
        var psi = OperatingSystem.IsWindows()
            ? new System.Diagnostics.ProcessStartInfo("rundll32", ["url.dll,FileProtocolHandler", uri.AbsoluteUri])
            : OperatingSystem.IsMacOS()
                ? new System.Diagnostics.ProcessStartInfo("open", [uri.AbsoluteUri])
                : new System.Diagnostics.ProcessStartInfo("xdg-open", [uri.AbsoluteUri]);
        psi.UseShellExecute = false;
        using var _ = System.Diagnostics.Process.Start(psi);
    }
}

/// <summary>
/// Seedable random numbers with the game's ranges. Its state is its seed and the number of draws from the generator
/// since: <see cref="Restore"/> puts a new one where an earlier one stood (a replay of one game of a run).
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed)
    {
        _random = new Random(seed);
        Seed = seed;
    }

    public int Seed { get; private set; }
    /// <summary>Steps the generator took since it was seeded.</summary>
    public long Draws { get; private set; }

    public void Reseed(int seed)
    {
        _random = new Random(seed);
        Seed = seed;
        Draws = 0;
    }

    /// <summary>The generator as it stood after <paramref name="draws"/> steps from <paramref name="seed"/>.</summary>
    public void Restore(int seed, long draws)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(draws);
        Reseed(seed);
        // Next() takes exactly one step of the seeded generator, as every range below does.
        for (long i = 0; i < draws; i++) _random.Next();
        Draws = draws;
    }

    /// <summary>An integer from min (included) to max (excluded).</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        // a range wider than int.MaxValue takes two steps of the seeded generator
        Draws += (long)maxExclusive - minInclusive > int.MaxValue ? 2 : 1;
        return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A float from min to max, both ends included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 outcomes so that both ends can come up.
        Draws++;
        int k = _random.Next(0, (1 << 24) + 1);
        return min + (max - min) * (k / (float)(1 << 24));
    }
}

/// <summary>What the game asks of the device: screen, language, date, randomness, quitting, links.</summary>
public sealed class DeviceContext
{
    public DeviceContext(int screenWidth, int screenHeight, float dpi, string systemLanguage, int seed,
        Func<DateTime>? clock = null, IBrowserOpener? browser = null)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Dpi = dpi;
        SystemLanguage = systemLanguage;
        Random = new GameRandom(seed);
        Clock = clock ?? (() => DateTime.Now);
        Browser = browser ?? new SystemBrowserOpener();
    }

    /// <summary>Game-screen size in pixels (the virtual portrait screen, not the window).</summary>
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public float Dpi { get; set; }
    /// <summary>One of the language names the game knows ("English", "ChineseSimplified", …, "Unknown").</summary>
    public string SystemLanguage { get; set; }
    public GameRandom Random { get; }
    public Func<DateTime> Clock { get; set; }
    public IBrowserOpener Browser { get; set; }
    public DateTime Now => Clock();
}
