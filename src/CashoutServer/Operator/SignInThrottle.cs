namespace CashoutServer.Operator;

/// <summary>
/// Slows down password guessing: after a number of failed sign-ins for one name, or from one
/// client address, within a window, sign-in for it waits until the oldest of those failures leaves
/// the window. The failures are kept in the database, so every instance behind a load balancer
/// counts the same ones; older rows are cleared as new ones come.
/// </summary>
public sealed class SignInThrottle(ReviewDatabase db, TimeProvider clock, int allowed, TimeSpan window)
{
    /// <summary>How long sign-in must wait for any of <paramref name="keys"/>; zero when it may go on.</summary>
    public async Task<TimeSpan> WaitAsync(params string[] keys)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds(), since = now - (long)window.TotalMilliseconds;
        await using var connection = await db.OpenAsync();
        TimeSpan wait = TimeSpan.Zero;
        foreach (string key in keys)
        {
            // The allowed-th newest failure in the window: while there is one, the key waits until it is old enough.
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT at_ms FROM operator_sign_in_failures WHERE failure_key = @key AND at_ms > @since ORDER BY at_ms DESC LIMIT 1 OFFSET @skip";
            ReviewDatabase.Add(command, "@key", key);
            ReviewDatabase.Add(command, "@since", since);
            ReviewDatabase.Add(command, "@skip", allowed - 1);
            if (await command.ExecuteScalarAsync() is { } at and not DBNull)
            {
                var left = TimeSpan.FromMilliseconds(Convert.ToInt64(at) + (long)window.TotalMilliseconds - now);
                if (left > wait) wait = left;
            }
        }
        return wait;
    }

    public async Task FailedAsync(params string[] keys)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        using var turn = await db.WriteTurnAsync();
        await using var connection = await db.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        foreach (string key in keys)
        {
            await using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO operator_sign_in_failures (failure_key, at_ms) VALUES (@key, @at)";
            ReviewDatabase.Add(insert, "@key", key);
            ReviewDatabase.Add(insert, "@at", now);
            await insert.ExecuteNonQueryAsync();
        }
        await using (var clear = connection.CreateCommand())
        {
            clear.Transaction = transaction;
            clear.CommandText = "DELETE FROM operator_sign_in_failures WHERE at_ms <= @old";
            ReviewDatabase.Add(clear, "@old", now - (long)window.TotalMilliseconds);
            await clear.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
    }

    public async Task SucceededAsync(string key)
    {
        using var turn = await db.WriteTurnAsync();
        await using var connection = await db.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM operator_sign_in_failures WHERE failure_key = @key";
        ReviewDatabase.Add(command, "@key", key);
        await command.ExecuteNonQueryAsync();
    }
}
