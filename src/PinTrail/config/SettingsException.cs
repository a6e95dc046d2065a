namespace PinTrail.Config;

/// <summary>A settings file or variable the game cannot use; the message names it and says what is wrong.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message)
        : base(message)
    {
    }

    public SettingsException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
