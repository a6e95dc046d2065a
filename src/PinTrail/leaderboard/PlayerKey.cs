using System.Security.Cryptography;
using System.Text.Json;

namespace PinTrail.Leaderboard;

/// <summary>The key file: the player's name and private key, PKCS#8 in base64.</summary>
public sealed record PlayerKeyFile
{
    public required string Name { get; init; }
    public required string PrivateKey { get; init; }
}

/// <summary>
/// The player's identity on the leaderboards: an ECDSA P-256 key made on first use and kept in the data folder
/// (readable by the user only), with the name the player chose. No account, no password: the key is the identity,
/// and the file moves it to another computer.
/// </summary>
public sealed class PlayerKey : IDisposable
{
    public const string FileName = "leaderboard-key.json";

    private PlayerKey(string name, ECDsa key)
    {
        Name = name;
        Key = key;
    }

    public string Name { get; }
    public ECDsa Key { get; }
    public string KeyId => SubmissionSignature.KeyId(Key.ExportSubjectPublicKeyInfo());

    /// <summary>A name a board shows: 1 to 24 letters, digits, spaces, '-', '_' or '.', not starting or ending with a space.</summary>
    public static bool ValidName(string? name) =>
        name is { Length: >= 1 and <= 24 } && name.Trim() == name && name.All(c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.');

    /// <summary>
    /// The key in the data folder; made now when there is none. A name given replaces the stored one (the server
    /// decides whether the key may have it). Throws <see cref="InvalidDataException"/> for a damaged key file.
    /// </summary>
    public static PlayerKey LoadOrCreate(string dataFolder, string? name)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            var stored = Read(path);
            if (name is null || name == stored.Name) return stored;
            var renamed = new PlayerKey(name, stored.Key);
            renamed.Save(path);
            return renamed;
        }
        if (!ValidName(name)) throw new InvalidDataException("a leaderboard name is needed first (--player-name NAME)");
        var made = new PlayerKey(name!, ECDsa.Create(ECCurve.NamedCurves.nistP256));
        made.Save(path);
        return made;
    }

    /// <summary>Reads a key file (the data folder's, or one exported from another computer).</summary>
    public static PlayerKey Read(string path)
    {
        try
        {
            var file = JsonSerializer.Deserialize(File.ReadAllText(path), LeaderboardJson.Default.PlayerKeyFile)
                ?? throw new InvalidDataException($"{path} holds no key");
            var key = ECDsa.Create();
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(file.PrivateKey), out _);
            if (key.KeySize != 256) throw new InvalidDataException($"{path} holds no P-256 key");
            if (!ValidName(file.Name)) throw new InvalidDataException($"{path} holds no valid name");
            return new PlayerKey(file.Name, key);
        }
        catch (Exception e) when (e is JsonException or FormatException or CryptographicException)
        {
            throw new InvalidDataException($"{path} is not a leaderboard key file: {e.Message}", e);
        }
    }

    /// <summary>Writes the key file, readable by its owner only where the system has such modes.</summary>
    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var json = JsonSerializer.Serialize(new PlayerKeyFile { Name = Name, PrivateKey = Convert.ToBase64String(Key.ExportPkcs8PrivateKey()) },
            LeaderboardJson.Default.PlayerKeyFile);
        var tmp = path + ".tmp";
        using (var f = OperatingSystem.IsWindows()
            ? new FileStream(tmp, FileMode.Create, FileAccess.Write)
            : new FileStream(tmp, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite }))
        using (var w = new StreamWriter(f))
            w.Write(json);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Copies the data folder's key to <paramref name="target"/>.</summary>
    public static void Export(string dataFolder, string target) => Read(Path.Combine(dataFolder, FileName)).Save(target);

    /// <summary>Takes a key file from another computer as this data folder's key.</summary>
    public static PlayerKey Import(string dataFolder, string source)
    {
        var key = Read(source);
        key.Save(Path.Combine(dataFolder, FileName));
        return key;
    }

    public void Dispose() => Key.Dispose();
}
