/// <summary>
/// The worker side of the simulation (the hidden command <c>simulate-worker --seed S --policy P</c>):
/// reads game indices from standard input, one a line, plays each game and writes its result as
/// one CSV line to standard output, in the order asked. It ends when its input ends.
/// </summary>
public static class SimulationWorker
{
    public const string COMMAND = "simulate-worker";

    public static int Run(string[] args)
    {
        int seed = 0;
        string policy = "greedy";
        string? cashFile = null, tuningFile = null;
        GameTuning? gameTuning = null;
        var cashPolicy = CashPolicy.Default;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[++i], out int s)) seed = s;
            else if (args[i] == "--policy" && i + 1 < args.Length) policy = args[++i];
            else if (args[i] == "--cash" && i + 1 < args.Length) cashFile = args[++i];
            else if (args[i] == "--tuning" && i + 1 < args.Length) tuningFile = args[++i];
            else if (CashPolicy.Find(args[i]) is { } setting && i + 1 < args.Length
                && cashPolicy.With(setting, args[++i], out _) is { } withSetting) cashPolicy = withSetting;
            else
            {
                Console.Error.WriteLine($"{COMMAND}: unexpected argument \"{args[i]}\"");
                return 2;
            }
        }
        if (tuningFile != null)
        {
            // The simulator has checked the file; a copy that no longer reads is a broken run, not a default one.
            var tuning = GameTuning.Parse(File.ReadAllText(tuningFile), out string? tuningProblem);
            if (tuning == null)
            {
                Console.Error.WriteLine($"{COMMAND}: the tuning file {tuningFile} is refused: {tuningProblem}");
                return 2;
            }
            gameTuning = tuning;
        }
        string workDir = WorkFolder.create("mergering-sim-");
        CashWorld? world = null;
        try
        {
            if (cashFile != null)
            {
                var file = OperatorFile.Load(cashFile, out string? problem);
                if (file == null)
                {
                    Console.Error.WriteLine($"{COMMAND}: {problem}");
                    return 2;
                }
                world = CashWorld.Start(file, cashPolicy, workDir);
            }
            var output = Console.Out;
            for (string? line = Console.In.ReadLine(); line != null; line = Console.In.ReadLine())
            {
                if (!int.TryParse(line, out int index) || index < 0) continue;
                var result = world != null ? CashGame.play(seed, index, policy, world, workDir, gameTuning) : SimulatedGame.play(seed, index, policy, workDir, tuning: gameTuning);
                output.WriteLine(result.ToCsv());
                output.Flush();
            }
            return 0;
        }
        catch (SimulationException e)
        {
            Console.Error.WriteLine($"{COMMAND}: {e.Message}");
            return 1;
        }
        finally
        {
            world?.Dispose();
            try { Directory.Delete(workDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
