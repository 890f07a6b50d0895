/*
 * Checks the Preferences store against real files: typed values, when changes reach the disk, and
 * what happens when the file is damaged or cannot be used. A value set is held in memory until
 * Save is called or a frame of the runtime ends, so tests read it back through a second
 * Preferences on the same path to see what was really stored. A damaged file is copied or moved
 * aside and the store stays writable. A path that cannot be read makes the store read-only for the
 * session, so nothing on disk is overwritten.
 */
namespace MergeRing.Engine.Tests;

public class PreferencesTests
{
    /// <summary>
    /// Names a folder that does not exist yet: a test that needs a file there beforehand creates
    /// the folder, the others leave that to the first save.
    /// </summary>
    private static string TempFile() => Path.Combine(Path.GetTempPath(), "mr-prefs-" + Guid.NewGuid().ToString("N"), "prefs.json");

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        string path = TempFile();
        var log = new Logger { ToConsole = false };
        var prefs = new Preferences(path, log);
        prefs.SetInt("HAMMER", 3);
        prefs.SetFloat("VOLUME", 0.125f);
        prefs.SetString("NAME", "名字 \"quoted\"");
        prefs.Save();

        var reloaded = new Preferences(path, log);
        Assert.Equal(3, reloaded.GetInt("HAMMER"));
        Assert.Equal(0.125f, reloaded.GetFloat("VOLUME"));
        Assert.Equal("名字 \"quoted\"", reloaded.GetString("NAME"));
        // A key read with another type gives the default, as it was written as something else.
        Assert.Equal(7, reloaded.GetInt("VOLUME", 7));
        Assert.Equal("fallback", reloaded.GetString("MISSING", "fallback"));
    }

    [Fact]
    public void The_file_is_readable_by_its_owner_only_even_when_it_was_not_before()
    {
        // Unix permission bits do not apply on Windows.
        if (OperatingSystem.IsWindows()) return;
        string path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path + ".tmp", "a leftover of an interrupted write");
        // Read and write for owner, group and others. A save goes through the ".tmp" name, so
        // reusing this leftover as it is would pass its wide permissions on to the finished file.
        File.SetUnixFileMode(path + ".tmp", (UnixFileMode)0b110_110_110);
        var prefs = new Preferences(path, new Logger { ToConsole = false });

        prefs.SetInt("COIN", 620);
        prefs.Save();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_folder_removed_between_writes_is_made_again_by_the_next_write()
    {
        string path = TempFile();
        var log = new Logger { ToConsole = false };
        var prefs = new Preferences(path, log);
        prefs.SetInt("LEVEL", 1);
        prefs.Save();
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        prefs.SetInt("LEVEL", 2);
        prefs.Save();
        Assert.Equal(2, new Preferences(path, log).GetInt("LEVEL"));
        Assert.Equal(2, prefs.WriteCount);
    }

    [Fact]
    public void Writes_are_coalesced_to_one_file_write_at_the_end_of_the_frame()
    {
        using var t = new TestRuntime();
        var prefs = t.Runtime.Prefs;
        // Lets the first frame write whatever start-up left pending, so the count taken next
        // covers the changes of this test alone.
        t.Host.Step();
        int before = prefs.WriteCount;
        for (int i = 0; i < 50; i++) prefs.SetInt("SCORE", i);
        Assert.Equal(before, prefs.WriteCount);
        t.Host.Step();
        Assert.Equal(before + 1, prefs.WriteCount);
        // Frames without a change must not write, so the count stays where the single write left
        // it.
        t.Host.RunFrames(5);
        Assert.Equal(before + 1, prefs.WriteCount);
        Assert.Equal(49, new Preferences(prefs.FilePath, new Logger { ToConsole = false }).GetInt("SCORE"));
        Assert.False(File.Exists(prefs.FilePath + ".tmp"));
    }

    [Fact]
    public void A_deferrable_key_waits_for_its_interval_but_any_other_change_or_a_save_writes_it_at_once()
    {
        using var t = new TestRuntime();
        var prefs = t.Runtime.Prefs;
        // An hour cannot pass during the test, so while it is set a held key reaches the file only
        // through another change or a Save.
        prefs.DeferFor = TimeSpan.FromHours(1);
        prefs.MayDefer("SHOWN_COINS");
        t.Host.Step();
        int before = prefs.WriteCount;
        // Opens the file afresh on each call, so it reports what is on disk and not what prefs
        // holds in memory.
        string Stored(string key) => new Preferences(prefs.FilePath, new Logger { ToConsole = false }).GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture);

        for (int i = 1; i <= 30; i++)
        {
            prefs.SetInt("SHOWN_COINS", i);
            t.Host.Step();
        }
        Assert.Equal(before, prefs.WriteCount);

        // A key that is not deferrable (a balance) is on disk at the end of its frame, with the held one.
        prefs.SetInt("CASH", 620);
        t.Host.Step();
        Assert.Equal(before + 1, prefs.WriteCount);
        // The held key was last set to 30 and goes out in the same write, as the count rose by
        // just one.
        Assert.Equal(("620", "30"), (Stored("CASH"), Stored("SHOWN_COINS")));

        prefs.SetInt("SHOWN_COINS", 31);
        // Three frames leave 31 held back; the explicit Save then writes it although the hour is
        // not over.
        t.Host.RunFrames(3);
        Assert.True(prefs.Save());
        Assert.Equal("31", Stored("SHOWN_COINS"));

        // Once its interval is over the end of a frame writes it without being asked.
        prefs.DeferFor = TimeSpan.Zero;
        prefs.SetInt("SHOWN_COINS", 32);
        t.Host.Step();
        Assert.Equal("32", Stored("SHOWN_COINS"));
        // Three writes in total: the one CASH caused, the explicit Save, and the one at the end of
        // the frame after the interval became zero.
        Assert.Equal(before + 3, prefs.WriteCount);
    }

    /// <summary>
    /// The cases are an empty file, a missing closing brace, a root that is not an object, a lone
    /// entry of the wrong shape, and plain garbage. Each leaves no usable key, so the count is 0.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"HAMMER\": {\"i\": 3}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"HAMMER\": 3}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        string path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        var warnings = new List<string>();
        var log = new Logger { ToConsole = false };
        log.LineWritten += (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };

        var prefs = new Preferences(path, log);

        Assert.Equal(0, prefs.Count);
        Assert.Single(warnings);
        var aside = Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // The store must stay usable after the damage: a new value is saved under the normal name
        // while the damaged content remains in its own file.
        prefs.SetInt("HAMMER", 1);
        prefs.Save();
        Assert.Equal(1, new Preferences(path, log).GetInt("HAMMER"));
    }
}

public class PreferencesDamagedEntryTests
{
    /// <summary>
    /// Writes the content as the preferences file and loads it. The handler is attached before the
    /// constructor runs, because loading happens there and its warnings would otherwise be missed.
    /// Errors are collected too, so a single entry in the list also rules those out.
    /// </summary>
    private static (Preferences Prefs, List<string> Warnings, string Path) Load(string content)
    {
        string path = Path.Combine(Path.GetTempPath(), "mr-prefs-" + Guid.NewGuid().ToString("N"), "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        var warnings = new List<string>();
        var log = new Logger { ToConsole = false };
        log.LineWritten += (level, line) => { if (level >= LogLevel.Warning) warnings.Add(line); };
        return (new Preferences(path, log), warnings, path);
    }

    /// <summary>
    /// A number written as text is accepted when it parses: "0.5" is kept as a float, "many" is
    /// dropped. An "i" of 1.5 is dropped, not rounded. In the last case the JSON escape yields a
    /// real control character in the key, which the log shows as a question mark.
    /// </summary>
    public static TheoryData<string, string, string[], string> Files => new()
    {
        // case, file, keys kept, dropped keys as logged
        { "a count that is text", "{\"HAMMER\": {\"i\": 3}, \"ROCKET\": {\"i\": \"many\"}, \"VOLUME\": {\"f\": \"0.5\"}}", ["HAMMER", "VOLUME"], "\"ROCKET\"" },
        { "an entry that is not an object", "{\"HAMMER\": 3, \"AUDIO\": {\"i\": 1}}", ["AUDIO"], "\"HAMMER\"" },
        { "a float that is not a number", "{\"VOLUME\": {\"f\": \"loud\"}, \"NAME\": {\"s\": \"x\"}}", ["NAME"], "\"VOLUME\"" },
        { "an entry without a value", "{\"EXCHANGE\": {}, \"HAMMER\": {\"i\": 2}, \"ROCKET\": {\"i\": 1.5}}", ["HAMMER"], "\"EXCHANGE\", \"ROCKET\"" },
        { "a key with control characters", "{\"BAD\\u0007KEY\": [], \"HAMMER\": {\"i\": 2}}", ["HAMMER"], "\"BAD?KEY\"" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void One_bad_entry_drops_only_itself_and_is_named(string name, string content, string[] kept, string dropped)
    {
        var (prefs, warnings, path) = Load(content);

        // Both sides are sorted, as the order of the keys is not part of the check.
        Assert.True(kept.Order().SequenceEqual(prefs.Keys.Order()), $"{name}: kept {string.Join(",", prefs.Keys)}");
        string warning = Assert.Single(warnings);
        Assert.Contains($"dropped: {dropped};", warning);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // Dropping an entry does not block saving: the full original content is already kept
        // aside.
        Assert.False(prefs.ReadOnly);
    }

    /// <summary>
    /// The second case begins with a well-formed object, but what follows it makes the whole file
    /// invalid, so HAMMER is not rescued.
    /// </summary>
    [Theory]
    [InlineData("\u0000\u0001\u0002PAYLOAD\u00ff\u0007")]
    [InlineData("{\"HAMMER\": {\"i\": 3}}\u0007PAYLOAD")]
    [InlineData("PK\u0003\u0004PAYLOAD")]
    public void A_binary_file_is_never_echoed_into_the_log(string content)
    {
        var (prefs, warnings, _) = Load(content);

        Assert.Equal(0, prefs.Count);
        string warning = Assert.Single(warnings);
        Assert.DoesNotContain("PAYLOAD", warning);
        Assert.DoesNotContain(warning, c => char.IsControl(c) || c > '~');
        // A JSON parser's message may quote the character it stopped at, here the P that opens the
        // third case, so that must not reach the log either.
        Assert.DoesNotContain("'P'", warning);
    }

    [Fact]
    public void A_folder_named_like_the_file_is_reported_as_a_folder_and_nothing_is_saved()
    {
        string path = Path.Combine(Path.GetTempPath(), "mr-prefs-" + Guid.NewGuid().ToString("N"), "prefs.json");
        // Creates a folder at the very path where the file is expected.
        Directory.CreateDirectory(path);
        var errors = new List<string>();
        var log = new Logger { ToConsole = false };
        log.LineWritten += (level, line) => { if (level >= LogLevel.Warning) errors.Add(line); };

        var prefs = new Preferences(path, log);
        prefs.SetInt("HAMMER", 1);
        prefs.Save();

        Assert.True(prefs.ReadOnly);
        // The list holds this one message even after SetInt and Save, so a read-only store does
        // not complain again on each save.
        Assert.Equal([$"Preferences path {path} is a folder, not a file; playing without saving this session. Move the folder away to keep progress again."], errors);
        Assert.True(Directory.Exists(path));
    }
}

public class PreferencesUnreadableTests
{
    [Fact]
    public void A_file_that_cannot_be_read_is_left_untouched_and_nothing_is_saved_over_it()
    {
        string path = Path.Combine(Path.GetTempPath(), "mr-prefs-" + Guid.NewGuid().ToString("N"), "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"HAMMER\": {\"i\": 9}}");
        var errors = new List<string>();
        var log = new Logger { ToConsole = false };
        log.LineWritten += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };

        Preferences prefs;
        // The exclusive handle is held only while the constructor reads. It is released before
        // Save, so what protects the file from then on is the store's ReadOnly state, not the
        // lock.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            prefs = new Preferences(path, log);
        prefs.SetInt("HAMMER", 1);
        prefs.Save();

        Assert.True(prefs.ReadOnly);
        Assert.Single(errors);
        // The value still works in memory for this session, while the file keeps its 9.
        Assert.Equal(1, prefs.GetInt("HAMMER"));
        Assert.Equal("{\"HAMMER\": {\"i\": 9}}", File.ReadAllText(path));
        // Being unreadable is not treated as damage, so no copy is set aside.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.damaged-*"));
    }
}
