using System.Diagnostics;
using System.Globalization;

namespace MergeRing.Bench;

/// <summary>
/// The game's desktop figures beside the bare window's, from one run that alternates them so that
/// whatever else loads the machine weighs on both alike: <c>--compare-desktop GAME [--rounds N]
/// [--frames N] [-- GAME-FLAGS]</c>, under a display (xvfb-run). Each round runs the bare window with
/// multisampling (as shipped), the bare window without it, then the game (a fresh data folder,
/// <c>--frames N --fps 0 --stats --autoplay --seed 1</c>); it prints every run's line, then medians
/// and the game's ratios to each bare window. GAME is the desktop game's .dll (run through dotnet)
/// or executable. With <c>--before OTHER-GAME</c> each round also runs that build of the game (an
/// older one) in the same way, right before this one, and the ratios include game / before.
/// </summary>
public static class DesktopComparison
{
    /// <summary>One run's figures; the processor time to the first frame and the peak memory are NaN for a build that does not print them.</summary>
    private sealed record Reading(double Startup, double Median, double P95, double StartupCpu, double PeakRss);

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: --compare-desktop GAME [--before OTHER-GAME] [--rounds N] [--frames N] [-- GAME-FLAGS]");
            return 2;
        }
        string game = Path.GetFullPath(args[0]);
        int rounds = 5, frames = 600;
        string? before = null;
        var extra = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--") { extra.AddRange(args[(i + 1)..]); break; }
            if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], out int r) && r > 0) rounds = r;
            else if (args[i] == "--before" && i + 1 < args.Length) before = Path.GetFullPath(args[++i]);
            else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int f) && f > 1) frames = f;
            else
            {
                Console.Error.WriteLine($"--compare-desktop: unexpected argument \"{args[i]}\"");
                return 2;
            }
        }
        string work = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mr-compare-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            string snapshot = Path.Combine(work, "snapshot.json");
            BareRaylibWindow.Capture(snapshot);
            var runs = new Dictionary<string, List<Reading>> { ["bare"] = new(), ["bare-no-msaa"] = new() };
            if (before != null) runs["before"] = new();
            runs["game"] = new();
            for (int round = 1; round <= rounds; round++)
            {
                Measure(runs["bare"], "bare", round, Self(["--bare-raylib", snapshot, "--frames", Text(frames)]));
                Measure(runs["bare-no-msaa"], "bare-no-msaa", round, Self(["--bare-raylib", snapshot, "--frames", Text(frames), "--msaa", "off"]));
                string[] flags = ["--frames", Text(frames), "--fps", "0", "--stats", "--autoplay", "--seed", "1"];
                if (before != null)
                    Measure(runs["before"], "before", round, Game(before, [.. flags, "--data-dir", Path.Combine(work, "before-" + round), .. extra]));
                string data = Path.Combine(work, "data-" + round);
                Measure(runs["game"], "game", round, Game(game, [.. flags, "--data-dir", data, .. extra]));
            }
            Console.WriteLine();
            Console.WriteLine("medians over " + rounds + " rounds   startup_ms  frame_ms_median  frame_ms_p95  startup_cpu_ms  peak_rss_mb");
            foreach (var (name, list) in runs)
                Console.WriteLine(FormattableString.Invariant($"  {name,-14} {Median(list, r => r.Startup),20:F0} {Median(list, r => r.Median),16:F2} {Median(list, r => r.P95),13:F2} {Median(list, r => r.StartupCpu),15:F0} {Median(list, r => r.PeakRss),12:F0}"));
            foreach (string bare in before != null ? new[] { "bare", "bare-no-msaa", "before" } : new[] { "bare", "bare-no-msaa" })
                Console.WriteLine(FormattableString.Invariant(
                    $"game / {bare,-12}  startup {Ratio(runs, bare, r => r.Startup):F2}x   frame median {Ratio(runs, bare, r => r.Median):F2}x   p95 {Ratio(runs, bare, r => r.P95):F2}x   startup cpu {Ratio(runs, bare, r => r.StartupCpu):F2}x   peak rss {Ratio(runs, bare, r => r.PeakRss):F2}x   (median of per-round ratios)"));
            if (before != null)
                Console.WriteLine(FormattableString.Invariant(
                    $"before / bare-no-msaa  startup {Ratio(runs, "before", "bare-no-msaa", r => r.Startup):F2}x   frame median {Ratio(runs, "before", "bare-no-msaa", r => r.Median):F2}x   p95 {Ratio(runs, "before", "bare-no-msaa", r => r.P95):F2}x"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    private static void Measure(List<Reading> into, string name, int round, ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + psi.FileName);
        var errors = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (errors) if (e.Data != null && errors.Length < 4000) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        string? stats = null;
        for (string? line = process.StandardOutput.ReadLine(); line != null; line = process.StandardOutput.ReadLine())
            if (line.StartsWith("startup_ms ", StringComparison.Ordinal)) stats = line;
        process.WaitForExit();
        if (stats == null) throw new InvalidOperationException($"{name} printed no figures (exit code {process.ExitCode}): {errors}");
        Console.WriteLine($"round {round} {name,-14} {stats}");
        var words = stats.Split(' ');
        double Field(string key) => Array.IndexOf(words, key) is >= 0 and var at ? double.Parse(words[at + 1], CultureInfo.InvariantCulture) : double.NaN;
        double rss = Field("peak_rss_mb");
        into.Add(new Reading(Field("startup_ms"), Field("frame_ms_median"), Field("frame_ms_p95"), Field("startup_cpu_ms"), double.IsNaN(rss) ? PeakRss(process) : rss));
    }

    private static double Median(List<Reading> list, Func<Reading, double> value) => MedianOf(list.Select(value));

    /// <summary>The peak resident memory of a run that does not print it (an older build), from the exited process.</summary>
    private static double PeakRss(Process process)
    {
        try { return process.PeakWorkingSet64 / (1024.0 * 1024.0); }
        catch (InvalidOperationException) { return double.NaN; }
    }

    private static double Ratio(Dictionary<string, List<Reading>> runs, string bare, Func<Reading, double> value) =>
        Ratio(runs, "game", bare, value);

    private static double Ratio(Dictionary<string, List<Reading>> runs, string game, string bare, Func<Reading, double> value) =>
        MedianOf(runs[game].Zip(runs[bare], (g, b) => value(g) / Math.Max(1e-9, value(b))));

    private static double MedianOf(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return 0;
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static ProcessStartInfo Self(string[] args)
    {
        string program = typeof(DesktopComparison).Assembly.Location;
        string exe = Environment.ProcessPath ?? "dotnet";
        bool viaDotnet = Path.GetFileNameWithoutExtension(exe) != Path.GetFileNameWithoutExtension(program);
        var psi = new ProcessStartInfo(viaDotnet ? exe : program);
        if (viaDotnet) psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static ProcessStartInfo Game(string game, IEnumerable<string> args)
    {
        bool dll = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(dll ? "dotnet" : game);
        if (dll) psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
