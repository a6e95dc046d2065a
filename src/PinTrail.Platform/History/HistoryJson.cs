using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using PinTrail.Platform.Config;

namespace PinTrail.Platform.History;

/// <summary>
/// The JSON the history keeps in its columns, generated at build time: a packaged build is trimmed, and trimmed
/// builds have no reflection-based serializer.
/// </summary>
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(GameSettings))]
public sealed partial class HistoryJson : JsonSerializerContext
{
    /// <summary>
    /// A run's stored settings over today's defaults. The generated reader gives a member the JSON lacks its type's
    /// zero, not the model's default, so an older row (written before a member existed) is completed first.
    /// Throws <see cref="JsonException"/> for text that is not a JSON object.
    /// </summary>
    public static GameSettings ReadSettings(string json)
    {
        var full = JsonSerializer.SerializeToNode(new GameSettings(), Default.GameSettings)!.AsObject();
        if (JsonNode.Parse(json) is not JsonObject stored)
        {
            throw new JsonException("the settings are not a JSON object");
        }

        foreach (var (name, value) in stored)
        {
            full[name] = value?.DeepClone();
        }

        return full.Deserialize(Default.GameSettings)!;
    }
}
