using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace CashoutServer.Operator;

/// <summary>
/// What the queue shows: a state, optional filters (item, country, channel, amount range in dollars, request date
/// range in UTC, flagged only, a search over review id, device, e-mail and payout account), the
/// order and the page. Read from and written back to the query string, so a link or a reload keeps
/// the operator's place.
/// </summary>
public sealed record ReviewFilter
{
    public static readonly int[] PageSizes = [25, 50, 100, 200];
    public static readonly string[] States = ["pending", "approved", "rejected", "paid", "all"];

    public string State { get; init; } = ReviewStore.Pending;
    public string? Item { get; init; }
    public string? Country { get; init; }
    public string? Channel { get; init; }
    public string? Search { get; init; }
    public decimal? MinDollars { get; init; }
    public decimal? MaxDollars { get; init; }
    public DateOnly? From { get; init; }
    public DateOnly? To { get; init; }
    public bool FlaggedOnly { get; init; }
    public bool NewestFirst { get; init; }
    public int Page { get; init; } = 1;
    public int Size { get; init; } = 50;

    public static ReviewFilter Read(IQueryCollection q)
    {
        static string? Text(IQueryCollection q, string key) => q[key].ToString().Trim() is { Length: > 0 and <= 200 } s ? s : null;
        static decimal? Dollars(IQueryCollection q, string key) =>
            decimal.TryParse(q[key], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal d) && d <= 1_000_000 ? d : null;
        static DateOnly? Date(IQueryCollection q, string key) =>
            DateOnly.TryParseExact(q[key], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;
        string state = Text(q, "state") is { } s && States.Contains(s) ? s : ReviewStore.Pending;
        int size = int.TryParse(q["size"], NumberStyles.None, CultureInfo.InvariantCulture, out int z) && PageSizes.Contains(z) ? z : 50;
        int page = int.TryParse(q["page"], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p >= 1 ? Math.Min(p, 1_000_000) : 1;
        return new ReviewFilter
        {
            State = state,
            Item = Text(q, "item"),
            Country = Text(q, "country"),
            Channel = Text(q, "channel"),
            Search = Text(q, "q"),
            MinDollars = Dollars(q, "min"),
            MaxDollars = Dollars(q, "max"),
            From = Date(q, "from"),
            To = Date(q, "to"),
            FlaggedOnly = q["flagged"] == "1",
            NewestFirst = q["sort"] == "newest",
            Page = page,
            Size = size,
        };
    }

    /// <summary>The query string of this filter, with the page changed when given.</summary>
    public string Query(int? page = null, string? state = null)
    {
        var parts = new List<KeyValuePair<string, string?>>();
        void Add(string key, string? value)
        {
            if (!string.IsNullOrEmpty(value)) parts.Add(new(key, value));
        }
        var c = CultureInfo.InvariantCulture;
        Add("state", state ?? State);
        Add("item", Item);
        Add("country", Country);
        Add("channel", Channel);
        Add("q", Search);
        Add("min", MinDollars?.ToString(c));
        Add("max", MaxDollars?.ToString(c));
        Add("from", From?.ToString("yyyy-MM-dd", c));
        Add("to", To?.ToString("yyyy-MM-dd", c));
        if (FlaggedOnly) Add("flagged", "1");
        if (NewestFirst) Add("sort", "newest");
        if (Size != 50) Add("size", Size.ToString(c));
        int p = page ?? Page;
        if (p != 1) Add("page", p.ToString(c));
        return QueryString.Create(parts).ToString();
    }

    /// <summary>True when anything narrows the list beyond its state.</summary>
    public bool Narrowed => Item is not null || Country is not null || Channel is not null || Search is not null || MinDollars is not null || MaxDollars is not null || From is not null || To is not null || FlaggedOnly;
}
