using Cashout.Protocol;
using CashoutServer;
using FxNS;
using Microsoft.Extensions.Logging;

/// <summary>
/// What a worker's cash-layer games share: the cash-out server, started once in the worker's own
/// process on 127.0.0.1 with the operator file under test and the players' calendar as its clock,
/// and the cash-out centre pointed at it. Games run one after another, so one clock serves them all.
/// </summary>
public sealed class CashWorld : IDisposable
{
    private readonly CashoutServerHost server;

    private CashWorld(CashoutServerHost server, OperatorFile file, CashPolicy policy, PlayDayClock clock, FxServerSettings link)
    {
        this.server = server;
        Server = link;
        File = file;
        Policy = policy;
        Clock = clock;
    }

    public OperatorFile File { get; }
    public CashPolicy Policy { get; }
    public PlayDayClock Clock { get; }

    /// <summary>Where each day's session sends the centre's requests: this world's server and its secret.</summary>
    public FxServerSettings Server { get; }

    /// <exception cref="SimulationException">The server cannot start; the message says why.</exception>
    public static CashWorld Start(OperatorFile file, CashPolicy policy, string workDir)
    {
        string folder = Path.Combine(workDir, "cashout-server");
        Directory.CreateDirectory(folder);
        string configPath = Path.Combine(folder, "config.json");
        System.IO.File.WriteAllText(configPath, file.Text);
        string secret = SigningSecret.Generate();
        var clock = new PlayDayClock(policy.SecondsPerDay);
        CashoutServerHost server;
        try
        {
            server = CashoutServerHost.StartAsync(new CashoutServerOptions
            {
                Urls = "http://127.0.0.1:0",
                Secret = secret,
                ConfigPath = configPath,
                DbPath = Path.Combine(folder, "reviews.db"),
                Clock = clock,
                // The server's own lines would only interleave with the results on standard output.
                ConfigureLogging = b => b.ClearProviders(),
            }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            throw new SimulationException("the cash-out server cannot start: " + e.Message);
        }
        return new CashWorld(server, file, policy, clock, new FxServerSettings { ServerUrl = server.BaseUrl, Secret = secret });
    }

    public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
