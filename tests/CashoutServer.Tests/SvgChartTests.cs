/*
 * Draws charts with SvgChart.Bars and reads the axis labels back out of the SVG text with a regex.
 */
using System.Text.RegularExpressions;
using CashoutServer.Operator;

namespace CashoutServer.Tests;

/// <summary>The dashboard's charts label their value axis with numbers an operator can read.</summary>
public sealed partial class SvgChartTests
{
    /// <summary>
    /// A largest value of 62 gives steps of 20 up to 80, the first step above it; 0 still gets an
    /// axis from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(1, "0,1")]
    [InlineData(3, "0,1,2,3")]
    [InlineData(62, "0,20,40,60,80")]
    [InlineData(0, "0,1")]
    public void A_count_axis_steps_by_whole_numbers_each_label_once(double largest, string labels)
    {
        string svg = SvgChart.Bars("c", ["12-24", "12-25"], [new("sessions", "#000", [0, largest])]);

        Assert.Equal(labels, string.Join(",", AxisLabel().Matches(svg).Select(m => m.Groups[1].Value)));
    }

    [Fact]
    public void A_money_axis_keeps_its_own_steps()
    {
        string svg = SvgChart.Bars("c", ["12-25"], [new("requested", "#000", [500])], format: cents => "$" + (cents / 100).ToString("N0"));

        Assert.Equal("$0,$2,$4,$6", string.Join(",", AxisLabel().Matches(svg).Select(m => m.Groups[1].Value)));
    }

    /// <summary>
    /// Tied to the labels' exact x and attribute order: if the chart's markup moves, nothing
    /// matches and both tests compare against an empty string.
    /// </summary>
    [GeneratedRegex("<text x=\"58\" y=\"[0-9.]+\" text-anchor=\"end\">([^<]*)</text>")]
    private static partial Regex AxisLabel();
}
