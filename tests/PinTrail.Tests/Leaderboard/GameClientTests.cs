using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using PinTrail.Leaderboard;
using PinTrail.Tests.Storage;
using PinTrail.Tests.Window;

namespace PinTrail.Tests.Leaderboard;

/// <summary>The game's side: a headless autoplayed run sends its games to a real server and prints each verdict in its line.</summary>
public sealed class GameClientTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    private GameProcess.Result Play(string url, params string[] more) =>
        GameProcess.Run(["--data-dir", _dir["game"], "--headless", "--autoplay", "--games", "2", "--seed", "7", "--leaderboard-url", url, .. more],
            timeoutSeconds: 900);

    [Fact]
    public async Task Each_game_of_an_autoplayed_run_is_verified_by_the_server_and_says_so_in_its_line()
    {
        await using var server = await RunningServer.StartAsync(_dir["server"]);
        var r = Play(server.Address.AbsoluteUri, "--player-name", "robot");
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        foreach (var line in lines)
            Assert.Equal("verified", (string?)JsonNode.Parse(line)!["leaderboard"]);
        var board = (await server.GetAsync("/v1/boards/all-time?mode=MainGame")).Body["entries"]!.AsArray();
        var best = lines.Max(l => (int)JsonNode.Parse(l)!["score"]!);
        Assert.Equal(("robot", best), ((string?)board.Single()!["name"], (int)board.Single()!["score"]!));
        // the key was made on first use and kept; the name stays with it
        using var key = PlayerKey.Read(Path.Combine(_dir["game"], PlayerKey.FileName));
        Assert.Equal("robot", key.Name);
    }

    [Fact]
    public void A_server_that_cannot_be_reached_is_said_in_the_line_and_the_run_goes_on()
    {
        int port;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        var r = Play($"http://127.0.0.1:{port}/", "--player-name", "robot");
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Equal("server unreachable", (string?)JsonNode.Parse(l)!["leaderboard"]));
    }

    [Fact]
    public void Without_a_name_a_leaderboard_run_is_refused_at_its_start()
    {
        var r = Play("http://127.0.0.1:9/");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("a leaderboard name is needed first (--player-name NAME)", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_exported_on_one_computer_and_imported_on_another_is_the_same_identity()
    {
        using var made = PlayerKey.LoadOrCreate(_dir["a"], "ann");
        using (var again = PlayerKey.LoadOrCreate(_dir["a"], null)) Assert.Equal((made.KeyId, "ann"), (again.KeyId, again.Name));
        PlayerKey.Export(_dir["a"], _dir["ann.key"]);
        using var imported = PlayerKey.Import(_dir["b"], _dir["ann.key"]);
        Assert.Equal((made.KeyId, "ann"), (imported.KeyId, imported.Name));
        using (var b = PlayerKey.LoadOrCreate(_dir["b"], null)) Assert.Equal(made.KeyId, b.KeyId);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_dir["ann.key"]));

        File.WriteAllText(_dir["bad.key"], "{\"name\":\"x\",\"privateKey\":\"AAAA\"}");
        Assert.Throws<InvalidDataException>(() => PlayerKey.Read(_dir["bad.key"]));
        Assert.Throws<InvalidDataException>(() => PlayerKey.LoadOrCreate(_dir["c"], null));
    }
}
