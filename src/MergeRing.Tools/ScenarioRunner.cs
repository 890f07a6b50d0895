/// <summary>
/// The scenario tool: <c>scenario FILE.json --out REPORT.json [--strict] [--window [--screenshots DIR]]</c>
/// plays the scenario on the real main scene in the headless host and writes the report. A malformed
/// scenario is reported with the file and the offending member, exit code 2, and no report is
/// written. With <c>--strict</c> the first error inside a frame stops the run with exit code 1 and a
/// partial report. With <c>--window</c> every frame is also drawn in the desktop window (the
/// headless clock still steps the game, so the report is the same), and with <c>--screenshots</c>
/// a PNG of the window is saved after each step.
/// </summary>
public static class ScenarioRunner
{
    public const int OK = 0;
    public const int FAILED = 1;
    public const int BAD_INPUT = 2;

    private const string USAGE = "usage: scenario FILE.json --out REPORT.json [--strict] [--window [--screenshots DIR]]";

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "scenario") args = args[1..];
        string? file = null, output = null, screenshots = null;
        bool strict = false, windowed = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--strict") strict = true;
            else if (args[i] == "--window") windowed = true;
            else if (args[i] == "--screenshots" && i + 1 < args.Length) screenshots = args[++i];
            else if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
            else if (args[i].StartsWith("--out=", StringComparison.Ordinal)) output = args[i]["--out=".Length..];
            else if (file == null && !args[i].StartsWith("--", StringComparison.Ordinal)) file = args[i];
            else return Fail(BAD_INPUT, $"scenario: unexpected argument \"{args[i]}\"; {USAGE}");
        }
        if (file == null || output == null) return Fail(BAD_INPUT, "scenario: " + USAGE);
        if (screenshots != null && !windowed) return Fail(BAD_INPUT, "scenario: --screenshots saves what the window shows: add --window");

        if (string.Equals(Path.GetFullPath(file), Path.GetFullPath(output), StringComparison.Ordinal))
            return Fail(BAD_INPUT, $"scenario {file}: --out names the scenario itself; the report needs a file of its own");
        // Whatever happens next, an old report at the same place must not pass for this run's.
        if (RemoveStale(output) is { } stale) return Fail(BAD_INPUT, $"scenario {file}: {stale}");

        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(BAD_INPUT, $"scenario {file}: cannot read the file: {e.Message}");
        }

        Scenario scenario;
        try { scenario = Scenario.Parse(text, Path.GetDirectoryName(Path.GetFullPath(file))); }
        catch (ScenarioException e)
        {
            return Fail(BAD_INPUT, $"scenario {file}: {e.Message}");
        }

        ScenarioReport report;
        int code = OK;
        if (windowed && scenario.Actions.Any(a => a is ScenarioAction.NextDay))
            return Fail(BAD_INPUT, $"scenario {file}: a scenario with nextDay steps plays headless only (each day is a process of its own)");
        if (screenshots != null)
        {
            try { Directory.CreateDirectory(screenshots); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return Fail(BAD_INPUT, $"scenario {file}: cannot write screenshots to {screenshots}: {e.Message}");
            }
        }
        using (var session = new ScenarioSession(scenario, strict: strict))
        {
            string? noWindow = null;
            using var window = windowed ? OpenWindow(session, screenshots, out noWindow) : null;
            if (windowed && window == null) return Fail(FAILED, $"scenario {file}: {noWindow}");
            try
            {
                session.Start();
                int index = IndexOfMissingPress(session);
                if (index >= 0)
                {
                    var press = (ScenarioAction.Press)scenario.Actions[index];
                    return Fail(BAD_INPUT, $"scenario {file}: \"actions[{index}].press\" names \"{press.Path}\", which is not a UI element below UIController or the pop-up root {PopupParts.ROOT}");
                }
            }
            catch (ScenarioException e)
            {
                return Fail(BAD_INPUT, $"scenario {file}: {e.Message}");
            }
            catch (Exception e) when (strict && session.Runtime.ErrorCount > 0)
            {
                ReportProblems(file, session);
                return Fail(FAILED, $"scenario {file}: the game did not start: {e.GetType().Name}: {e.Message}");
            }
            try
            {
                report = session.Play(stopWhenNoEffect: strict);
            }
            catch (ScenarioException e)
            {
                code = Fail(BAD_INPUT, $"scenario {file}: {e.Message}");
                report = Partial(session, e.Message);
            }
            catch (ScenarioNoEffectException e)
            {
                code = Fail(FAILED, $"scenario {file}: stopped at a step without effect (--strict): {e.Message}");
                report = Partial(session, e.Message);
            }
            catch (Exception e) when (strict && session.Runtime.ErrorCount > 0)
            {
                // The game log below holds the error with its stack; the last line says why the run stopped.
                ReportProblems(file, session);
                string message = $"{e.GetType().Name}: {e.Message}";
                code = Fail(FAILED, $"scenario {file}: stopped at the first error in the game (--strict): {message}");
                report = Partial(session, message);
            }
            // The report is the game's own account; what the game logged beside it helps a bug report too.
            if (code == OK) ReportProblems(file, session);
        }

        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(output));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllText(output, report.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(FAILED, $"scenario {file}: cannot write the report {output}: {e.Message}");
        }
        return code;
    }

    /// <summary>
    /// The desktop window over the session's runtime: it draws every frame the session steps and,
    /// with <paramref name="screenshots"/>, saves "step-001.png" and on after each step. Null, with
    /// the reason, when no window can open (no display).
    /// </summary>
    private static MergeRing.Engine.Desktop.DesktopHost? OpenWindow(ScenarioSession session, string? screenshots, out string? problem)
    {
        problem = null;
        var window = new MergeRing.Engine.Desktop.DesktopHost(session.Runtime, new MergeRing.Engine.Desktop.DesktopOptions
        {
            Title = "Merge Ring scenario",
            Width = session.Runtime.Screen.Width,
            Height = session.Runtime.Screen.Height,
            ScreenshotFolder = screenshots ?? ".",
        });
        try { window.Open(); }
        catch (MergeRing.Engine.Desktop.WindowUnavailableException e)
        {
            window.Dispose();
            problem = e.Message;
            return null;
        }
        session.AfterFrame = () => window.Present();
        if (screenshots != null)
            session.AfterStep = step => window.Present(Path.Combine(screenshots, $"step-{step + 1:000}.png"));
        return window;
    }

    /// <summary>The report of a run that stopped at its current step: the steps done, the state it stopped in, and why.</summary>
    private static ScenarioReport Partial(ScenarioSession session, string message)
    {
        int step = Math.Max(0, session.CurrentStep);
        string kind = step < session.Scenario.Actions.Count ? session.Scenario.Actions[step].Kind : "start";
        ScenarioSnapshot? final;
        // A game that has just failed may not be readable any more; the steps and the error still are.
        try { final = session.Final(); }
        catch (Exception) { final = null; }
        return new ScenarioReport(session.Steps.ToArray(), final, new ScenarioFailure(step, kind, message));
    }

    private static string? RemoveStale(string output)
    {
        try
        {
            if (File.Exists(output)) File.Delete(output);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot replace the report {output}: {e.Message}";
        }
    }

    private static void ReportProblems(string file, ScenarioSession session)
    {
        foreach (var line in session.Problems) Console.Error.WriteLine($"scenario {file}: game log: {line}");
    }

    private static int IndexOfMissingPress(ScenarioSession session)
    {
        var actions = session.Scenario.Actions;
        for (int i = 0; i < actions.Count; i++)
            if (actions[i] is ScenarioAction.Press p && session.Element(p.Path) == null) return i;
        return -1;
    }

    private static int Fail(int code, string message)
    {
        Console.Error.WriteLine(message);
        return code;
    }
}
