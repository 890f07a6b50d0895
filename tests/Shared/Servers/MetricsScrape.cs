using System.Net;
using Xunit;

namespace MergeRing.Testing;

/// <summary>
/// What both servers' metrics tests share: who may scrape /metrics (the same rule on both), and
/// reading one figure out of the Prometheus text.
/// </summary>
public static class MetricsScrape
{
    /// <summary>The metrics token a server under test is given when a case sends one.</summary>
    public const string Token = "metrics-token-for-tests";

    /// <summary>Who scrapes (a name for the failure message), through the trusted proxy or not, the token sent (null: none set on the server), the answer.</summary>
    public static TheoryData<string, bool, string?, HttpStatusCode> Scrapers => new()
    {
        { "this machine, no token set", false, null, HttpStatusCode.OK },
        { "through the trusted proxy, no token set", true, null, HttpStatusCode.Forbidden },
        { "this machine, token set but not sent", false, "", HttpStatusCode.Unauthorized },
        { "this machine, wrong token", false, "wrong-token-wrong-token", HttpStatusCode.Unauthorized },
        { "through the trusted proxy with the token", true, Token, HttpStatusCode.OK },
    };

    /// <summary>The sum of the samples of <paramref name="metric"/> whose labels include all of <paramref name="labels"/>.</summary>
    public static double Sample(string text, string metric, params string[] labels) =>
        text.Split('\n', StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith(metric + "{", StringComparison.Ordinal) || l.StartsWith(metric + " ", StringComparison.Ordinal))
            .Where(l => labels.All(label => l.Contains(label, StringComparison.Ordinal)))
            .Sum(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
}
