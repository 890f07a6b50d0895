/*
 * Checks the repository's README against SettingTable.All, so a setting added or changed in code
 * without its table row fails here. The README is found by walking up from the test binaries, and
 * only its table lines that open with a flag are compared.
 */
namespace MergeRing.Tests.Launch;

/// <summary>The README's flag table is the one a player reads first: it lists every setting with the values the game takes.</summary>
public sealed class ReadmeTests
{
    private static string Readme()
    {
        // Both names must be in the same folder, so a README.md lying lower down without the
        // solution file is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "README.md")) && File.Exists(Path.Combine(dir.FullName, "MergeRing.sln")))
                return File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        throw new InvalidOperationException("the repository's README.md is not above the test folder");
    }

    [Fact]
    public void The_flag_table_lists_every_setting_with_its_range()
    {
        var rows = Readme().Split('\n').Where(l => l.StartsWith("| `--", StringComparison.Ordinal)).ToList();

        foreach (var setting in SettingTable.All)
        {
            // Index 2 + length + 1 is the character right after the flag: in "| `--width" the flag
            // fills 3 to 9 and index 10 is tested. A space or backtick there keeps a longer flag
            // with the same start from matching.
            string? row = rows.Find(r => r.StartsWith($"| `{setting.Flag}", StringComparison.Ordinal) && r[2 + setting.Flag.Length + 1] is ' ' or '`');
            Assert.True(row != null, $"the README's flag table has no row for {setting.Flag}");
            // A pipe would end a Markdown table cell, so the README holds true\|false where
            // HelpName holds true|false.
            Assert.Contains($"`{setting.Type.HelpName.Replace("|", "\\|", StringComparison.Ordinal)}`", row);
        }
    }
}
