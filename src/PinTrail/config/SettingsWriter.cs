using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PinTrail.Config;

/// <summary>
/// Writes members the player changed into settings.json. Only those members are touched: whatever else the file
/// holds stays as it was, and a value that came from the environment or the command line for this run is not
/// written back. The file is replaced in one step (a flushed temporary file renamed over it), so a crash leaves
/// either the old file or the new one.
/// </summary>
public static class SettingsWriter
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>The value of a member of <see cref="GameSettings"/> by its name in the file.</summary>
    public static object? ValueOf(GameSettings settings, string member) =>
        (typeof(GameSettings).GetProperty(member) ?? throw new ArgumentException($"no setting named '{member}'", nameof(member)))
            .GetValue(settings);

    /// <summary>As a value to <see cref="Save"/>: take the member out of the file.</summary>
    public static readonly object Absent = new();

    /// <summary>As a value to <see cref="Save"/>: put this JSON text back as it was.</summary>
    public sealed record Raw(string Json);

    /// <summary>
    /// Sets the members in the file at <paramref name="path"/>, creating it (and its folder) when missing. Returns
    /// what each member was in the file before, as JSON text, or null where it was not there.
    /// </summary>
    /// <exception cref="SettingsException">The file is there but is no JSON object, or it cannot be written.</exception>
    public static IReadOnlyDictionary<string, string?> Save(string path, IReadOnlyDictionary<string, object?> members)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var root = ReadObject(path);
            var before = new Dictionary<string, string?>();
            foreach (var (name, value) in members)
            {
                before[name] = root.TryGetPropertyValue(name, out var old) ? old?.ToJsonString() ?? "null" : null;
                if (ReferenceEquals(value, Absent)) root.Remove(name);
                else root[name] = ToNode(value);
            }

            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = $"{path}.{Environment.ProcessId}.tmp";
            try
            {
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(Encoding.UTF8.GetBytes(root.ToJsonString(Indented) + "\n"));
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            return before;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{path}: cannot be written: {e.Message}", e);
        }
    }

    private static JsonObject ReadObject(string path)
    {
        if (!File.Exists(path)) return new JsonObject();
        var text = File.ReadAllText(path);
        if (string.IsNullOrWhiteSpace(text)) return new JsonObject();
        try
        {
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return node as JsonObject ?? throw new SettingsException($"{path}: the settings must be one JSON object {{ ... }}; it was left as it is");
        }
        catch (JsonException e)
        {
            // Never replace a file the player may still want to mend by hand.
            throw new SettingsException($"{path}: not valid JSON ({e.Message}); it was left as it is", e);
        }
    }

    private static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        float f => JsonValue.Create(Math.Round((double)f, 4)),
        int i => JsonValue.Create(i),
        string s => JsonValue.Create(s),
        Raw r => JsonNode.Parse(r.Json),
        _ => throw new ArgumentException($"a setting of type {value.GetType().Name} cannot be written"),
    };
}
