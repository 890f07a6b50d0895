using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace CashoutServer.Operator;

/// <summary>
/// The channel and country each device last gave in a configuration request, kept for the queue's
/// filters. Written only when a device's pair changes (remembered per instance, up to a bound), so
/// a device fetching its configuration many times costs one write. A failed write is logged once
/// and never fails the game's request.
/// </summary>
public sealed class DeviceOrigins(ReviewDatabase db, TimeProvider clock, ILogger log)
{
    public const int MaxLength = 64;
    private const int Remembered = 100_000;
    private readonly ConcurrentDictionary<string, (string Channel, string Country)> _known = new(StringComparer.Ordinal);
    private int _failed;

    public async Task SeenAsync(RuleRequest request)
    {
        string channel = Cut(request.Channel), country = Cut(request.Country).ToUpperInvariant();
        if (request.DeviceId.Length is 0 or > 256) return;
        if (_known.TryGetValue(request.DeviceId, out var known) && known == (channel, country)) return;
        try
        {
            using var turn = await db.WriteTurnAsync();
            await using var connection = await db.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO operator_devices (device_id, channel, country, seen_at_ms) VALUES (@device, @channel, @country, @at)
                ON CONFLICT (device_id) DO UPDATE SET channel = excluded.channel, country = excluded.country, seen_at_ms = excluded.seen_at_ms
                """;
            ReviewDatabase.Add(command, "@device", request.DeviceId);
            ReviewDatabase.Add(command, "@channel", channel);
            ReviewDatabase.Add(command, "@country", country);
            ReviewDatabase.Add(command, "@at", clock.GetUtcNow().ToUnixTimeMilliseconds());
            await command.ExecuteNonQueryAsync();
            if (_known.Count >= Remembered) _known.Clear();
            _known[request.DeviceId] = (channel, country);
        }
        catch (Exception e) when (e is DbException or DatabaseUnavailableException or TimeoutException)
        {
            if (Interlocked.Exchange(ref _failed, 1) == 0)
                log.LogWarning("Could not note a device's channel and country for the operator console (noted once): {Reason}", e.Message);
        }
    }

    private static string Cut(string text) => LogSafe.Clean(text.Length > MaxLength ? text[..MaxLength] : text);
}
