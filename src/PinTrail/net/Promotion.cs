using System.Collections;
using System.Text.Json;
using PinTrail.Platform.Net;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Runtime;
using PinTrail.Platform.Scene;

namespace PinTrail.Net;

/// <summary>Where the promotion server lives; empty means no promotion is fetched.</summary>
public sealed record PromotionSettings(string BaseUrl);

/// <summary>
/// The cross-promotion exchange shared by both controllers: the request URL, the strict reply reader, the limits on
/// what comes back, and the fetch routine. The routine only hands over results; each controller stores them in its
/// own fields.
/// </summary>
public static class Promotion
{
    public const string RequestPath = "/apps/games/promotion/pandroid_app30.php?type=quillmoor";
    public const string Directory = "/apps/games/promotion/";
    public const long MaxReplyBytes = 64 * 1024;
    public const long MaxPictureBytes = 4 * 1024 * 1024;
    public const int MaxPictureSide = 2048;
    /// <summary>The decoded picture's size at most: the largest side squared, four bytes a pixel.</summary>
    public const long MaxDecodedBytes = 4L * MaxPictureSide * MaxPictureSide;

    /// <summary>The base URL to use, or null when none is set or it is not an absolute http(s) URL.</summary>
    public static string? BaseUrl(Engine engine) =>
        engine.GetService<PromotionSettings>()?.BaseUrl is { Length: > 0 } url && IsHttpUrl(url) ? url : null;

    public static bool IsConfigured(Engine engine) => !string.IsNullOrEmpty(engine.GetService<PromotionSettings>()?.BaseUrl);

    public static bool IsHttpUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The promotion request, composed as the server expects it: plain concatenation, no escaping.</summary>
    public static string RequestUrl(string baseUrl, int height, int width, string? langauge) =>
        baseUrl + RequestPath + "&height=" + height + "&width=" + width + "&lang=" + langauge + "&seque=2000";

    /// <summary>
    /// Reads the reply strictly: a JSON object whose "enable" is a JSON integer and whose "picture" and "url" are
    /// strings. Anything else gives an error text and no values.
    /// </summary>
    public static bool TryReadReply(byte[] body, out long enable, out string picture, out string url, out string error)
    {
        enable = 0;
        picture = url = error = "";
        if (!System.Text.Unicode.Utf8.IsValid(body))
        {
            error = "not UTF-8 text";
            return false;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body);
        }
        catch (JsonException e)
        {
            error = "not JSON (" + e.Message + ")";
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }
            if (!root.TryGetProperty("enable", out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out enable))
            {
                error = "\"enable\" is not an integer";
                return false;
            }
            if (!TryGetText(root, "picture", out picture))
            {
                error = "\"picture\" is not a string";
                return false;
            }
            if (!TryGetText(root, "url", out url))
            {
                error = "\"url\" is not a string";
                picture = "";
                return false;
            }
            return true;
        }
    }

    // A lone surrogate escape ("\ud800") parses as JSON but has no string value.
    private static bool TryGetText(JsonElement root, string name, out string text)
    {
        text = "";
        if (!root.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String) return false;
        try
        {
            text = e.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// The picture's URL inside the promotion directory, or null when the reply's value would leave it (an absolute
    /// URL, "..", a leading "/", a backslash or a query).
    /// </summary>
    public static string? PictureUrl(string baseUrl, string picture)
    {
        if (picture.StartsWith('/') || picture.Contains("..") || picture.Contains('\\') || picture.Contains('?')
            || Uri.TryCreate(picture, UriKind.Absolute, out _))
            return null;
        var dir = baseUrl + Directory;
        var url = dir + picture;
        // Escaped dots or separators could still climb out once the server decodes them.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var composed) || !Uri.TryCreate(dir, UriKind.Absolute, out var directory)
            || composed.Authority != directory.Authority
            || !Uri.UnescapeDataString(composed.AbsolutePath).StartsWith(directory.AbsolutePath, StringComparison.Ordinal)
            || Uri.UnescapeDataString(composed.AbsolutePath).Contains(".."))
            return null;
        return url;
    }

    /// <summary>
    /// The fetch: promotion reply, then the picture it names. <paramref name="storeUrl"/> gets the link once the
    /// whole reply was read; <paramref name="storePicture"/> gets a decoded picture within the limits. Every failure
    /// ends the routine with one log line. The picture is checked and decoded on a pool thread, the frames going on
    /// meanwhile; <paramref name="decode"/> replaces <see cref="DecodePicture"/> there.
    /// </summary>
    public static IEnumerator Fetch(Engine engine, string? langauge, Action<string> storeUrl, Action<Texture> storePicture,
        Func<byte[], (Texture? Texture, string Error)>? decode = null)
    {
        if (!IsConfigured(engine)) yield break;
        var baseUrl = BaseUrl(engine);
        var web = engine.GetService<WebClient>();
        if (baseUrl is null)
        {
            engine.Log.Write("Promotion: base URL is not an absolute http or https URL: " + engine.GetService<PromotionSettings>()!.BaseUrl);
            yield break;
        }
        if (web is null)
        {
            engine.Log.Write("Promotion: no HTTP client in this engine");
            yield break;
        }

        var device = engine.Device;
        var reply = web.Get(RequestUrl(baseUrl, device.ScreenHeight, device.ScreenWidth, langauge), MaxReplyBytes);
        yield return reply;
        if (!reply.Succeeded)
        {
            engine.Log.Write("Promotion request failed: " + reply.Error);
            yield break;
        }
        if (!TryReadReply(reply.Body!, out long enable, out string picture, out string url, out string error))
        {
            engine.Log.Write("Promotion reply refused: " + error);
            yield break;
        }
        storeUrl(url);
        if (enable != 1) yield break;

        var pictureUrl = PictureUrl(baseUrl, picture);
        if (pictureUrl is null)
        {
            engine.Log.Write("Promotion picture refused: " + picture);
            yield break;
        }
        var download = web.Get(pictureUrl, MaxPictureBytes);
        yield return download;
        if (!download.Succeeded)
        {
            engine.Log.Write("Promotion picture request failed: " + download.Error);
            yield break;
        }
        var body = download.Body!;
        var decoding = new BackgroundWork<(Texture? Texture, string Error)>(
            () => decode?.Invoke(body) ?? (DecodePicture(body, out var why), why));
        yield return decoding;
        if (decoding.Result.Texture is not { } texture)
        {
            engine.Log.Write("Promotion picture refused: " + (decoding.Error is { } e ? e.GetType().Name + ": " + e.Message : decoding.Result.Error));
            yield break;
        }
        storePicture(texture);
    }

    /// <summary>
    /// Decodes the picture only after its header shows a size within the limits and, for a PNG, its data inflates to
    /// no more than that size: nothing beyond the limits is allocated.
    /// </summary>
    public static Texture? DecodePicture(byte[] body, out string error)
    {
        error = PictureLimits.Check(body, MaxPictureSide, MaxDecodedBytes) ?? "";
        if (error.Length > 0) return null;
        try
        {
            return Texture.Decode("promotion", body);
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
    }
}
