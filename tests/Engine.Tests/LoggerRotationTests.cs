/*
 * Checks how a Logger rolls its file over by size, on real files in a temporary folder. Each test
 * opens a log with a small byte limit, disposes it so that the file is closed, and then inspects
 * what is on disk; Dispose removes the folder afterwards.
 */
namespace MergeRing.Engine.Tests;

public sealed class LoggerRotationTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "logger-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_flood_of_lines_rotates_the_file_by_size_and_keeps_a_bounded_number_of_files()
    {
        string path = Path.Combine(dir, "logs", "game.log");
        using (var log = new Logger { ToConsole = false })
        {
            log.OpenFile(path, maxBytes: 1024, keep: 2);
            for (int i = 0; i < 500; i++) log.Warning($"Refused a configuration request: bad signature #{i:D4}");
        }

        Assert.Equal(["game.log", "game.log.1", "game.log.2"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order());
        Assert.All(Directory.GetFiles(Path.GetDirectoryName(path)!), f => Assert.InRange(new FileInfo(f).Length, 1, 1024));
        // Nothing is lost inside what is kept: the newest lines, in order, across the files.
        var kept = File.ReadLines(path + ".2").Concat(File.ReadLines(path + ".1")).Concat(File.ReadLines(path)).ToList();
        Assert.EndsWith("#0499", kept[^1]);
        // The last four characters are the D4 counter, so an unbroken range from the first kept
        // number proves that no line vanished at a rotation.
        var numbers = kept.Select(l => int.Parse(l[^4..])).ToList();
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }

    [Fact]
    public void A_reopened_log_counts_what_the_file_already_holds()
    {
        string path = Path.Combine(dir, "game.log");
        Directory.CreateDirectory(dir);
        File.WriteAllText(path, new string('x', 1000) + Environment.NewLine);
        using (var log = new Logger { ToConsole = false })
        {
            log.OpenFile(path, maxBytes: 1024, keep: 1);
            log.Info("a line that no longer fits");
        }

        // The sum is the 1000 x's plus one line end: 1001 bytes with "\n", 1002 with "\r\n". The
        // old content therefore moved to ".1" whole, without the new line.
        Assert.Equal(1001 + Environment.NewLine.Length - 1, new FileInfo(path + ".1").Length);
        Assert.Contains("a line that no longer fits", File.ReadAllText(path));
    }
}
