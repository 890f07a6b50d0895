/*
 * Checks how FxBase saves and loads a named text file, using a fresh CashoutWorld for each test,
 * including a leftover temporary file, a missing file and a path that cannot be written.
 */
using FxNS;

namespace MergeRing.Tests.Cashout;

public sealed class FxFilesTests : IDisposable
{
    private readonly CashoutWorld world = CashoutWorld.Create();

    public FxFilesTests() => FxBase.SetDebug(true);

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_save_replaces_the_whole_file_with_utf8_without_byte_order_mark()
    {
        // The first text is longer and not plain ASCII, so an overwrite that failed to truncate
        // would leave its tail after the 7 bytes of the second.
        FxBase.SaveFile("fx_config.dat", "{\"long\": \"第一版 first version\"}");
        FxBase.SaveFile("fx_config.dat", "{\"v\":2}");

        Assert.Equal("{\"v\":2}"u8.ToArray(), File.ReadAllBytes(world.CachePath));
        Assert.Equal("{\"v\":2}", FxBase.LoadFile("fx_config.dat"));
        Assert.False(File.Exists(world.CachePath + ".tmp"));
    }

    [Fact]
    public void A_write_interrupted_by_a_crash_leaves_the_last_good_file_readable()
    {
        FxBase.SaveFile("fx_config.dat", ConfigDocuments.Open);
        // Stands for a write cut off halfway: loading must ignore the .tmp file, and the next save
        // must cope with it being there.
        File.WriteAllText(world.CachePath + ".tmp", "{\"state\": {\"co");

        Assert.Equal(ConfigDocuments.Open, FxBase.LoadFile("fx_config.dat"));
        FxBase.SaveFile("fx_config.dat", "{}");
        Assert.Equal("{}", FxBase.LoadFile("fx_config.dat"));
    }

    [Fact]
    public void A_missing_file_reads_as_nothing()
    {
        Assert.Null(FxBase.LoadFile("fx_config.dat"));
    }

    [Fact]
    public void File_errors_are_logged_and_swallowed()
    {
        // A directory under the file's name makes both the write and the read fail.
        Directory.CreateDirectory(Path.Combine(world.DataDirectory, "taken"));

        FxBase.SaveFile("taken", "text");
        string? read = FxBase.LoadFile("taken");

        Assert.Null(read);
        Assert.Contains(world.Lines, l => l.StartsWith("fx:save file to takencatch exception", StringComparison.Ordinal));
    }
}
