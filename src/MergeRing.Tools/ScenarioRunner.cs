/// <summary>
/// The scenario tool: <c>scenario FILE.json --out REPORT.json [--strict]</c> plays the scenario on
/// the real main scene in the headless host and writes the report. A malformed scenario is
/// reported with the file and the offending member, exit code 2, and no report is written. With
/// <c>--strict</c> the first error inside a frame stops the run with exit code 1 and no report.
/// </summary>
public static class ScenarioRunner
{
    public const int OK = 0;
    public const int FAILED = 1;
    public const int BAD_INPUT = 2;

    private const string USAGE = "usage: scenario FILE.json --out REPORT.json [--strict]";

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "scenario") args = args[1..];
        string? file = null, output = null;
        bool strict = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--strict") strict = true;
            else if (args[i] == "--out" && i + 1 < args.Length) output = args[++i];
            else if (args[i].StartsWith("--out=", StringComparison.Ordinal)) output = args[i]["--out=".Length..];
            else if (file == null && !args[i].StartsWith("--", StringComparison.Ordinal)) file = args[i];
            else return Fail(BAD_INPUT, $"scenario: unexpected argument \"{args[i]}\"; {USAGE}");
        }
        if (file == null || output == null) return Fail(BAD_INPUT, "scenario: " + USAGE);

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
        using (var session = new ScenarioSession(scenario, strict: strict))
        {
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
