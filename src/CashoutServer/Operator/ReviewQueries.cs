/*
 * Reads reviews, joined with the channel and country known for their devices, into ReviewRecord
 * objects and daily or per-state figures. Each public method opens its own connection; the list
 * queries build their SQL from Columns and From and pass it through Command and Read. Where turns
 * a ReviewFilter into a condition and its matching parameters, which PageAsync and SliceAsync use
 * for both the count and the rows. Flags come from context.Fraud(), which is handed the open
 * connection, while RelatedAsync and SharedAsync run on a connection their caller already holds.
 * Sums are in cents, times are Unix milliseconds, and days begin at midnight UTC.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;

namespace CashoutServer.Operator;

/// <summary>A page of the queue: its rows, how many match in all, and the flags of each row.</summary>
public sealed record QueuePage(IReadOnlyList<ReviewRecord> Rows, long Total, IReadOnlyDictionary<string, IReadOnlyList<FraudFlag>> Flags);

/// <summary>
/// The console's reads of the reviews: the filtered, paged queue with its true count, one review,
/// a device's history and the day-by-day figures. Every value reaches SQL as a parameter.
/// </summary>
public sealed class ReviewQueries(ReviewDatabase db, ConsoleContext context)
{
    /// <summary>
    /// Read picks these up by position, so the order here must match its indexes: 3 is
    /// updated_at_ms, 16 and 17 are the channel and country. A column put in the middle shifts
    /// every index after it.
    /// </summary>
    private const string Columns = "r.review_id, r.state, r.created_at_ms, r.updated_at_ms, r.game_id, r.pn, r.device_id, r.item_name, r.item_value, r.amount, r.email, r.paypal_account, r.config_version, r.achievement, r.reject_reason, r.payout_reference, d.channel, d.country";
    /// <summary>
    /// The left join keeps reviews whose device has no row in operator_devices; their channel and
    /// country come back null. The aliases r and d are what Columns and Where refer to.
    /// </summary>
    private const string From = "reviews r LEFT JOIN operator_devices d ON d.device_id = r.device_id";

    public async Task<QueuePage> PageAsync(ReviewFilter filter)
    {
        var (where, parameters) = Where(filter);
        // The review id settles ties between reviews created in the same millisecond, so the order
        // is the same for each page and OFFSET cuts the list at steady places.
        string order = filter.NewestFirst ? "r.created_at_ms DESC, r.review_id DESC" : "r.created_at_ms, r.review_id";
        await using var connection = await db.OpenAsync();
        if (filter.FlaggedOnly)
        {
            // Flags need each review's device and account history, so the narrowing is done here.
            var all = await Read(connection, $"SELECT {Columns} FROM {From} {where} ORDER BY {order}", parameters);
            var flags = await context.Fraud().FlagsAsync(connection, all);
            // Having a key in the map is what makes a review flagged; the list behind the key is
            // not looked at.
            var flagged = all.Where(r => flags.ContainsKey(r.ReviewId)).ToList();
            // Pages count from 1: page 3 at size 50 skips 100 flagged reviews and takes the next
            // 50.
            var rows = flagged.Skip((filter.Page - 1) * filter.Size).Take(filter.Size).ToList();
            // The total is counted after the narrowing, so it matches what can be paged through.
            // The map covers all matching reviews here, not just the rows of this page.
            return new QueuePage(rows, flagged.Count, flags);
        }
        long total;
        await using (var count = Command(connection, $"SELECT COUNT(*) FROM {From} {where}", parameters))
            total = Convert.ToInt64(await count.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        // The same condition and parameters as the count, plus two names that Where must not use
        // itself. The cast comes before the multiplication so that the offset is worked out as a
        // long.
        var page = await Read(connection, $"SELECT {Columns} FROM {From} {where} ORDER BY {order} LIMIT @limit OFFSET @offset",
            [.. parameters, ("@limit", filter.Size), ("@offset", (long)(filter.Page - 1) * filter.Size)]);
        return new QueuePage(page, total, await context.Fraud().FlagsAsync(connection, page));
    }

    /// <summary>A slice of the reviews in a state (every state when null) and how many there are in all.</summary>
    public async Task<(IReadOnlyList<ReviewRecord> Rows, long Total)> SliceAsync(string? state, bool newestFirst, int limit, long offset)
    {
        // "all" makes Where leave out the state condition, and the other filters stay unset, so
        // only the state narrows the slice.
        var filter = new ReviewFilter { State = state ?? "all" };
        var (where, parameters) = Where(filter);
        string order = newestFirst ? "r.created_at_ms DESC, r.review_id DESC" : "r.created_at_ms, r.review_id";
        await using var connection = await db.OpenAsync();
        long total;
        await using (var count = Command(connection, $"SELECT COUNT(*) FROM {From} {where}", parameters))
            total = Convert.ToInt64(await count.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        var rows = await Read(connection, $"SELECT {Columns} FROM {From} {where} ORDER BY {order} LIMIT @limit OFFSET @offset",
            [.. parameters, ("@limit", limit), ("@offset", offset)]);
        return (rows, total);
    }

    /// <summary>One review, or null.</summary>
    public async Task<ReviewRecord?> FindAsync(string id)
    {
        await using var connection = await db.OpenAsync();
        return (await Read(connection, $"SELECT {Columns} FROM {From} WHERE r.review_id = @id", [("@id", id)])).FirstOrDefault();
    }

    /// <summary>Every review of a device, oldest first.</summary>
    public async Task<IReadOnlyList<ReviewRecord>> DeviceAsync(string deviceId)
    {
        await using var connection = await db.OpenAsync();
        return await Read(connection, $"SELECT {Columns} FROM {From} WHERE r.device_id = @device ORDER BY r.created_at_ms, r.review_id", [("@device", deviceId)]);
    }

    /// <summary>
    /// Flags for reviews the caller has already loaded; PageAsync does the same on the connection
    /// it has open.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, IReadOnlyList<FraudFlag>>> FlagsAsync(IReadOnlyList<ReviewRecord> reviews)
    {
        await using var connection = await db.OpenAsync();
        return await context.Fraud().FlagsAsync(connection, reviews);
    }

    /// <summary>How many reviews are in each state, and their sums in cents.</summary>
    public async Task<IReadOnlyDictionary<string, (long Count, long Cents)>> StateTotalsAsync()
    {
        await using var connection = await db.OpenAsync();
        // A state that no review is in gives no row, so its key is missing from the result rather
        // than zero. COALESCE covers a group whose values are all NULL, where SUM gives NULL.
        await using var command = Command(connection, "SELECT state, COUNT(*), COALESCE(SUM(item_value), 0) FROM reviews GROUP BY state", []);
        var totals = new Dictionary<string, (long, long)>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) totals[reader.GetString(0)] = (reader.GetInt64(1), reader.GetInt64(2));
        return totals;
    }

    /// <summary>
    /// Per UTC day: reviews requested (by their request time), approved and paid (by the time of
    /// that move in the audit), with their sums in cents.
    /// </summary>
    public async Task<IReadOnlyList<ReviewDay>> DaysAsync(DateOnly from, DateOnly to)
    {
        long fromMs = new DateTimeOffset(from.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();
        // The end is the first millisecond after the last day, compared with "<". From 2 March to
        // 2 March thus covers midnight on the 2nd up to, but not including, midnight on the 3rd.
        long toMs = new DateTimeOffset(to.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();
        var days = new SortedDictionary<DateOnly, ReviewDay>();
        // Every day in the range gets a zero entry, so quiet days still show. The lookups below
        // rely on this: both queries are bounded to the same range, so each row's day is already a
        // key.
        for (var d = from; d <= to; d = d.AddDays(1)) days[d] = new ReviewDay(d, 0, 0, 0, 0, 0, 0);
        static DateOnly Day(long ms) => DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime);

        await using var connection = await db.OpenAsync();
        await using (var requested = Command(connection, "SELECT created_at_ms, item_value FROM reviews WHERE created_at_ms >= @from AND created_at_ms < @to", [("@from", fromMs), ("@to", toMs)]))
        await using (var reader = await requested.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                var day = Day(reader.GetInt64(0));
                var d = days[day];
                days[day] = d with { Requested = d.Requested + 1, RequestedCents = d.RequestedCents + reader.GetInt32(1) };
            }
        }
        // Counts moves, not reviews: one requested on Monday, approved on Wednesday and paid on
        // Friday adds to three different days, and a second move to approved would count again.
        // The cents are the review's present item_value.
        await using (var moves = Command(connection, """
            SELECT a.at_ms, a.to_state, r.item_value FROM review_audit a JOIN reviews r ON r.review_id = a.review_id
            WHERE a.at_ms >= @from AND a.at_ms < @to AND a.to_state IN ('approved', 'paid')
            """, [("@from", fromMs), ("@to", toMs)]))
        await using (var reader = await moves.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                var day = Day(reader.GetInt64(0));
                var d = days[day];
                int cents = reader.GetInt32(2);
                // The query lets through only these two states, so whatever is not approved is
                // paid. Another state added to the IN list would need its own branch here.
                days[day] = reader.GetString(1) == ReviewStore.Approved
                    ? d with { Approved = d.Approved + 1, ApprovedCents = d.ApprovedCents + cents }
                    : d with { Paid = d.Paid + 1, PaidCents = d.PaidCents + cents };
            }
        }
        return days.Values.ToList();
    }

    /// <summary>The reviews of these devices and of these payout accounts and e-mail addresses, for the fraud signals.</summary>
    internal static async Task<IReadOnlyList<ReviewRecord>> RelatedAsync(DbConnection connection, IEnumerable<string> devices)
    {
        var list = new List<ReviewRecord>();
        // Asks for at most 200 devices at a time to keep the parameter list short: 450 devices
        // make queries of 200, 200 and 50. Oldest-first order holds within a chunk, not across the
        // whole list, but a device's reviews stay in order because each device falls in one chunk.
        foreach (var chunk in devices.Distinct().Chunk(200))
        {
            var parameters = chunk.Select((d, i) => ($"@d{i}", (object?)d)).ToList();
            string names = string.Join(", ", parameters.Select(p => p.Item1));
            list.AddRange(await Read(connection, $"SELECT {Columns} FROM {From} WHERE r.device_id IN ({names}) ORDER BY r.created_at_ms, r.review_id", parameters));
        }
        return list;
    }

    /// <summary>The channels and countries devices have given, for the filters' choices.</summary>
    public async Task<(IReadOnlyList<string> Channels, IReadOnlyList<string> Countries)> OriginsAsync()
    {
        await using var connection = await db.OpenAsync();
        // A column name cannot be a parameter, so it is written into the SQL; the calls below pass
        // fixed names. They are awaited one after the other because both use the same connection.
        async Task<List<string>> Distinct(string column)
        {
            await using var command = Command(connection, $"SELECT DISTINCT {column} FROM operator_devices ORDER BY {column} LIMIT 500", []);
            var list = new List<string>();
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync()) list.Add(reader.GetString(0));
            return list;
        }
        return (await Distinct("channel"), await Distinct("country"));
    }

    /// <summary>Payout accounts (or e-mail addresses) with at least <paramref name="devices"/> distinct devices, and how many.</summary>
    internal static async Task<IReadOnlyDictionary<string, long>> SharedAsync(DbConnection connection, string column, int devices)
    {
        // Grouping by the lower-case form makes "Ann@x" and "ann@x" one account. The keys returned
        // are lower case and compared ordinally, so a caller must lower-case a value before
        // looking it up. The column name goes into the SQL text and must be one fixed in code.
        string lower = $"LOWER({column})";
        await using var command = Command(connection,
            $"SELECT {lower}, COUNT(DISTINCT device_id) FROM reviews GROUP BY {lower} HAVING COUNT(DISTINCT device_id) >= @n", [("@n", devices)]);
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) map[reader.GetString(0)] = reader.GetInt64(1);
        return map;
    }

    /// <summary>
    /// Builds the WHERE text and its parameters together, adding a pair only for a filter that is
    /// set and joining them with AND. With nothing set the text is empty, which leaves the query
    /// valid. The caller must select from From, as the conditions use both aliases.
    /// </summary>
    private static (string Where, List<(string, object?)> Parameters) Where(ReviewFilter f)
    {
        var clauses = new List<string>();
        var parameters = new List<(string, object?)>();
        if (f.State != "all")
        {
            clauses.Add("r.state = @state");
            parameters.Add(("@state", f.State));
        }
        if (f.Item is not null)
        {
            clauses.Add("r.item_name = @item");
            parameters.Add(("@item", f.Item));
        }
        if (f.MinDollars is { } min)
        {
            clauses.Add("r.item_value >= @min");
            // Dollars become whole cents rounded towards the inside of the range: a minimum of
            // 10.005 gives 1001 and a maximum of 10.005 gives 1000, so no value outside the limits
            // gets in.
            parameters.Add(("@min", (long)Math.Ceiling(min * 100)));
        }
        if (f.MaxDollars is { } max)
        {
            clauses.Add("r.item_value <= @max");
            parameters.Add(("@max", (long)Math.Floor(max * 100)));
        }
        if (f.From is { } from)
        {
            clauses.Add("r.created_at_ms >= @from");
            parameters.Add(("@from", new DateTimeOffset(from.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds()));
        }
        if (f.To is { } to)
        {
            // The chosen last day is included whole, since the bound is the start of the day after
            // it.
            clauses.Add("r.created_at_ms < @to");
            parameters.Add(("@to", new DateTimeOffset(to.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds()));
        }
        if (f.Country is { } country)
        {
            clauses.Add("d.country = @country");
            // Upper-cased so that "de" finds "DE"; the channel below is compared just as given.
            // Either filter also drops reviews without a device row, since NULL equals nothing.
            parameters.Add(("@country", country.ToUpperInvariant()));
        }
        if (f.Channel is { } channel)
        {
            clauses.Add("d.channel = @channel");
            parameters.Add(("@channel", channel));
        }
        if (f.Search is { } search)
        {
            // The review id must match in full and as typed, while device, e-mail and payout
            // account match on any part, ignoring case.
            clauses.Add(@"(r.review_id = @exact OR LOWER(r.device_id) LIKE @like ESCAPE '\' OR LOWER(r.email) LIKE @like ESCAPE '\' OR LOWER(r.paypal_account) LIKE @like ESCAPE '\')");
            parameters.Add(("@exact", search));
            parameters.Add(("@like", "%" + Escape(search.ToLowerInvariant()) + "%"));
        }
        return (clauses.Count == 0 ? "" : "WHERE " + string.Join(" AND ", clauses), parameters);
    }

    /// <summary>
    /// Makes LIKE take the search literally: "a_b%" becomes "a\_b\%", where a bare "_" would match
    /// any character. The backslash is escaped too because the ESCAPE clause gives it that role.
    /// </summary>
    private static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c is '%' or '_' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Loads all rows into memory before returning, so the connection is free for the next command
    /// once this completes.
    /// </summary>
    private static async Task<List<ReviewRecord>> Read(DbConnection connection, string sql, IEnumerable<(string, object?)> parameters)
    {
        await using var command = Command(connection, sql, parameters);
        var list = new List<ReviewRecord>();
        await using var r = await command.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            // The columns tested with IsDBNull are the ones that may be empty; the rest are read
            // directly and must hold a value.
            list.Add(new ReviewRecord(r.GetString(0), r.GetString(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3), r.GetString(4), r.GetString(5),
                r.GetString(6), r.GetString(7), r.GetInt32(8), r.GetInt32(9), r.GetString(10), r.GetString(11), r.IsDBNull(12) ? null : r.GetString(12),
                r.GetString(13), r.IsDBNull(14) ? null : r.GetString(14), r.IsDBNull(15) ? null : r.GetString(15),
                r.IsDBNull(16) ? null : r.GetString(16), r.IsDBNull(17) ? null : r.GetString(17)));
        }
        return list;
    }

    /// <summary>
    /// The caller owns the command and must dispose it.
    /// </summary>
    private static DbCommand Command(DbConnection connection, string sql, IEnumerable<(string Name, object? Value)> parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) ReviewDatabase.Add(command, name, value);
        return command;
    }
}

/// <summary>One UTC day of review figures.</summary>
public sealed record ReviewDay(DateOnly Day, long Requested, long RequestedCents, long Approved, long ApprovedCents, long Paid, long PaidCents);
