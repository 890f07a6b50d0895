using System.Data.Common;
using System.Globalization;

namespace CashoutServer.Operator;

/// <summary>
/// One reason to look twice at a review: a few words for the queue's column and the whole reason
/// for the review's page. Flags inform the operator; nothing is decided by them.
/// </summary>
public sealed record FraudFlag(string Kind, string Label, string Reason);

/// <summary>
/// The fraud signals of reviews: a payout account or e-mail address shared by several devices, a
/// payout account behind many devices, a device whose cash-outs and balance add up to more than
/// its cash credits could have paid under the live cash rule, and a device that earned faster per
/// hour of play than nearly every simulated player under the live operator file.
/// </summary>
public sealed class FraudSignals(OperatorConsoleOptions settings, RuleConfig config, EarningsDistribution? earnings)
{
    public const string SharedAccount = "shared-account";
    public const string SharedEmail = "shared-email";
    public const string ManyDevices = "many-devices";
    public const string PastEarnings = "past-earnings";
    public const string FastEarner = "fast-earner";

    /// <summary>The largest single credit the live cash rule can pay, in cents; null without a readable tier.</summary>
    public int? MaxCreditCents
    {
        get
        {
            int? best = null;
            foreach (string? tier in config.Document.CashRule.Params)
            {
                if (CashTiers.TryRead(tier, out _, out int min, out int max)) best = Math.Max(best ?? 0, Math.Max(min, max));
            }
            return best;
        }
    }

    public async Task<IReadOnlyDictionary<string, IReadOnlyList<FraudFlag>>> FlagsAsync(DbConnection connection, IReadOnlyList<ReviewRecord> reviews)
    {
        var result = new Dictionary<string, IReadOnlyList<FraudFlag>>(StringComparer.Ordinal);
        if (reviews.Count == 0) return result;
        var accounts = await ReviewQueries.SharedAsync(connection, "paypal_account", Math.Min(settings.SharedDevices, settings.ManyDevices));
        var emails = await ReviewQueries.SharedAsync(connection, "email", settings.SharedDevices);
        var history = (await ReviewQueries.RelatedAsync(connection, reviews.Select(r => r.DeviceId))).GroupBy(r => r.DeviceId)
            .ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        foreach (var review in reviews)
        {
            var flags = For(review, accounts, emails, history.TryGetValue(review.DeviceId, out var h) ? h : [review]);
            if (flags.Count > 0) result[review.ReviewId] = flags;
        }
        return result;
    }

    private List<FraudFlag> For(ReviewRecord review, IReadOnlyDictionary<string, long> accounts, IReadOnlyDictionary<string, long> emails, List<ReviewRecord> device)
    {
        var c = CultureInfo.InvariantCulture;
        var flags = new List<FraudFlag>();
        if (accounts.TryGetValue(review.PaypalAccount.ToLowerInvariant(), out long onDevices))
        {
            if (onDevices >= settings.ManyDevices)
                flags.Add(new(ManyDevices, $"{onDevices.ToString(c)} devices, one account", $"{onDevices.ToString(c)} devices cash out to this payout account (flagged from {settings.ManyDevices.ToString(c)})"));
            else if (onDevices >= settings.SharedDevices)
                flags.Add(new(SharedAccount, $"account on {onDevices.ToString(c)} devices", $"this payout account is used on {onDevices.ToString(c)} devices"));
        }
        if (emails.TryGetValue(review.Email.ToLowerInvariant(), out long emailDevices))
            flags.Add(new(SharedEmail, $"e-mail on {emailDevices.ToString(c)} devices", $"this e-mail address is used on {emailDevices.ToString(c)} devices"));

        long claimed = Claimed(review, device);
        long? credits = review.Counter("get_cash_number");
        if (credits is { } n && MaxCreditCents is { } most && claimed > n * most)
        {
            flags.Add(new(PastEarnings, "claims more than its credits",
                $"the device claims ${Money.CentToString(Clamp(claimed))} earned (balance plus earlier cash-outs), more than its {n.ToString(c)} cash credits could pay at most (${Money.CentToString(Clamp(n * most))} at ${Money.CentToString(most)} each)"));
        }
        if (earnings is not null && review.Counter("level_up") is > 0 and var levels && earnings.LevelsPerHour > 0)
        {
            double hours = levels / earnings.LevelsPerHour;
            double rate = claimed / hours;
            double limit = earnings.Percentile(settings.EarningsPercentile);
            if (rate > limit)
            {
                flags.Add(new(FastEarner, $"earns faster than {settings.EarningsPercentile.ToString(c)}%",
                    $"earned {rate.ToString("N0", c)} cents per hour of play (about {hours.ToString("0.#", c)} h for {levels.ToString(c)} {(levels == 1 ? "level" : "levels")}), faster than {settings.EarningsPercentile.ToString(c)}% of simulated players ({limit.ToString("N0", c)} cents per hour)"));
            }
        }
        return flags;
    }

    /// <summary>What the device says it earned by this review: the balance it sent plus the cash-outs it asked for before (not rejected).</summary>
    public static long Claimed(ReviewRecord review, IReadOnlyList<ReviewRecord> device) =>
        review.Amount + device.Where(r => r.Counts && r.ReviewId != review.ReviewId
            && (r.CreatedAtMs, r.ReviewId).CompareTo((review.CreatedAtMs, review.ReviewId)) < 0).Sum(r => (long)r.ItemValue);

    private static int Clamp(long cents) => (int)Math.Min(cents, int.MaxValue);
}
