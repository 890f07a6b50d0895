/*
 * Runs the logger, the preference store and the device id code on a small mounted disk that the
 * tests fill and free at will. Each test takes its subject through the full disk, checks what is
 * reported and what is left in the files, then frees the space and checks that writing works
 * again, all within one logger or store. Where such a disk can't be mounted, the test is skipped
 * with the reason.
 */
namespace MergeRing.Engine.Tests;

/// <summary>
/// The engine's files on a disk with no space left (a small tmpfs filled to the last byte): the
/// log drops and counts its lines, the preference store says its save failed and keeps the last
/// good file, an id file is written whole or not at all; none of them throws.
/// </summary>
public sealed class FullDiskTests
{
    /// <summary>
    /// 262144 bytes: small enough to fill quickly, yet far more than these tests write, so a write
    /// fails only after Fill.
    /// </summary>
    private const long DiskBytes = 256 * 1024;

    [SkippableFact]
    public void A_full_disk_drops_and_counts_log_lines_with_one_warning_and_the_log_comes_back_when_space_does()
    {
        using var disk = SmallDisk.TryMount(DiskBytes, out string why);
        Skip.If(disk is null, why);
        var notices = new List<string>();
        // With no wait before reopening, the log may try the file again at the very next line. The
        // test can then see it recover without sleeping, and a retry that fails must not repeat
        // the notice.
        using var log = new Logger { ToConsole = false, ReopenAfter = TimeSpan.Zero };
        log.LineWritten += (level, line) => { if (line.StartsWith("The log file", StringComparison.Ordinal)) notices.Add(line); };
        string path = Path.Combine(disk!.Path, "logs", "game.log");
        log.OpenFile(path);
        log.Info("before the disk filled");
        disk.Fill();

        // Each line is over 100 characters, so 200 of them exceed 20 KB. The unused end of a 4 KB
        // page holds fewer than 40, which leaves well over 100 to be dropped.
        for (int i = 0; i < 200; i++) log.Info("line " + i + new string('x', 100));

        // What still fitted in the file's last page is there; every other line is counted as dropped
        // (the one that met the full disk may have left its first bytes).
        int kept = File.ReadAllLines(path).Count(l => l.Contains(" INF line ", StringComparison.Ordinal));
        Assert.True(log.DroppedFileLines > 100, $"dropped {log.DroppedFileLines}");
        // With 30 lines found in the file, 170 or 171 must be counted. The extra one is a line cut
        // off after " INF line ": it is found in the file and also counted as dropped.
        Assert.InRange(log.DroppedFileLines, 200 - kept, 201 - kept);
        Assert.Single(notices);
        Assert.Contains("can't be written", notices[0]);
        Assert.Contains(path, notices[0]);

        disk.Free();
        // This write is the first to succeed again, and the summary of the dropped lines has to
        // reach the file as well.
        log.Info("after space came back");
        string text = File.ReadAllText(path);
        Assert.Contains("before the disk filled", text);
        Assert.Contains("after space came back", text);
        Assert.Matches(@"WRN \d+ log lines were dropped while this file could not be written", text);
    }

    [SkippableFact]
    public void A_save_on_a_full_disk_says_it_failed_keeps_the_last_good_file_and_is_written_once_there_is_space()
    {
        using var disk = SmallDisk.TryMount(DiskBytes, out string why);
        Skip.If(disk is null, why);
        var errors = new List<string>();
        var log = new Logger { ToConsole = false };
        log.LineWritten += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        string path = Path.Combine(disk!.Path, "prefs.json");
        // No pause between attempts, so FlushIfDirty can try again at once, both on the full disk
        // and after it is freed.
        var prefs = new Preferences(path, log) { RetryAfter = TimeSpan.Zero };
        prefs.SetInt("COIN", 620);
        Assert.True(prefs.Save());
        string good = File.ReadAllText(path);
        disk.Fill();

        prefs.SetInt("COIN", 120);
        Assert.False(prefs.Save());
        prefs.SetInt("HAMMER", 2);
        Assert.False(prefs.Save());
        // The third attempt on the full disk after two failed saves; all of them together may log
        // only one error.
        prefs.FlushIfDirty();

        Assert.True(prefs.SaveFailing);
        Assert.Equal(good, File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"), "no half-written temporary file stays behind");
        Assert.Single(errors);
        // A new store reads the file and still finds 620, while the failing one holds 120 in
        // memory until it can be written.
        Assert.Equal(620, new Preferences(path, log).GetInt("COIN"));

        disk.Free();
        // One flush must write both changes made while the disk was full.
        prefs.FlushIfDirty();

        Assert.False(prefs.SaveFailing);
        var reloaded = new Preferences(path, log);
        Assert.Equal((120, 2), (reloaded.GetInt("COIN"), reloaded.GetInt("HAMMER")));
    }

    [SkippableFact]
    public void A_device_id_that_cannot_be_written_leaves_no_file_and_stays_the_same_from_run_to_run()
    {
        using var disk = SmallDisk.TryMount(DiskBytes, out string why);
        Skip.If(disk is null, why);
        var lines = new List<string>();
        var log = new Logger { ToConsole = false };
        log.LineWritten += (_, line) => lines.Add(line);
        // Filled before the first call, so no id has ever been stored here and the two equal ids
        // can't have come from a file.
        disk!.Fill();

        string first = AppInfo.LoadOrCreateDeviceId(disk.Path, log);
        string second = AppInfo.LoadOrCreateDeviceId(disk.Path, log);

        Assert.Equal(first, second);
        Assert.True(AppInfo.IsDeviceId(first));
        Assert.False(File.Exists(Path.Combine(disk.Path, "device_id")), "an empty or half id file would be a new identity next time");
        Assert.False(File.Exists(Path.Combine(disk.Path, "device_id.tmp")));
        Assert.Contains(lines, l => l.StartsWith("The device id can't be kept in", StringComparison.Ordinal));

        disk.Free();
        // This id is not compared with the earlier ones. The test asks only that it is now in the
        // file and that the next call returns it.
        string kept = AppInfo.LoadOrCreateDeviceId(disk.Path, log);
        Assert.Equal(kept, File.ReadAllText(Path.Combine(disk.Path, "device_id")));
        Assert.Equal(kept, AppInfo.LoadOrCreateDeviceId(disk.Path, log));
    }
}
