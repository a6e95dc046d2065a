using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace PinTrail.Tests.Leaderboard;

/// <summary>
/// A real PostgreSQL of the test run's own, in a temporary folder: initdb and pg_ctl from Debian's package, as an
/// unprivileged user (initdb refuses root; under root the folder goes to "nobody"). If it cannot start, the tests
/// that use it fail: nothing is skipped.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    public const string BinVariable = "PINTRAIL_PG_BIN";
    private readonly string _dir;
    private readonly string _bin;
    private readonly string? _user;
    private int _databases;

    public PostgresServer()
    {
        _bin = Environment.GetEnvironmentVariable(BinVariable) ?? FindBin();
        _dir = Directory.CreateTempSubdirectory("pintrail-pg-").FullName;
        bool root = Environment.UserName == "root" || Run("id", "-u").Trim() == "0";
        _user = root ? "nobody" : null;
        if (_user != null) Run("chown", "-R", _user, _dir);
        Port = FreePort();
        var data = Path.Combine(_dir, "data");
        Run(Tool("initdb"), "-D", data, "-A", "trust", "-U", "pintrail", "--no-sync", "-E", "UTF8");
        // -w: pg_ctl returns once the server accepts connections
        Run(Tool("pg_ctl"), "-D", data, "-l", Path.Combine(_dir, "server.log"), "-w", "-t", "120",
            "-o", $"-p {Port} -k {_dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200", "start");
    }

    public int Port { get; }
    public string Url(string database) => $"postgres://pintrail@127.0.0.1:{Port}/{database}";

    /// <summary>A new empty database on the server; its postgres:// URL.</summary>
    public string NewDatabase()
    {
        string name = $"t{Interlocked.Increment(ref _databases)}_{Environment.ProcessId}";
        using var c = new NpgsqlConnection($"Host=127.0.0.1;Port={Port};Username=pintrail;Database=postgres;Pooling=false");
        c.Open();
        using var cmd = c.CreateCommand();
        // the name is made here of digits and letters, never from input
        cmd.CommandText = $"CREATE DATABASE {name}";
        cmd.ExecuteNonQuery();
        return Url(name);
    }

    private string Tool(string name) => Path.Combine(_bin, name);

    private static string FindBin()
    {
        var root = "/usr/lib/postgresql";
        var bin = Directory.Exists(root)
            ? Directory.GetDirectories(root).Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderDescending().FirstOrDefault()
            : null;
        return bin ?? throw new InvalidOperationException("PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb): apt-get install postgresql");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (_user != null && file.StartsWith(_bin, StringComparison.Ordinal))
        {
            psi.FileName = "setpriv";
            foreach (var a in new[] { "--reuid", _user, "--regid", "nogroup", "--clear-groups", "--", file }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = file;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed with {p.ExitCode}: {err.Result}{output}{ServerLog()}");
        return output;
    }

    private string ServerLog()
    {
        var log = Path.Combine(_dir, "server.log");
        return File.Exists(log) ? "\n" + File.ReadAllText(log) : "";
    }

    public void Dispose()
    {
        try
        {
            Run(Tool("pg_ctl"), "-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop");
        }
        finally
        {
            Directory.Delete(_dir, recursive: true);
        }
    }
}
