namespace PinTrail.Cli;

/// <summary>Process-wide settings made before anything else runs; the game's entry point and the bench share them.</summary>
public static class ProcessSetup
{
    public static void Apply()
    {
        // Everything the game shows or writes is formatted with the invariant culture, and on Linux its language
        // comes from LANG: ICU's culture data would only cost start-up and 3.4 MiB of resident memory there. It must
        // be set before anything asks for a culture. Windows and macOS keep theirs: the language is read from it.
        if (OperatingSystem.IsLinux()) AppContext.SetSwitch("System.Globalization.Invariant", true);
    }
}
