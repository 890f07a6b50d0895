/*
 * Feeds three made-up games into a CashSummary, has EconomyCharts write its charts, and reads back
 * the start of each file. The name check fixes both the set of charts and their order, and the
 * header check reads the size without decoding a picture.
 */
using System.Buffers.Binary;

namespace MergeRing.Tests.Economy;

/// <summary>The charts are PNG files of the promised size, one per figure, written into the folder asked for.</summary>
public class EconomyChartTests
{
    [Fact]
    public void Every_chart_is_a_1200_by_800_png_in_the_plot_folder()
    {
        var s = new CashSummary([("g0", 500), ("g1", 1000)], 3);
        for (int i = 0; i < 3; i++)
        {
            var refused = new int[PopRefusals.ALL.Length];
            // Just the third game has non-negative values for g0, and g1 stays at -1 in all three,
            // so the charts are also drawn for an item with no figure.
            var cash = new CashFigures(300 * (i + 1), 5, 2, 0.2, 2, [i == 2 ? 0.4 : -1, -1], [i == 2 ? 2 : -1, -1], refused, [0, 100 * i, 300 * (i + 1)]);
            s.add(new GameResult(i, i, 40, 2, 500, 3, 2, 540, 32400, 0, 0, 0, false, [1, 2, 3, 0, 1, 0, 0, 0], cash));
        }
        // The GUID makes this path new on each run and nothing creates it here, so write has to
        // make the folders itself.
        string folder = Path.Combine(Path.GetTempPath(), "mr-economy-charts", Guid.NewGuid().ToString("N"), "plots");

        var files = EconomyCharts.write(s, folder, "test");

        Assert.Equal([EconomyCharts.BALANCE, EconomyCharts.FIRST_ITEM_DAYS, EconomyCharts.REVENUE_PAYOUT, EconomyCharts.POPUPS], files.Select(Path.GetFileName));
        foreach (string file in files)
        {
            // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and
            // 4-byte type. Width therefore starts at byte 16 and height at byte 20, both
            // big-endian, and 24 bytes are enough.
            byte[] head = File.ReadAllBytes(file)[..24];
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], head[..4]);
            Assert.Equal((1200, 800), (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20))));
        }
    }
}
