using System.Globalization;

namespace Tock.Server.Tests;

/// <summary>A scrape of /metrics read back: each sample's name, labels and value.</summary>
public sealed class PrometheusText
{
    private readonly List<(string Name, Dictionary<string, string> Labels, double Value)> samples = [];

    public PrometheusText(string text)
    {
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (line.StartsWith('#'))
            {
                continue;
            }

            // name{label="value",...} value [timestamp]; our label values hold no quote or comma.
            var open = line.IndexOf('{', StringComparison.Ordinal);
            var close = line.LastIndexOf('}');
            var name = open < 0 ? line[..line.IndexOf(' ', StringComparison.Ordinal)] : line[..open];
            var labels = new Dictionary<string, string>();
            if (open >= 0)
            {
                foreach (var pair in line[(open + 1)..close].Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    var equals = pair.IndexOf('=', StringComparison.Ordinal);
                    labels[pair[..equals]] = pair[(equals + 2)..^1];
                }
            }

            var value = line[((open < 0 ? name.Length : close + 1) + 1)..].Split(' ')[0];
            samples.Add((name, labels, double.Parse(value, CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>The sum of the samples of that name whose labels include the ones given (none: every sample of the name).</summary>
    public double? Value(string name, params (string Label, string Value)[] labels)
    {
        double? sum = null;
        foreach (var (sampleName, sampleLabels, value) in samples)
        {
            if (sampleName == name && labels.All(l => sampleLabels.TryGetValue(l.Label, out var v) && v == l.Value))
            {
                sum = (sum ?? 0) + value;
            }
        }

        return sum;
    }
}
