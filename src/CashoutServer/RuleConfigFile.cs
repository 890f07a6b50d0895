using Microsoft.Extensions.Logging;

namespace CashoutServer;

/// <summary>
/// The operator-editable configuration file. It is read at start (a missing file is created from
/// the shipped default) and again shortly after it changes on disk: a watcher sees the change and
/// the read waits until the writes have been quiet for <see cref="DefaultSettleDelay"/>, so one
/// save is one reload and one log line. An edit that breaks the file is logged and the
/// configuration in force stays. Every configuration that loads is copied, atomically, to the
/// last good file beside it (<see cref="LastGoodSuffix"/>); an instance that starts while the file
/// is refused serves that copy and says so loudly, so one bad edit does not stop a fleet at its
/// next restarts.
/// </summary>
public sealed class RuleConfigFile : IDisposable
{
    public const string LastGoodSuffix = ".last-good";
    public static readonly TimeSpan DefaultSettleDelay = TimeSpan.FromMilliseconds(250);

    private readonly string _path;
    private readonly ILogger _log;
    private readonly TimeSpan _settleDelay;
    private readonly Lock _lock = new();
    private readonly FileSystemWatcher? _watcher;
    private readonly Timer _settle;
    private volatile RuleConfig _current;
    private string? _lastText;
    private bool _disposed;

    /// <exception cref="InvalidOperationException">The file (and its last good copy) cannot be used; the message names the file and why.</exception>
    public RuleConfigFile(string path, ILogger log, TimeSpan? settleDelay = null)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        _settleDelay = settleDelay ?? DefaultSettleDelay;
        if (Directory.Exists(_path))
            throw new InvalidOperationException($"The cash-out configuration {_path} is a directory; give the path of a file.");
        string text;
        try
        {
            if (!File.Exists(_path))
            {
                AtomicFile.WriteAllText(_path, DefaultRuleConfig.Text);
                _log.LogInformation("Wrote the default cash-out configuration to {Path}", _path);
            }
            text = File.ReadAllText(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The cash-out configuration file {_path} cannot be read or created: {e.Message}", e);
        }

        _lastText = text;
        try
        {
            _current = RuleConfig.Parse(text);
            LogWarnings(_current);
            KeepAsLastGood(text);
        }
        catch (FormatException e)
        {
            _current = LastGoodOrThrow(e.Message);
            RefusedEdit = e.Message;
        }

        _settle = new Timer(_ => ReloadFromWatcher(), null, Timeout.Infinite, Timeout.Infinite);
        _watcher = Watch();
    }

    public string FilePath => _path;

    /// <summary>The copy of the last configuration that loaded, beside the file.</summary>
    public string LastGoodPath => _path + LastGoodSuffix;

    /// <summary>The configuration in force.</summary>
    public RuleConfig Current => _current;

    /// <summary>When the configuration in force was read.</summary>
    public DateTimeOffset LoadedAt { get; private set; } = DateTimeOffset.UtcNow;

    /// <summary>Why the file as it stands is refused (the configuration in force is an earlier one), or null.</summary>
    public string? RefusedEdit { get; private set; }

    /// <summary>
    /// Reads the file now and puts it in force when it loads; one log line either way, none when
    /// the text is what was read last. The watcher calls this once the writes have settled.
    /// </summary>
    public void Reload()
    {
        lock (_lock)
        {
            if (_disposed) return;
            string text;
            try
            {
                text = File.ReadAllText(_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Mid-rename or deleted: the next change event brings it back.
                _log.LogWarning("The cash-out configuration {Path} cannot be read, keeping version {Version}: {Reason}", _path, Version(_current), e.Message);
                _lastText = null;
                return;
            }
            if (text == _lastText) return;
            _lastText = text;
            try
            {
                var loaded = RuleConfig.Parse(text);
                _current = loaded;
                LoadedAt = DateTimeOffset.UtcNow;
                KeepAsLastGood(text);
                RefusedEdit = null;
                _log.LogInformation("Reloaded the cash-out configuration from {Path}: version {Version}", _path, Version(loaded));
                LogWarnings(loaded);
            }
            catch (FormatException e)
            {
                RefusedEdit = e.Message;
                _log.LogError("The edited cash-out configuration {Path} is unusable, keeping the previous one (version {Version}): {Reason}", _path, Version(_current), e.Message);
            }
        }
    }

    /// <summary>A fault of a reload must never end the server from a timer thread: it is logged, and the configuration in force stays.</summary>
    private void ReloadFromWatcher()
    {
        try
        {
            Reload();
        }
        catch (Exception e)
        {
            _log.LogError("Reading the edited cash-out configuration {Path} failed, keeping the previous one: {Reason}", _path, e.Message);
        }
    }

    private static string Version(RuleConfig config) => config.Document.ConfigVersion ?? "(none)";

    private RuleConfig LastGoodOrThrow(string refusal)
    {
        string lastGood = LastGoodPath;
        string? problem;
        try
        {
            var config = RuleConfig.Parse(File.ReadAllText(lastGood));
            _log.LogCritical(
                "THE CASH-OUT CONFIGURATION {Path} IS REFUSED: {Reason}. Serving the last good configuration {LastGood} (version {Version}) until the file is mended.",
                _path, refusal, lastGood, Version(config));
            LogWarnings(config, lastGood);
            return config;
        }
        catch (FileNotFoundException)
        {
            problem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            problem = e.Message;
        }
        string also = problem is null ? "" : $" (its last good copy {lastGood} cannot be used either: {problem})";
        throw new InvalidOperationException($"The cash-out configuration file {_path} is unusable: {refusal}{also}");
    }

    private void KeepAsLastGood(string text)
    {
        string lastGood = LastGoodPath;
        try
        {
            if (File.Exists(lastGood) && File.ReadAllText(lastGood) == text) return;
            AtomicFile.WriteAllText(lastGood, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Could not keep the last good cash-out configuration in {LastGood}: {Reason}", lastGood, e.Message);
        }
    }

    private FileSystemWatcher? Watch()
    {
        try
        {
            // The folder is watched, not the file: editors often save by writing a new file and renaming it.
            var watcher = new FileSystemWatcher(Path.GetDirectoryName(_path)!, Path.GetFileName(_path))
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName | NotifyFilters.CreationTime,
            };
            watcher.Changed += (_, _) => Settle();
            watcher.Created += (_, _) => Settle();
            watcher.Renamed += (_, _) => Settle();
            watcher.Error += (_, e) =>
            {
                _log.LogWarning("Watching the cash-out configuration {Path} lost events ({Reason}); reading it again", _path, e.GetException().Message);
                Settle();
            };
            watcher.EnableRaisingEvents = true;
            return watcher;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            _log.LogWarning("The cash-out configuration {Path} cannot be watched ({Reason}); edits take effect at the next start", _path, e.Message);
            return null;
        }
    }

    /// <summary>Each change pushes the read back, so a save made of several writes is read once, complete.</summary>
    private void Settle()
    {
        lock (_lock)
        {
            if (!_disposed) _settle.Change(_settleDelay, Timeout.InfiniteTimeSpan);
        }
    }

    private void LogWarnings(RuleConfig config, string? path = null)
    {
        foreach (string warning in config.Warnings) _log.LogWarning("The cash-out configuration {Path}: {Warning}", path ?? _path, warning);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _watcher?.Dispose();
        _settle.Dispose();
    }
}
