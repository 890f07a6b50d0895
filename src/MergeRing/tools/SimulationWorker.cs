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
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[++i], out int s)) seed = s;
            else if (args[i] == "--policy" && i + 1 < args.Length) policy = args[++i];
            else
            {
                Console.Error.WriteLine($"{COMMAND}: unexpected argument \"{args[i]}\"");
                return 2;
            }
        }
        string workDir = Path.Combine(Path.GetTempPath(), "mergering-sim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(workDir);
        try
        {
            var output = Console.Out;
            for (string? line = Console.In.ReadLine(); line != null; line = Console.In.ReadLine())
            {
                if (!int.TryParse(line, out int index) || index < 0) continue;
                output.WriteLine(SimulatedGame.play(seed, index, policy, workDir).ToCsv());
                output.Flush();
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(workDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
