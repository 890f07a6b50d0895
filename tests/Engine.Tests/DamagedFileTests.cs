/*
 * Puts something unusable where the log file or the device id file belongs, then checks what the
 * engine does about it. Warnings are collected through the logger's LineWritten event, so each
 * test can count them and read their text. The device id tests call LoadOrCreateDeviceId
 * repeatedly on one folder, which stands for successive runs of the game.
 */
namespace MergeRing.Engine.Tests;

/// <summary>Damaged files in the data folder that must neither stop play nor quietly change who the player is.</summary>
public sealed class DamagedFileTests
{
    /// <summary>
    /// A fresh GUID in the name gives each call its own folder, so an id or log left by one case
    /// can't be read by another.
    /// </summary>
    private static string NewFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mr-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_folder_where_the_log_file_goes_leaves_play_without_the_file_log_and_one_warning()
    {
        string dir = NewFolder();
        string path = Path.Combine(dir, "logs", "game.log");
        // Creates a folder under the log file's own name, so the file can't be opened for writing.
        Directory.CreateDirectory(path);
        var warnings = new List<string>();
        using var log = new Logger { ToConsole = false };
        log.LineWritten += (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };

        log.OpenFile(path);
        for (int i = 0; i < 50; i++) log.Info("playing " + i);

        Assert.Equal(50, log.DroppedFileLines);
        // Cuts each warning at its first " (", leaving out the detail in parentheses. A warning
        // without one would make IndexOf return -1 and the slice throw.
        Assert.Equal([$"The log file {path} can't be written"], warnings.Select(w => w[..w.IndexOf(" (", StringComparison.Ordinal)]));
        Assert.True(Directory.Exists(path), "the folder is left alone");
    }

    public static TheoryData<string, string> DamagedIds => new()
    {
        { "257 characters", new string('a', 257) },
        { "binary garbage", "\u0001\u0002\uFFFD\u0000abc" },
        { "blanks inside", "an id with blanks" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(DamagedIds))]
    public void A_damaged_device_id_is_replaced_by_a_new_one_once_and_logged(string what, string stored)
    {
        string dir = NewFolder();
        string path = Path.Combine(dir, "device_id");
        File.WriteAllText(path, stored);
        var warnings = new List<string>();
        var log = new Logger { ToConsole = false };
        log.LineWritten += (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };

        string id = AppInfo.LoadOrCreateDeviceId(dir, log);
        // The first call replaces the damaged text and warns; this one finds the replacement in
        // the file, so the id is the same and the warning count stays at 1.
        string again = AppInfo.LoadOrCreateDeviceId(dir, log);

        Assert.True(AppInfo.IsDeviceId(id), what);
        Assert.Equal(32, id.Length);
        Assert.Equal(id, again);
        Assert.Equal(id, File.ReadAllText(path));
        Assert.Single(warnings);
        Assert.StartsWith($"The stored device id in {path} is damaged", warnings[0]);
        Assert.False(warnings[0].Contains('\u0001') || warnings[0].Contains("aaaa", StringComparison.Ordinal), "the damaged text itself is not logged");
    }

    [Fact]
    public void A_well_formed_device_id_of_any_shape_is_kept()
    {
        string dir = NewFolder();
        // "install-" has 8 characters, so the id has 8 + 248 = 256. Together with the damaged case
        // of 257 this pins the longest accepted length. The line break written after it must not
        // become part of the id.
        string custom = "install-" + new string('7', 248);
        File.WriteAllText(Path.Combine(dir, "device_id"), custom + "\n");

        Assert.Equal(custom, AppInfo.LoadOrCreateDeviceId(dir, new Logger { ToConsole = false }));
    }

    [Fact]
    public void A_device_id_that_is_a_folder_is_logged_and_gives_the_same_id_every_run()
    {
        string dir = NewFolder();
        Directory.CreateDirectory(Path.Combine(dir, "device_id"));
        var warnings = new List<string>();
        var log = new Logger { ToConsole = false };
        log.LineWritten += (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };

        string first = AppInfo.LoadOrCreateDeviceId(dir, log);
        string second = AppInfo.LoadOrCreateDeviceId(dir, log);

        // No file can be stored under that name, so equal ids mean the fallback is repeatable and
        // not drawn at random for each call.
        Assert.Equal(first, second);
        Assert.True(AppInfo.IsDeviceId(first));
        // Both branches give the same folder; the condition only serves to create the blocking
        // device_id folder inside the expression. The different id shows that the fallback depends
        // on the folder.
        Assert.NotEqual(first, AppInfo.LoadOrCreateDeviceId(NewFolder() is var other && Directory.CreateDirectory(Path.Combine(other, "device_id")) is not null ? other : other, log));
        // Two calls on the first folder and one on the second, each with its own warning.
        Assert.Equal(3, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("it is a folder, not a file", w));
        Assert.True(Directory.Exists(Path.Combine(dir, "device_id")));
    }
}
