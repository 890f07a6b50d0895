using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace MergeRing.Testing;

/// <summary>
/// A throwaway PostgreSQL server from the machine's PostgreSQL binaries: a fresh cluster in a
/// temporary folder, listening on 127.0.0.1 on a free port, stopped and removed on dispose. As
/// root the server runs as the "postgres" user, since PostgreSQL refuses to run as root.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    /// <summary>Set (to 1) where PostgreSQL must be there: a test that cannot start it then fails instead of being skipped.</summary>
    public const string RequiredVariable = "MERGERING_REQUIRE_POSTGRES";

    private readonly string _bin;
    private readonly string _dir;
    private readonly string? _runAs;
    private int _databases;

    private PostgresCluster(string bin, string dir, string? runAs, int port)
    {
        _bin = bin;
        _dir = dir;
        _runAs = runAs;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The connection string of the cluster's "postgres" database.</summary>
    public string AdminConnectionString => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Timeout=10";

    public static bool Required => Environment.GetEnvironmentVariable(RequiredVariable) is "1" or "true";

    /// <summary>The folder holding initdb and pg_ctl, or why there is none.</summary>
    public static (string? Bin, string? Missing) FindBinaries()
    {
        var candidates = new List<string>();
        // A folder given is the only one looked at, so a run can also be told there is none.
        if (Environment.GetEnvironmentVariable("MERGERING_PG_BIN") is { Length: > 0 } given) candidates.Add(given);
        else if (Directory.Exists("/usr/lib/postgresql"))
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0).Select(d => Path.Combine(d, "bin")));
        if (candidates.Count == 0 || Environment.GetEnvironmentVariable("MERGERING_PG_BIN") is null or "")
            foreach (string path in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)) candidates.Add(path);
        foreach (string dir in candidates)
        {
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")) && File.Exists(Path.Combine(dir, "postgres"))) return (dir, null);
        }
        return (null, "PostgreSQL server binaries (initdb, pg_ctl, postgres) were not found; install Debian's postgresql package or set MERGERING_PG_BIN");
    }

    /// <summary>Why no cluster can be started here, or null when one can.</summary>
    public static string? Unavailable()
    {
        var (bin, missing) = FindBinaries();
        if (bin is null) return missing;
        if (Environment.UserName == "root" && !UserExists("postgres")) return "running as root, and there is no \"postgres\" user to run PostgreSQL as";
        return null;
    }

    /// <summary>
    /// Starts a cluster. Tests want speed and throw the data away, so by default commits are not
    /// flushed to disk; <paramref name="durable"/> keeps PostgreSQL's own safe settings (for load figures).
    /// </summary>
    public static PostgresCluster Start(bool durable = false)
    {
        var (bin, missing) = FindBinaries();
        if (bin is null) throw new InvalidOperationException(missing);
        string? runAs = Environment.UserName == "root" ? "postgres" : null;
        string dir = Path.Combine(Path.GetTempPath(), "mergering-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        if (runAs is not null) Run("chown", ["-R", runAs, dir], null);
        int port = LoopbackPort.Free();
        var cluster = new PostgresCluster(bin, dir, runAs, port);
        try
        {
            cluster.Pg("initdb", ["-D", cluster.Data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions"]);
            cluster.Pg("pg_ctl", ["-D", cluster.Data, "-l", Path.Combine(dir, "server.log"), "-w", "-t", "60", "-o",
                $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c max_connections=300" + (durable ? "" : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off"), "start"]);
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
        return cluster;
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// CPU seconds (user and system) used so far by the cluster's live processes: the postmaster
    /// and its children, read from /proc. Backends that have exited are not counted.
    /// </summary>
    public double CpuSeconds()
    {
        string pidFile = Path.Combine(Data, "postmaster.pid");
        if (!File.Exists(pidFile) || !Directory.Exists("/proc")) return 0;
        int postmaster = int.Parse(File.ReadLines(pidFile).First().Trim(), System.Globalization.CultureInfo.InvariantCulture);
        long ticks = 0;
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); } catch (IOException) { continue; } catch (UnauthorizedAccessException) { continue; }
            // Fields after the command name, which is in parentheses and may hold blanks.
            string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            int parent = int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture);
            if (pid != postmaster && parent != postmaster) continue;
            ticks += long.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture);
        }
        return ticks / 100.0; // USER_HZ
    }

    /// <summary>A new empty database and its connection string.</summary>
    public string CreateDatabase()
    {
        string name = "test_" + Interlocked.Increment(ref _databases) + "_" + Guid.NewGuid().ToString("N")[..8];
        using var connection = new NpgsqlConnection(AdminConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"CREATE DATABASE {name}";
        command.ExecuteNonQuery();
        return $"Host=127.0.0.1;Port={Port};Username=postgres;Database={name};Timeout=10";
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            if (Directory.Exists(Data) && File.Exists(Path.Combine(Data, "postmaster.pid"))) Pg("pg_ctl", ["-D", Data, "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
            // Already gone; the folder is removed all the same.
        }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Pg(string tool, IReadOnlyList<string> args)
    {
        string exe = Path.Combine(_bin, tool);
        if (_runAs is null) Run(exe, args, _dir);
        else Run("runuser", ["-u", _runAs, "--", exe, .. args], _dir);
    }

    private static void Run(string exe, IReadOnlyList<string> args, string? workingDir)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDir ?? "/" };
        foreach (string a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(120_000)) process.Kill(entireProcessTree: true);
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} failed ({process.ExitCode}): {stderr}{stdout.Result}");
    }

    private static bool UserExists(string name) =>
        File.Exists("/etc/passwd") && File.ReadLines("/etc/passwd").Any(l => l.StartsWith(name + ":", StringComparison.Ordinal));

}
