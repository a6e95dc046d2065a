using System.Runtime.InteropServices;

namespace PinTrail.Platform.Runtime;

/// <summary>
/// Hands back to the system what a finished scene left behind. A scene change is the pause in which a full
/// collection costs nothing the player sees (about 1.5 ms with the game's heap); between scene changes the runtime
/// keeps what it once committed, and glibc what its arenas once held (the JIT's work buffers among it).
/// </summary>
internal static partial class MemoryTrim
{
    private static bool s_noMallocTrim = !OperatingSystem.IsLinux();

    public static void Now()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (s_noMallocTrim) return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // a C library without it (musl), or none by that name
            s_noMallocTrim = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
