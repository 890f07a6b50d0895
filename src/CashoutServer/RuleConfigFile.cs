using Microsoft.Extensions.Logging;

namespace CashoutServer;

/// <summary>
/// The operator-editable configuration file. It is read at start (a missing file is created from
/// the shipped default, an unusable one stops the start) and read again whenever it changes on
/// disk; an edit that breaks the file is logged and the last good configuration stays in force.
/// </summary>
public sealed class RuleConfigFile
{
    private readonly string _path;
    private readonly ILogger _log;
    private readonly Lock _lock = new();
    private RuleConfig _current;
    private (DateTime Written, long Length) _stamp;

    public RuleConfigFile(string path, ILogger log)
    {
        _path = System.IO.Path.GetFullPath(path);
        _log = log;
        if (Directory.Exists(_path))
            throw new InvalidOperationException($"The cash-out configuration {_path} is a directory; give the path of a file.");
        try
        {
            if (!File.Exists(_path))
            {
                AtomicFile.WriteAllText(_path, DefaultRuleConfig.Text);
                _log.LogInformation("Wrote the default cash-out configuration to {Path}", _path);
            }
            _stamp = Stamp();
            _current = RuleConfig.Parse(File.ReadAllText(_path));
            LoadedAt = DateTimeOffset.UtcNow;
            LogWarnings(_current);
        }
        catch (FormatException e)
        {
            throw new InvalidOperationException($"The cash-out configuration file {_path} is unusable: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The cash-out configuration file {_path} cannot be read or created: {e.Message}", e);
        }
    }

    public string FilePath => _path;

    /// <summary>When the configuration in force was read from the file.</summary>
    public DateTimeOffset LoadedAt { get; private set; }

    /// <summary>The configuration in force, re-read first when the file has changed.</summary>
    public RuleConfig Current
    {
        get
        {
            lock (_lock)
            {
                var stamp = Stamp();
                if (stamp != _stamp)
                {
                    _stamp = stamp;
                    try
                    {
                        _current = RuleConfig.Parse(File.ReadAllText(_path));
                        LoadedAt = DateTimeOffset.UtcNow;
                        _log.LogInformation("Reloaded the cash-out configuration from {Path}", _path);
                        LogWarnings(_current);
                    }
                    catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
                    {
                        _log.LogError("The edited cash-out configuration {Path} is unusable, keeping the previous one: {Reason}", _path, e.Message);
                    }
                }
                return _current;
            }
        }
    }

    private void LogWarnings(RuleConfig config)
    {
        foreach (string warning in config.Warnings) _log.LogWarning("The cash-out configuration {Path}: {Warning}", _path, warning);
    }

    private (DateTime, long) Stamp()
    {
        var info = new FileInfo(_path);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
    }
}
