using MergeRing.Engine;

namespace MergeRing.Testing;

/// <summary>A log line as a test sees it: level, text and the game time it was written at.</summary>
public readonly record struct LogLine(LogLevel Level, string Line, double GameTime);

/// <summary>
/// One test's headless runtime: a temporary data folder of its own (removed at the end) unless it
/// is given one, a fixed seed, every log line recorded, and errors rethrown, so that an exception
/// in a component step, tween callback, routine or dispatched action fails the test. The runtime
/// is made current on the test's flow of control (it stays current across awaits). The game's
/// state lives in the runtime, so every host starts as a fresh session of its own.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly List<LogLine> lines = new();
    private readonly Runtime.CurrentScope? current;
    private readonly bool ownsDirectory;

    public TestHost(
        Func<string, AppInfo>? app = null,
        int seed = 7,
        string? dataDirectory = null,
        float frameStep = 1f / 60f,
        bool makeCurrent = true,
        bool rethrowErrors = true)
    {
        ownsDirectory = dataDirectory is null;
        DataDir = dataDirectory ?? Path.Combine(Path.GetTempPath(), "mergering-tests", Guid.NewGuid().ToString("N"));
        var log = new Logger { ToConsole = false };
        Host = new HeadlessHost(new RuntimeOptions
        {
            App = app?.Invoke(DataDir) ?? new AppInfo { DataDirectory = DataDir },
            Seed = seed,
            RethrowErrors = rethrowErrors,
            CheckThreads = true,
            Log = log,
        }, frameStep);
        log.LineWritten += (level, line) => { lock (lines) lines.Add(new LogLine(level, line, Host.Runtime.Time.Time)); };
        if (makeCurrent) current = Host.Runtime.MakeCurrent();
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>Every log line so far, in order (a copy: answers from the network may log meanwhile).</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    /// <summary>Forgets the lines logged so far.</summary>
    public void ClearLines()
    {
        lock (lines) lines.Clear();
    }

    public void Dispose()
    {
        try
        {
            current?.Dispose();
            Host.Dispose();
        }
        finally
        {
            if (ownsDirectory) DeleteFolder(DataDir);
        }
    }

    /// <summary>Removes a folder and everything in it; one already gone or still in use is left alone.</summary>
    public static void DeleteFolder(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
