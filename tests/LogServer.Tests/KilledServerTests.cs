/*
 * Checks that a log server killed without warning keeps each batch it acknowledged and no fragment
 * of another. The test runs the server as a child process, learns its port through
 * ListeningAddress, and lets four tasks post batches of 50 records until the process is killed. It
 * then opens the database itself and compares the record count with the number of OK answers. The
 * address must be found before the output is drained, because both read the same stream.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace LogServer.Tests;

[Collection(PostgresCollection.Name)]
public sealed partial class KilledServerTests(PostgresFixture postgres)
{
    private const int BatchSize = 50;

    public static TheoryData<string> Databases => new() { "SQLite", "PostgreSQL" };

    [SkippableTheory]
    [MemberData(nameof(Databases))]
    public async Task A_server_killed_while_batches_arrive_keeps_every_batch_it_acknowledged_and_no_part_of_any_other(string database)
    {
        string dir = LogServerFixture.NewDirectory();
        string db = database == "PostgreSQL" ? postgres.NewDatabase() : Path.Combine(dir, "sdklog.db");
        string dll = Path.Combine(AppContext.BaseDirectory, "LogServer.dll");
        // A separate process can be killed without ending the test run. Port 0 leaves the choice
        // to the system, so the printed address is the only way to learn it.
        using var server = Process.Start(new ProcessStartInfo("dotnet", ["exec", dll, "--urls", "http://127.0.0.1:0", "--db", db])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        string baseUrl = await ListeningAddress(server);
        // Keep reading its output so that a full pipe never holds the server up.
        var drained = Task.WhenAll(server.StandardOutput.ReadToEndAsync(), server.StandardError.ReadToEndAsync());

        using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
        int acknowledged = 0;
        using var stop = new CancellationTokenSource();
        var senders = Enumerable.Range(0, 4).Select(sender => Task.Run(async () =>
        {
            // Indexes continue from batch to batch, so batch 2 of a sender holds 100 to 149 and
            // its records do not repeat.
            for (int b = 0; !stop.IsCancellationRequested; b++)
            {
                string body = LogServerFixture.Body(Enumerable.Range(0, BatchSize)
                    .Select(i => LogServerFixture.Record("heartbeat", device: $"s{sender}", index: b * BatchSize + i)).ToArray());
                using var request = new HttpRequestMessage(HttpMethod.Post, LogEndpoints.TrackPath) { Content = new StringContent(body) };
                request.Headers.Add("x-log-apiversion", "0.6.0");
                request.Headers.Add("x-log-bodyrawsize", body.Length.ToString());
                try
                {
                    using var response = await http.SendAsync(request);
                    // Four tasks share the counter, hence the interlocked increment. Only an
                    // answer that arrived counts as a promise to keep the batch.
                    if (response.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref acknowledged);
                }
                catch (HttpRequestException)
                {
                    // A broken connection is how a sender learns of the kill, so it ends the loop
                    // and not the test.
                    return;
                }
            }
        })).ToArray();

        await Task.Delay(1500);
        server.Kill();
        // The database is opened only after the process is gone, so nothing can still be writing
        // to it.
        await server.WaitForExitAsync();
        await drained;
        stop.Cancel();
        await Task.WhenAll(senders);

        long stored;
        using (var store = LogStore.Open(db, TimeProvider.System))
        {
            stored = store.Count();
            // The running counts went in with the records, in the same transactions.
            Assert.Equal(stored, store.Hours().Sum(h => h.Records));
        }
        // Pooled connections can keep the SQLite file open, which would block deleting it on
        // Windows.
        SqliteConnection.ClearAllPools();
        Assert.True(acknowledged > 0, "no batch was acknowledged before the kill");
        // More is allowed, since a batch may be committed just before the kill without its answer
        // getting out: 40 acknowledged batches need at least 2000 records, and 2050 is fine.
        Assert.True(stored >= (long)acknowledged * BatchSize, $"{acknowledged} batches acknowledged but only {stored} records stored");
        // A remainder would mean part of a batch was stored: 2030 records leave 30.
        Assert.Equal(0, stored % BatchSize);
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static async Task<string> ListeningAddress(Process server)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The loop ends when the output closes, as when the server exits early, and the error
        // output then explains why; a server that stays silent for 30 seconds causes a
        // cancellation exception instead.
        while (await server.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            var match = Listening().Match(line);
            if (match.Success) return match.Groups[1].Value;
        }
        throw new InvalidOperationException("the log server never said where it listens: " + await server.StandardError.ReadToEndAsync());
    }

    /// <summary>
    /// Fits the loopback address passed in --urls; the group captures it with the port actually
    /// chosen.
    /// </summary>
    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}
