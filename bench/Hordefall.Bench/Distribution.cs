using System.Globalization;

namespace Hordefall.Bench;

/// <summary>
/// Timings of one measured quantity (frames, calls) and how they spread: median, 99th percentile,
/// maximum, and hitches (samples above twice the median, which a player sees as a stutter).
/// </summary>
public sealed class Distribution
{
    readonly List<double> samples = new();
    double[]? sorted;

    public Distribution(string unit = "ms") => Unit = unit;

    public string Unit { get; }
    public int Count => samples.Count;

    public void Add(double value)
    {
        samples.Add(value);
        sorted = null;
    }

    public void AddRange(Distribution other)
    {
        samples.AddRange(other.samples);
        sorted = null;
    }

    double[] Sorted
    {
        get
        {
            if (sorted == null)
            {
                sorted = samples.ToArray();
                Array.Sort(sorted);
            }
            return sorted;
        }
    }

    /// <summary>The value below which a share p (0 to 1) of the samples fall (nearest rank).</summary>
    public double Percentile(double p)
    {
        var s = Sorted;
        if (s.Length == 0) return double.NaN;
        int rank = (int)Math.Ceiling(Math.Clamp(p, 0, 1) * s.Length) - 1;
        return s[Math.Clamp(rank, 0, s.Length - 1)];
    }

    /// <summary>The samples in the order they were added.</summary>
    public IReadOnlyList<double> Values => samples;

    public double Median => Percentile(0.5);
    public double P99 => Percentile(0.99);
    public double Max => Count == 0 ? double.NaN : Sorted[^1];
    public double Min => Count == 0 ? double.NaN : Sorted[0];
    public double Mean => Count == 0 ? double.NaN : samples.Average();

    /// <summary>Samples above twice the median.</summary>
    public int Hitches
    {
        get
        {
            double limit = Median * 2;
            int n = 0;
            foreach (var v in samples) if (v > limit) n++;
            return n;
        }
    }

    /// <summary>"median 12.30, p99 15.10, max 22.00 ms, 1 hitch in 300".</summary>
    public override string ToString() =>
        Count == 0 ? "no samples" : string.Create(CultureInfo.InvariantCulture,
            $"median {Median:F2}, p99 {P99:F2}, max {Max:F2} {Unit}, {Hitches} hitch{(Hitches == 1 ? "" : "es")} in {Count}");

    /// <summary>"12.30 (11.90 to 12.80)": the median of the values and their range, for repeats of one figure.</summary>
    public string Spread(string format = "F2") =>
        Count == 0 ? "-" : string.Create(CultureInfo.InvariantCulture,
            $"{Median.ToString(format, CultureInfo.InvariantCulture)} ({Min.ToString(format, CultureInfo.InvariantCulture)} to {Max.ToString(format, CultureInfo.InvariantCulture)})");
}
