using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using PinTrail.Records;

namespace PinTrail.Leaderboard;

/// <summary>
/// A game as the leaderboard server receives it: everything its engine needs to bowl the game again (the run's
/// start, the game's start snapshot and its own frames) and what the player claims it came to.
/// </summary>
public sealed record SubmissionPayload
{
    public required string GameVersion { get; init; }
    /// <summary>"MainGame", "MiniGame" or "TenPin".</summary>
    public required string Mode { get; init; }
    public required string Name { get; init; }
    public required int Seed { get; init; }
    /// <summary>The UTC day (yyyy-MM-dd) of the daily challenge this game was bowled for, or null.</summary>
    public string? Daily { get; init; }
    public required SessionInfo Session { get; init; }
    /// <summary>The game's place in its run, from 1.</summary>
    public required int Ordinal { get; init; }
    /// <summary>The game's start snapshot (what it found from before it): with it the game replays alone from its own frames.</summary>
    public required string StartState { get; init; }
    /// <summary>The number of the game's first frame in its run.</summary>
    public long GameFrom { get; init; }
    /// <summary>The frames, <see cref="Platform.Input.InputFrameCodec"/> bytes in base64.</summary>
    public required string Frames { get; init; }
    public required string Ending { get; init; }
    public required int Score { get; init; }
    public required int[] Rolls { get; init; }
    /// <summary>When the game was bowled (the player's clock), so that two equal games of a player differ.</summary>
    public DateTime PlayedAt { get; init; }
}

/// <summary>The signed envelope: <see cref="Payload"/> is the payload's UTF-8 JSON in base64, signed as those bytes.</summary>
public sealed record SignedSubmission
{
    public required string Payload { get; init; }
    /// <summary>The player's ECDSA P-256 public key, SubjectPublicKeyInfo in base64.</summary>
    public required string PublicKey { get; init; }
    /// <summary>ECDSA over SHA-256 of the payload bytes, IEEE P1363 form, base64.</summary>
    public required string Signature { get; init; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(SubmissionPayload))]
[JsonSerializable(typeof(SignedSubmission))]
[JsonSerializable(typeof(PlayerKeyFile))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(string))]
public sealed partial class LeaderboardJson : JsonSerializerContext;

/// <summary>The signing both sides share.</summary>
public static class SubmissionSignature
{
    public static SignedSubmission Sign(SubmissionPayload payload, ECDsa key)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(payload, LeaderboardJson.Default.SubmissionPayload);
        return new SignedSubmission
        {
            Payload = Convert.ToBase64String(bytes),
            PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()),
            Signature = Convert.ToBase64String(key.SignData(bytes, HashAlgorithmName.SHA256)),
        };
    }

    /// <summary>The key's id: SHA-256 of its public key, hex.</summary>
    public static string KeyId(byte[] publicKey) => Convert.ToHexStringLower(SHA256.HashData(publicKey));
}
