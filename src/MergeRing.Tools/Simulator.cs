using System.Collections.Concurrent;
using System.Diagnostics;

/// <summary>
/// The simulation tool for game designers:
/// <c>simulate --games N --seed S [--policy random|greedy] [--csv FILE] [--workers K]</c>
/// plays N whole games headless with an autoplay policy and prints a summary table. Games run on
/// worker threads of this process, one per core unless told otherwise, each game a session of its
/// own; a game's result depends only on the seed and its index, so the table and the CSV are the
/// same for any number of workers.
/// </summary>
public static class Simulator
{
    public const string COMMAND = "simulate";

    /// <summary>The most games one run plays: its table keeps a few numbers per game.</summary>
    public const int MAX_GAMES = 1_000_000;

    private const string USAGE = "usage: simulate --games N (1 to 1000000) --seed S [--policy random|greedy|skilled [--skill X]] [--csv FILE] [--workers K]"
        + " [--cash [--config FILE] [--compare FILE2] [--plot DIR] [--video-share X] [--collect-share X] [--sign-in-share X] [--minutes-per-day M] [--play-hours H]]";

    public static int Run(string[] args) => RunParsed(args.Length > 0 && args[0] == COMMAND ? args[1..] : args);

    /// <summary>Runs the command on its flags as "--flag value" pairs (the command line has taken the grammar apart).</summary>
    public static int RunParsed(string[] args)
    {
        // The summary's "this run" is the whole run: start-up, every game, the files and charts.
        var clock = Stopwatch.StartNew();
        if (!Options.TryParse(args, out var options, out string? problem))
        {
            Console.Error.WriteLine($"{COMMAND}: {problem}; {USAGE}");
            return 2;
        }
        // Every tuning file is checked before the first game; the workers read a copy, so an edit during the run changes nothing.
        string work = WorkFolder.create("mergering-tuning-");
        try
        {
            if (CheckedTuning(options.Tuning, work, "a") is not { } tuningA) return 2;
            string? tuningB = null;
            if (options.CompareTuning != null && (tuningB = CheckedTuning(options.CompareTuning, work, "b")) is null) return 2;
            var named = options;
            options = options with { Tuning = tuningA.Length == 0 ? null : tuningA };
            if (options.Plot is { } plot && CreatePlotFolder(plot) is { } plotProblem)
            {
                Console.Error.WriteLine($"{COMMAND}: {plotProblem}");
                return 2;
            }
            using var json = SummaryJson.Open(options.Json, out string? jsonProblem);
            if (jsonProblem != null)
            {
                Console.Error.WriteLine($"{COMMAND}: {jsonProblem}");
                return 2;
            }
            if (options.Cash is { } cash) return EconomyRun.Run(options, cash, clock, json);
            return tuningB != null ? TuningCompare.Run(options, named, tuningB, clock, json) : Play(options, named, clock, json);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// A checked copy of the tuning file at <paramref name="path"/> in <paramref name="work"/>: "" for
    /// none (the built-in tunables), null when the file is refused (said on the error stream).
    /// </summary>
    private static string? CheckedTuning(string? path, string work, string name)
    {
        if (path == null) return "";
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{COMMAND}: cannot read the tuning file {path}: {e.Message}");
            return null;
        }
        if (GameTuning.Parse(text, out string? problem) is null)
        {
            Console.Error.WriteLine($"{COMMAND}: the tuning file {path} is refused: {problem}");
            return null;
        }
        string copy = Path.Combine(work, name + ".tuning.json");
        File.WriteAllText(copy, text);
        return copy;
    }

    /// <summary>Plays the run's games without the cash layer and prints the table, with the charts and the JSON when asked.</summary>
    internal static int Play(Options options, Options named, Stopwatch clock, SummaryJson? json)
    {
        if (OpenCsv(options.Csv, out var csv) is { } refused) return refused;
        using (csv)
        {
            if (PlayGames(options, csv, "games", out var summary) is { } failed) return failed;
            Console.Write(summary!.table(options.Seed, options.Policy));
            json?.write(options.Seed, options.Policy, new SummaryJson.Side(named.Tuning, summary, null, null));
            if (options.Plot is { } folder)
            {
                Console.WriteLine();
                foreach (string chart in SimulationCharts.write([(summary, SimulationSummary.Describe(options.Policy))], folder, $"{options.Games} games, seed {options.Seed}"))
                    Console.WriteLine("chart: " + chart);
            }
            Console.Write(SimulationSummary.throughput(clock.Elapsed, options.Workers, [summary]));
            return 0;
        }
    }

    /// <summary>Creates the chart folder before any game, or says in one line why it cannot be.</summary>
    internal static string? CreatePlotFolder(string plot)
    {
        try
        {
            Directory.CreateDirectory(plot);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return $"cannot write charts to {plot}: {e.Message}";
        }
    }

    /// <summary>
    /// Opens a results file with its header (none for a null path). The CSV is opened before any game:
    /// a path that cannot be written is found before hours of play, and the rows reach the file as the
    /// games finish, so an interrupted run keeps what it played. Null, or exit code 2 said on the error stream.
    /// </summary>
    internal static int? OpenCsv(string? path, out StreamWriter? csv)
    {
        csv = null;
        if (path == null) return null;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            csv = new StreamWriter(path, append: false);
            csv.WriteLine(GameResult.CsvHeader);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{COMMAND}: cannot write {path}: {e.Message}");
            return 2;
        }
    }

    /// <summary>Plays the games into a summary and the CSV; null, or exit code 1 said on the error stream when the run failed.</summary>
    internal static int? PlayGames(Options options, StreamWriter? csv, string unit, out SimulationSummary? summary)
    {
        var games = summary = new SimulationSummary(options.Games);
        try
        {
            playAll(options, null, result =>
            {
                games.add(result);
                csv?.WriteLine(result.ToCsv());
            }, unit);
            return null;
        }
        catch (SimulationException e)
        {
            Console.Error.WriteLine($"{COMMAND}: {e.Message}");
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"{COMMAND}: cannot write {options.Csv}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Hands game indices to the workers one at a time as they finish, and passes each result on
    /// in index order: the few that finish early wait until the games before them are in.
    /// </summary>
    /// <param name="cashFile">The operator file a cash-layer run serves (a checked copy), or null for a run without the cash layer.</param>
    internal static void playAll(Options options, (string Path, int Items)? cashFile, Action<GameResult> inOrder, string unit)
    {
        var done = new BlockingCollection<(GameResult? Result, string? Failure)>();
        var workers = new List<Worker>();
        var early = new Dictionary<int, GameResult>();
        int next = 0, passedOn = 0;
        var progress = new ProgressBar(options.Games, unit);
        try
        {
            for (int w = 0; w < Math.Min(options.Workers, options.Games); w++)
            {
                var worker = Worker.Start(options, cashFile, done);
                workers.Add(worker);
                // Two games in hand keep a worker busy while its next index is on the way.
                for (int k = 0; k < 2 && next < options.Games; k++) worker.Give(next++);
            }
            foreach (var w in workers) if (next >= options.Games) w.Finish();

            int received = 0;
            while (received < options.Games)
            {
                var (result, failure) = done.Take();
                if (failure != null) throw new SimulationException(failure);
                received++;
                progress.report(received);
                var worker = workers.First(w => w.Owns(result!.Index));
                worker.Done(result!.Index);
                if (next < options.Games) worker.Give(next++);
                else worker.Finish();

                early[result.Index] = result;
                while (early.Remove(passedOn, out var ready))
                {
                    inOrder(ready);
                    passedOn++;
                }
            }
            progress.finish();
        }
        finally
        {
            foreach (var w in workers) w.Dispose();
        }
    }

    /// <param name="Tuning">The tuning file the games play under (its checked copy once the run has started), or null for the built-in tunables.</param>
    /// <param name="CompareTuning">Without the cash layer, a second tuning file to play the same seeds under.</param>
    /// <param name="Plot">The folder for the charts, or null.</param>
    /// <param name="Json">The file for the summary as JSON, or null.</param>
    internal sealed record Options(int Games, int Seed, string Policy, string? Csv, int Workers, CashOptions? Cash = null, string? Tuning = null, string? CompareTuning = null,
        string? Plot = null, string? Json = null)
    {
        public static bool TryParse(string[] args, out Options options, out string? problem)
        {
            options = new Options(0, 0, "greedy", null, Environment.ProcessorCount);
            problem = null;
            bool seedGiven = false;
            float? skillGiven = null;
            var cash = new CashOptions(null, null, null, CashPolicy.Default);
            string? cashOnly = null;
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string? value = i + 1 < args.Length ? args[i + 1] : null;
                if (a == "--cash")
                {
                    options = options with { Cash = cash };
                    continue;
                }
                if (CashOptions.TryRead(a, value, ref cash, out string? cashProblem))
                {
                    if (cashProblem != null) { problem = cashProblem; return false; }
                    // Without the cash layer, --compare names a second tuning file, and --plot draws the games' charts.
                    if (a is not ("--compare" or "--plot")) cashOnly ??= a;
                    i++;
                    continue;
                }
                switch (a)
                {
                    case "--games" when int.TryParse(value, out int games) && games > 0 && games <= MAX_GAMES:
                        options = options with { Games = games };
                        break;
                    case "--seed" when int.TryParse(value, out int seed):
                        options = options with { Seed = seed };
                        seedGiven = true;
                        break;
                    case "--policy" when value is "random" or "greedy" or "skilled":
                        options = options with { Policy = value };
                        break;
                    case "--skill" when float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float skill)
                        && skill >= 0 && skill <= 1:
                        skillGiven = skill;
                        break;
                    case "--skill":
                        problem = $"--skill must be a number from 0 to 1, not \"{value}\"";
                        return false;
                    case "--tuning" when !string.IsNullOrWhiteSpace(value) && !value.StartsWith("--", StringComparison.Ordinal):
                        options = options with { Tuning = value };
                        break;
                    case "--json" when !string.IsNullOrWhiteSpace(value) && !value.StartsWith("--", StringComparison.Ordinal):
                        options = options with { Json = value };
                        break;
                    case "--csv" when !string.IsNullOrWhiteSpace(value):
                        options = options with { Csv = value };
                        break;
                    case "--workers" when int.TryParse(value, out int workers) && workers > 0 && workers <= 256:
                        options = options with { Workers = workers };
                        break;
                    default:
                        problem = value == null || !a.StartsWith("--", StringComparison.Ordinal)
                            ? $"unexpected argument \"{a}\""
                            : $"\"{a} {value}\" is not a valid setting";
                        return false;
                }
                i++;
            }
            if (skillGiven != null && options.Policy != "skilled") problem = "--skill is a setting of the skilled player: add --policy skilled";
            else if (options.Policy == "skilled")
                options = options with { Policy = "skilled:" + (skillGiven ?? SkilledPolicy.DEFAULT_SKILL).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) };
            if (problem != null) return false;
            if (options.Games == 0) problem = "--games N is required";
            else if (!seedGiven) problem = "--seed S is required";
            else if (cashOnly != null && options.Cash == null) problem = $"{cashOnly} is a setting of the cash layer: add --cash";
            options = options with { Plot = cash.Plot };
            if (options.Cash != null) options = options with { Cash = cash };
            else if (cash.Compare != null) options = options with { CompareTuning = cash.Compare };
            return problem == null;
        }
    }

    /// <summary>
    /// One worker thread and the game indices it has in hand. It plays each game as a session of
    /// its own (the game's state belongs to the session), in a work folder of its own and, for the
    /// cash layer, against a cash-out server of its own.
    /// </summary>
    private sealed class Worker : IDisposable
    {
        private readonly BlockingCollection<int> _given = new();
        private readonly HashSet<int> _inHand = new();
        private readonly Thread _thread;

        private Worker(Options options, (string Path, int Items)? cashFile, BlockingCollection<(GameResult?, string?)> done)
        {
            _thread = new Thread(() => play(options, cashFile, done)) { IsBackground = true, Name = "simulation worker" };
            _thread.Start();
        }

        public static Worker Start(Options options, (string Path, int Items)? cashFile, BlockingCollection<(GameResult?, string?)> done) =>
            new(options, cashFile, done);

        public bool Owns(int index) => _inHand.Contains(index);

        public void Give(int index)
        {
            _inHand.Add(index);
            _given.Add(index);
        }

        public void Done(int index) => _inHand.Remove(index);

        /// <summary>No more games: the worker ends once it has played what it holds.</summary>
        public void Finish()
        {
            if (!_given.IsAddingCompleted) _given.CompleteAdding();
        }

        private void play(Options options, (string Path, int Items)? cashFile, BlockingCollection<(GameResult?, string?)> done)
        {
            string workDir = WorkFolder.create("mergering-sim-");
            CashWorld? world = null;
            try
            {
                // The simulator has checked the file; a copy that no longer reads is a broken run, not a default one.
                GameTuning? tuning = null;
                if (options.Tuning is { } tuningFile)
                    tuning = GameTuning.Parse(File.ReadAllText(tuningFile), out string? tuningProblem)
                        ?? throw new SimulationException($"the tuning file {tuningFile} is refused: {tuningProblem}");
                if (cashFile is { } file)
                {
                    var operatorFile = OperatorFile.Load(file.Path, out string? problem) ?? throw new SimulationException(problem ?? "the operator file cannot be read");
                    world = CashWorld.Start(operatorFile, options.Cash!.Policy, workDir);
                }
                foreach (int index in _given.GetConsumingEnumerable())
                {
                    var result = world != null
                        ? CashGame.play(options.Seed, index, options.Policy, world, workDir, tuning)
                        : SimulatedGame.play(options.Seed, index, options.Policy, workDir, tuning: tuning);
                    // The figures pass through their CSV form, as they did between processes, so the
                    // table is computed from exactly the values the CSV shows.
                    done.Add((GameResult.FromCsv(result.ToCsv(), cashFile?.Items), null));
                }
            }
            catch (SimulationException e)
            {
                done.Add((null, e.Message));
            }
            catch (Exception e)
            {
                done.Add((null, "a simulated game failed: " + e.Message));
            }
            finally
            {
                world?.Dispose();
                try { Directory.Delete(workDir, recursive: true); }
                catch (IOException) { }
            }
        }

        /// <summary>
        /// Ends the worker. After a failure elsewhere a game in progress is not waited for: the
        /// thread is a background one and goes with the process.
        /// </summary>
        public void Dispose()
        {
            Finish();
            if (_inHand.Count == 0) _thread.Join();
        }
    }
}

/// <summary>The simulation could not complete (a worker failed); the message says how.</summary>
public sealed class SimulationException(string message) : Exception(message);
