using System.Text.Json.Nodes;
using CashoutServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace MergeRing.Tests.Cashout;

/// <summary>The servers the client tests talk to over 127.0.0.1.</summary>
public static class TestServers
{
    public const string Secret = "mergeringtestsecre";

    /// <summary>The real cash-out server on a random port, with <paramref name="configText"/> as its operator file when given.</summary>
    public static async Task<CashoutServerHost> StartCashout(string dir, string? configText = null, TimeProvider? clock = null)
    {
        string config = Path.Combine(dir, "server-config.json");
        if (configText is not null) File.WriteAllText(config, configText);
        return await CashoutServerHost.StartAsync(new CashoutServerOptions
        {
            Secret = Secret,
            ConfigPath = config,
            DbPath = Path.Combine(dir, "server-reviews.db"),
            Clock = clock ?? TimeProvider.System,
            ConfigureLogging = _ => { },
        });
    }

    /// <summary>The configuration answer a server gives for the operator file <paramref name="operatorFile"/>.</summary>
    public static string AnswerFor(string operatorFile) =>
        new JsonObject { ["state"] = new JsonObject { ["code"] = 0 }, ["data"] = JsonNode.Parse(operatorFile)!["data"]!.DeepClone() }.ToJsonString();

    /// <summary>The shipped default operator file with one change.</summary>
    public static string DefaultConfigWith(Action<JsonObject> change)
    {
        var doc = JsonNode.Parse(DefaultRuleConfig.Text)!.AsObject();
        change(doc);
        return doc.ToJsonString();
    }
}

/// <summary>
/// A server in trouble: it answers every request with one status and one body (and a Location
/// header when given, to redirect) and counts the requests.
/// </summary>
public sealed class BrokenServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int requests;

    private BrokenServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public int Requests => Volatile.Read(ref requests);

    public static async Task<BrokenServer> StartAsync(int status, string body = "server trouble", string? location = null)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseUrls("http://127.0.0.1:0");
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        BrokenServer? server = null;
        app.Run(context =>
        {
            Interlocked.Increment(ref server!.requests);
            context.Response.StatusCode = status;
            if (location is not null) context.Response.Headers.Location = location;
            return context.Response.WriteAsync(body);
        });
        await app.StartAsync();
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new BrokenServer(app, url.TrimEnd('/'));
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>
/// A proxy in front of a real server that passes every request on and then loses the answer
/// (502), as when the server is killed between storing a request and answering it.
/// </summary>
public sealed class AnswerLosingProxy : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly HttpClient http = new();

    private AnswerLosingProxy(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<AnswerLosingProxy> StartAsync(string target)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseUrls("http://127.0.0.1:0");
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        AnswerLosingProxy? proxy = null;
        app.Run(async context =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            using var forward = new HttpRequestMessage(new HttpMethod(context.Request.Method), target + context.Request.Path) { Content = new ByteArrayContent(body.ToArray()) };
            forward.Content.Headers.TryAddWithoutValidation("Content-Type", context.Request.ContentType);
            forward.Headers.TryAddWithoutValidation("sign", context.Request.Headers["sign"].ToString());
            using var answer = await proxy!.http.SendAsync(forward);
            await answer.Content.ReadAsByteArrayAsync();
            context.Response.StatusCode = StatusCodes.Status502BadGateway;
        });
        await app.StartAsync();
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        proxy = new AnswerLosingProxy(app, url.TrimEnd('/'));
        return proxy;
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
