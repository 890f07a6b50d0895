/*
 * Starts a small local web server that records what a client sends, for checks on raw headers and
 * bytes. StartAsync builds it, waits until it listens and only then creates the instance, since
 * the address is unknown before. The handler adds to a list that the Requests property copies,
 * both under one lock, because requests arrive on other threads.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace MergeRing.Tests.Sdk;

/// <summary>An endpoint on 127.0.0.1 that keeps every request's headers and body bytes and answers with one status and body.</summary>
public sealed class CapturingServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly List<(Dictionary<string, string> Headers, byte[] Body)> requests = [];

    private CapturingServer(WebApplication app, string url)
    {
        this.app = app;
        Url = url;
    }

    public string Url { get; }

    public List<(Dictionary<string, string> Headers, byte[] Body)> Requests
    {
        // Returns a copy, so a caller can go through it while more requests come in.
        get { lock (requests) return [.. requests]; }
    }

    public static async Task<CapturingServer> StartAsync(int status = 200, string answer = "")
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        // Port 0 lets the system pick a free port, so servers can run side by side.
        builder.WebHost.UseKestrelCore().UseUrls("http://127.0.0.1:0");
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        // Declared before the handler, which captures it, and assigned after the start. No caller
        // has the address until then, so no request should meet a null.
        CapturingServer? server = null;
        app.Run(async context =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            // Names are lower-cased, so look them up in lower case; several values of one header
            // are joined with commas.
            var headers = context.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString());
            // Recorded before the answer is written, so a client that has its answer can count on
            // finding its request here.
            lock (server!.requests) server.requests.Add((headers, body.ToArray()));
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(answer);
        });
        await app.StartAsync();
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        server = new CapturingServer(app, url + "/logstores/sdklog/track");
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
