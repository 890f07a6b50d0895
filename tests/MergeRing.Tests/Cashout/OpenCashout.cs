using CashoutServer;
using FxNS;

namespace MergeRing.Tests.Cashout;

/// <summary>A real cash-out server and a game run whose centre has loaded its configuration from it.</summary>
public sealed class OpenCashout : IAsyncDisposable
{
    private readonly string serverDir;

    private OpenCashout(string serverDir, CashoutServerHost server, CashoutWorld world)
    {
        this.serverDir = serverDir;
        Server = server;
        World = world;
    }

    public CashoutServerHost Server { get; }
    public CashoutWorld World { get; }
    public FxSdk Sdk => World.Sdk!;
    public FxAchievementManager Counters => World.Sdk!.achievementManager;

    // Not an async method: the world it opens is made current in the caller's flow, which an
    // async method would keep to itself.
    public static Task<OpenCashout> StartAsync(string? serverConfig = null, string channel = "organic")
    {
        string dir = CashoutWorld.NewDirectory();
        var server = Task.Run(() => TestServers.StartCashout(dir, serverConfig)).GetAwaiter().GetResult();
        var world = CashoutWorld.OnServer(server.BaseUrl);
        FxSdk.Init(new InitInfo("mergering", "idfa-1", "1.0", "device-1", channel), null, null);
        world.RunUntil(() => FxSdk.fxStatus != FxStatus.INITING, "the configuration has loaded");
        world.Settle();
        return Task.FromResult(new OpenCashout(dir, server, world));
    }

    public async ValueTask DisposeAsync()
    {
        World.Dispose();
        await Server.DisposeAsync();
        CashoutWorld.TryDelete(serverDir);
    }
}
