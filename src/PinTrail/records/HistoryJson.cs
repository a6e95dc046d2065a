using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using PinTrail.Config;
using PinTrail.Platform.Numerics;

namespace PinTrail.Records;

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

    /// <summary>The member of a session's stored settings that names its simulation rules; the settings model has none.</summary>
    private const string RulesMember = "SimulationRules";

    /// <summary>The settings text to store for a session: the player's settings and the rules the run's simulation ran on.</summary>
    public static string WithRules(string settings, int rules)
    {
        JsonObject stored;
        try
        {
            stored = JsonNode.Parse(settings) as JsonObject ?? new JsonObject();
        }
        catch (JsonException)
        {
            stored = new JsonObject();
        }
        stored[RulesMember] = rules;
        return stored.ToJsonString();
    }

    /// <summary>
    /// A stored session's settings text as the run gave it, and the rules it ran on: those it names, else the legacy
    /// ones, which every session before them used.
    /// </summary>
    public static (string Settings, int Rules) SplitRules(string stored)
    {
        try
        {
            if (JsonNode.Parse(stored) is not JsonObject o || !o.ContainsKey(RulesMember)) return (stored, SimulationRules.Legacy);
            int rules = o[RulesMember] is JsonValue v && v.TryGetValue(out int n) ? n : SimulationRules.Legacy;
            o.Remove(RulesMember);
            return (o.ToJsonString(), rules);
        }
        catch (JsonException)
        {
            return (stored, SimulationRules.Legacy);
        }
    }
}
