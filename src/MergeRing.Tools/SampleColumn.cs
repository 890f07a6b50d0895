/// <summary>
/// One number per game, kept for the mean and the percentiles of a summary. Percentiles are the
/// nearest rank of the sorted values; asking for one sorts in place, so ask once the column is complete.
/// </summary>
public sealed class SampleColumn(int capacity)
{
    private double[] values = new double[Math.Max(1, capacity)];
    private double sum;

    public int Count { get; private set; }

    public void Add(double x)
    {
        if (Count == values.Length) Array.Resize(ref values, values.Length * 2);
        values[Count++] = x;
        sum += x;
    }

    public double Mean => Count > 0 ? sum / Count : double.NaN;

    /// <summary>The values in order; sorts in place, so call once the column is complete.</summary>
    public ReadOnlySpan<double> Sorted()
    {
        var span = values.AsSpan(0, Count);
        span.Sort();
        return span;
    }

    /// <summary>The nearest-rank percentile <paramref name="p"/> (0 to 100); NaN for an empty column.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        return Percentile(Sorted(), p);
    }

    public static double Percentile(ReadOnlySpan<double> sorted, double p)
    {
        int i = (int)Math.Clamp(Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }
}
