namespace PinTrail.Platform.Runtime;

/// <summary>Links the game opens in the system browser.</summary>
public sealed partial class Engine
{
    /// <summary>Opens a link in the system browser when it is an absolute http or https URL; anything else is refused.</summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Write($"Refused to open link: {url}");
            return false;
        }
        try
        {
            Device.Browser.Open(uri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Write($"Could not open link {uri}: {e.Message}");
            return false;
        }
    }
}
