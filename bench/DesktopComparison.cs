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
/// With <c>--card daily</c> the games run with the daily sign-in card open instead of autoplaying:
/// a data folder is prepared once (the game is started until it has passed its first offer of the
/// sign-in, which a fresh install skips), and every game run starts on a fresh copy of it, so the
/// card opens a moment after the first frame and stays open for the rest of the run.
/// </summary>
public static class DesktopComparison
{
    /// <summary>One run's figures; the processor time to the first frame and the peak memory are NaN for a build that does not print them.</summary>
    private sealed record Reading(double Startup, double Median, double P95, double StartupCpu, double PeakRss);

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: --compare-desktop GAME [--before OTHER-GAME] [--rounds N] [--frames N] [--card daily] [-- GAME-FLAGS]");
            return 2;
        }
        string game = Path.GetFullPath(args[0]);
        int rounds = 5, frames = 600;
        string? before = null;
        bool dailyCard = false;
        var extra = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--") { extra.AddRange(args[(i + 1)..]); break; }
            if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], out int r) && r > 0) rounds = r;
            else if (args[i] == "--before" && i + 1 < args.Length) before = Path.GetFullPath(args[++i]);
            else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out int f) && f > 1) frames = f;
            else if (args[i] == "--card" && i + 1 < args.Length && args[i + 1] == "daily") { dailyCard = true; i++; }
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
            string? prepared = dailyCard ? PrepareDailyCard(game, Path.Combine(work, "prepared"), extra) : null;
            // The sign-in offer waits for the install's attribution; without its delay the card opens sooner.
            string[] flags = dailyCard
                ? ["--frames", Text(frames), "--fps", "0", "--stats", "--seed", "1", "--attribution-delay-seconds", "0"]
                : ["--frames", Text(frames), "--fps", "0", "--stats", "--autoplay", "--seed", "1"];
            for (int round = 1; round <= rounds; round++)
            {
                Measure(runs["bare"], "bare", round, () => Self(["--bare-raylib", snapshot, "--frames", Text(frames)]));
                Measure(runs["bare-no-msaa"], "bare-no-msaa", round, () => Self(["--bare-raylib", snapshot, "--frames", Text(frames), "--msaa", "off"]));
                if (before != null)
                    Measure(runs["before"], "before", round, () => Game(before, [.. flags, "--data-dir", DataFolder(work, "before-" + round, prepared), .. extra]));
                Measure(runs["game"], "game", round, () => Game(game, [.. flags, "--data-dir", DataFolder(work, "data-" + round, prepared), .. extra]));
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

    /// <summary>
    /// A data folder whose next start offers the daily sign-in: a fresh install skips its first
    /// offer (counted in the preference file once the cash-out centre has opened), so the game is
    /// started until that count is there.
    /// </summary>
    private static string PrepareDailyCard(string game, string folder, List<string> extra)
    {
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            Measure(new List<Reading>(), "prepare", attempt, () => Game(game, ["--frames", "600", "--fps", "0", "--stats", "--seed", "1", "--attribution-delay-seconds", "0", "--data-dir", folder, .. extra]));
            string prefs = Path.Combine(folder, "prefs.json");
            if (File.Exists(prefs) && File.ReadAllText(prefs).Contains("\"TryToShowDailyTimes\"", StringComparison.Ordinal)) return folder;
        }
        throw new InvalidOperationException($"the game did not reach its first daily sign-in offer in three starts of {folder}");
    }

    /// <summary>A new data folder for one run: empty, or a fresh copy of <paramref name="prepared"/>.</summary>
    private static string DataFolder(string work, string name, string? prepared)
    {
        string folder = Path.Combine(work, name);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        if (prepared != null) CopyFolder(prepared, folder);
        return folder;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>
    /// Runs one measurement; a run that ends without its figures is run once or twice again (a
    /// virtual display shared with other work now and then refuses a window: GLFW cannot open it).
    /// <paramref name="start"/> is asked anew for each attempt, so a data folder starts fresh.
    /// </summary>
    private static void Measure(List<Reading> into, string name, int round, Func<ProcessStartInfo> start)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                Measure(into, name, round, start());
                return;
            }
            catch (InvalidOperationException e) when (attempt < 3)
            {
                Console.WriteLine($"round {round} {name,-14} failed, run again: {e.Message.Split('\n')[0]}");
            }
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
