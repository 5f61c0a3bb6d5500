/*
 * Turns the text reply of a metrics endpoint into a list of samples that a test can query by name
 * and labels. ReadAsync fetches the reply and passes its body to Parse, which matches line by line
 * and builds the instance through the private constructor. Sum and Has then only read that list. A
 * failed request or an unreadable line ends in a failed assertion that quotes what was received.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>A Prometheus text exposition, parsed: every sample with its name, labels and value.</summary>
public sealed partial class MetricsScrape
{
    public sealed record Sample(string Name, IReadOnlyDictionary<string, string> Labels, double Value);

    private MetricsScrape(List<Sample> samples) => Samples = samples;

    public IReadOnlyList<Sample> Samples { get; }

    /// <summary>
    /// The labels group is greedy up to the last closing brace, so a brace inside a quoted label
    /// value does not cut it short. A trailing integer timestamp is accepted but not captured.
    /// </summary>
    [GeneratedRegex("""^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?<labels>.*)\})?\s+(?<value>\S+)(\s+\d+)?$""")]
    private static partial Regex SampleLine();

    /// <summary>
    /// An escaped quote does not end a value, and escapes stay as written: a="x\"y" gives x\"y with
    /// its backslash, so Sum must be given that form.
    /// </summary>
    [GeneratedRegex("""(?<key>[a-zA-Z_][a-zA-Z0-9_]*)="(?<value>(\\.|[^"\\])*)",?""")]
    private static partial Regex Label();

    /// <summary>Parses the text; a line that is neither a comment nor a sample fails the test.</summary>
    public static MetricsScrape Parse(string text)
    {
        var samples = new List<Sample>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var match = SampleLine().Match(line);
            Assert.True(match.Success, "not a Prometheus sample line: " + line);
            // A sample without braces leaves the group empty and gets an empty dictionary; a label
            // key repeated on one line makes ToDictionary throw.
            var labels = Label().Matches(match.Groups["labels"].Value)
                .ToDictionary(label => label.Groups["key"].Value, label => label.Groups["value"].Value);
            // double.Parse does not know the spelling Inf, so the two infinities are mapped by
            // hand.
            var value = match.Groups["value"].Value switch
            {
                "+Inf" => double.PositiveInfinity,
                "-Inf" => double.NegativeInfinity,
                var number => double.Parse(number, CultureInfo.InvariantCulture),
            };
            samples.Add(new Sample(match.Groups["name"].Value, labels, value));
        }
        return new MetricsScrape(samples);
    }

    public static async Task<MetricsScrape> ReadAsync(HttpClient client, Uri address)
    {
        using var reply = await client.GetAsync(address);
        var body = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, $"metrics: {(int)reply.StatusCode} {body}");
        return Parse(body);
    }

    /// <summary>The sum of the samples named <paramref name="name"/> whose labels include <paramref name="labels"/>.</summary>
    public double Sum(string name, params (string Key, string Value)[] labels) => Samples
        .Where(sample => sample.Name == name && labels.All(label => sample.Labels.TryGetValue(label.Key, out var v) && v == label.Value))
        .Sum(sample => sample.Value);

    /// <summary>
    /// Tells a missing metric from one at zero, since Sum gives 0 for both.
    /// </summary>
    public bool Has(string name) => Samples.Any(sample => sample.Name == name);
}
