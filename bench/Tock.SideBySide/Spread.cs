/*
 * Sorts a copy of the samples once, when constructed, so the minimum, median and maximum are read
 * by position.
 */
using System.Globalization;

namespace Tock.SideBySide;

/// <summary>One side's samples of a row: min / median / max.</summary>
internal sealed class Spread(IReadOnlyList<double> samples)
{
    private readonly double[] sorted = [.. samples.Order()];

    public double Min => sorted[0];

    public double Max => sorted[^1];

    /// <summary>
    /// An even count averages the middle two: 1, 2, 4, 9 gives (2 + 4) / 2 = 3. At least one sample
    /// is required.
    /// </summary>
    public double Median => sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;

    public int Count => sorted.Length;

    public string Format(string unit, string digits) =>
        string.Create(CultureInfo.InvariantCulture, $"{Min.ToString(digits, CultureInfo.InvariantCulture)} / {Median.ToString(digits, CultureInfo.InvariantCulture)} / {Max.ToString(digits, CultureInfo.InvariantCulture)} {unit}");
}
