/*
 * Runs the cash simulation from checked operator files to printed results. Run loads the files,
 * opens the CSVs, and has Play run all games under the first file and then, when comparing, under
 * the second with the same options. Each Play feeds every game's result to a game summary, a cash
 * summary and the CSV, and only after all games are done do the tables, JSON and charts come out.
 * The temporary folder with the workers' copies lives as long as the run and is removed on every
 * way out.
 */
using System.Diagnostics;

/// <summary>
/// <c>simulate --cash</c>: the games of <see cref="Simulator"/> with the cash layer open, under an
/// operator file (and, with --compare, the same seeds again under a second one). Every file is
/// checked before the first game; the table adds the cash summary, the CSV the cash columns, and
/// --plot writes the charts. Workers serve a copy of each file, so an edit during the run changes nothing.
/// </summary>
public static class EconomyRun
{
    /// <summary>
    /// Returns 0 when all is written, 1 when the simulation or a write fails, and 2 when an
    /// operator file or CSV is refused before any game is played.
    /// </summary>
    internal static int Run(Simulator.Options options, CashOptions cash, Stopwatch clock, SummaryJson? json)
    {
        const string COMMAND = Simulator.COMMAND;
        string? problemA = null;
        var fileA = cash.Config is { } a ? OperatorFile.Load(a, out problemA) : OperatorFile.Shipped();
        if (fileA is null) return Refuse(problemA!);
        OperatorFile? fileB = null;
        // A null fileB means there is no comparison, and the rest of the method tests for that; a
        // second file that was named but cannot be used ends the run here.
        if (cash.Compare is { } b && (fileB = OperatorFile.Load(b, out string? problemB)) is null) return Refuse(problemB!);
        foreach (var file in new[] { fileA, fileB })
        {
            // Warnings go to standard error, which keeps standard output for the results.
            foreach (string warning in file?.Warnings ?? []) Console.Error.WriteLine($"{COMMAND}: warning: the operator file {file!.Path}: {warning}");
        }

        // The GUID gives each run its own folder, so runs side by side do not overwrite each
        // other's copies.
        string work = Path.Combine(Path.GetTempPath(), "mergering-economy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        CashCsv? csvA = null, csvB = null;
        try
        {
            if (options.Csv is { } csvPath)
            {
                // Opened before the games, so an unusable CSV is reported without first playing
                // them. The returns still pass through the finally block, which closes the first
                // CSV if the second is refused.
                if ((csvA = CashCsv.Open(csvPath, fileA, out string? p1)) is null) return Refuse(p1!);
                if (fileB != null && (csvB = CashCsv.Open(ComparePath(csvPath), fileB, out string? p2)) is null) return Refuse(p2!);
            }
            var (gamesA, cashA) = Play(options, fileA, Path.Combine(work, "a.json"), csvA, fileB == null ? "games" : "games under A");
            SimulationSummary? gamesB = null;
            CashSummary? cashB = null;
            if (fileB != null) (gamesB, cashB) = Play(options, fileB, Path.Combine(work, "b.json"), csvB, "games under B");
            // Closed here so that an IOException on closing reaches the catch below and becomes
            // exit code 1. The finally block disposes them again, so CashCsv must bear a second
            // Dispose.
            csvA?.Dispose();
            csvB?.Dispose();

            Console.Write(gamesA.table(options.Seed, options.Policy));
            Console.WriteLine();
            Console.WriteLine($"operator file: {fileA.Path}; policy: {cash.Policy.Describe()}");
            Console.Write(cashA.table(cash.Policy.PlayHours));
            if (fileB != null)
            {
                Console.WriteLine();
                Console.WriteLine($"compared on the same {options.Games} seeds:");
                Console.Write(CompareTable.write(cashA, fileA.Path, cashB!, fileB.Path));
            }
            json?.write(options.Seed, options.Policy, new SummaryJson.Side(fileA.Path, gamesA, cashA, cash.Policy.PlayHours),
                fileB == null ? null : new SummaryJson.Side(fileB.Path, gamesB!, cashB, cash.Policy.PlayHours));
            if (cash.Plot is { } folder)
            {
                double hoursPerDay = cash.Policy.MinutesPerDay / 60;
                var charts = fileB == null
                    ? EconomyCharts.write(cashA, folder, Path.GetFileName(fileA.Path), hoursPerDay)
                    : EconomyCharts.write([(cashA, "A: " + Path.GetFileName(fileA.Path)), (cashB!, "B: " + Path.GetFileName(fileB.Path))], folder, "A and B on the same seeds", hoursPerDay);
                Console.WriteLine();
                foreach (string chart in charts) Console.WriteLine("chart: " + chart);
            }
            Console.Write(SimulationSummary.throughput(clock.Elapsed, options.Workers, fileB == null ? [gamesA] : [gamesA, gamesB!]));
            return 0;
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
        finally
        {
            csvA?.Dispose();
            csvB?.Dispose();
            // A folder that cannot be deleted because of an IOException is left behind, and the
            // run's exit code stands.
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The CSV of the compared file: "runs.csv" becomes "runs.compare.csv".</summary>
    public static string ComparePath(string csv) =>
        Path.Combine(Path.GetDirectoryName(csv) ?? "", Path.GetFileNameWithoutExtension(csv) + ".compare" + Path.GetExtension(csv));

    /// <summary>
    /// Plays all games under one file and returns both summaries. The copy must be written before
    /// playAll, which is given its path and the number of items, and the summaries are complete
    /// only once playAll returns.
    /// </summary>
    private static (SimulationSummary, CashSummary) Play(Simulator.Options options, OperatorFile file, string copy, CashCsv? csv, string unit)
    {
        File.WriteAllText(copy, file.Text);
        var games = new SimulationSummary(options.Games);
        var cash = new CashSummary(file.Items, options.Games);
        Simulator.playAll(options, (copy, file.Items.Count), r =>
        {
            games.add(r);
            cash.add(r);
            csv?.add(r);
        }, unit);
        return (games, cash);
    }

    /// <summary>
    /// Reports a problem found before play and gives exit code 2, apart from the 1 of a run that
    /// failed on the way.
    /// </summary>
    private static int Refuse(string problem)
    {
        Console.Error.WriteLine($"{Simulator.COMMAND}: {problem}");
        return 2;
    }
}
