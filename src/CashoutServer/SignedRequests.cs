using System.Buffers;
using System.Text.Json;
using Cashout.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace CashoutServer;

/// <summary>
/// The signed endpoints: every endpoint mapped on <see cref="Group"/> has its body read and its
/// "sign" header checked by one endpoint filter before its handler runs, and a handler can reach
/// the body only through <see cref="Body"/>, which exists only behind the filter. A new signed
/// endpoint therefore cannot forget the check. Refusals: 413 for an oversized body and 401 for a
/// bad signature, both with an empty body; 400 for text that is not JSON.
/// </summary>
public sealed class SignedRequests(RequestSignature signature, CashoutServerOptions options, RefusalLog refusals)
{
    /// <summary>What a signed endpoint reads, for refusal lines: "a review request", "a configuration request".</summary>
    public sealed record Kind(string What);

    private sealed record SignedBody(JsonDocument Json);

    /// <summary>The group to map signed endpoints on; name each with <c>.WithMetadata(new SignedRequests.Kind(...))</c>.</summary>
    public RouteGroupBuilder Group(IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("");
        group.AddEndpointFilter(CheckAsync);
        return group;
    }

    /// <summary>The checked body of a request to a signed endpoint.</summary>
    /// <exception cref="InvalidOperationException">The endpoint was mapped outside <see cref="Group"/>.</exception>
    public static JsonElement Body(HttpContext context) =>
        context.Features.Get<SignedBody>()?.Json.RootElement
        ?? throw new InvalidOperationException($"The endpoint {context.Request.Path} reads a signed body but is not mapped on the signed group.");

    private async ValueTask<object?> CheckAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        string what = context.GetEndpoint()?.Metadata.GetMetadata<Kind>()?.What ?? "signed";
        byte[]? bytes = await ReadBody(context.Request);
        if (bytes is null)
        {
            refusals.Refused("body too large", $"Refused a {what} request: body larger than {options.MaxBodyBytes} bytes");
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return Results.Empty;
        }
        if (!signature.Verify(bytes, context.Request.Headers[RequestSignature.Header].ToString()))
        {
            refusals.Refused("bad signature", $"Refused a {what} request: bad signature");
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return Results.Empty;
        }

        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            await Malformed(context, what, "the body is not JSON");
            return Results.Empty;
        }
        context.Response.RegisterForDispose(json);
        context.Features.Set(new SignedBody(json));
        return await next(invocation);
    }

    /// <summary>Refuses a signed request whose body does not have the agreed shape: 400, one bounded log line naming the member only.</summary>
    public Task Malformed(HttpContext context, string what, string reason)
    {
        refusals.Refused("malformed", $"Refused a malformed {what} request: {reason}");
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        return CashoutEndpoints.Answer(context, ProtocolJson.WriteBytes(w => ReviewAnswer.WriteState(w, 400, reason)));
    }

    private async Task<byte[]?> ReadBody(HttpRequest request)
    {
        if (request.ContentLength > options.MaxBodyBytes) return null;
        if (request.ContentLength is { } length)
        {
            // The usual case: one array of the announced size, filled in place.
            var body = new byte[length];
            int filled = 0;
            while (filled < body.Length)
            {
                int got = await request.Body.ReadAsync(body.AsMemory(filled));
                if (got == 0) return body[..filled];
                filled += got;
            }
            return body;
        }
        var buffer = new ArrayBufferWriter<byte>(1024);
        while (true)
        {
            Memory<byte> chunk = buffer.GetMemory(4096);
            int read = await request.Body.ReadAsync(chunk);
            if (read == 0) return buffer.WrittenSpan.ToArray();
            buffer.Advance(read);
            if (buffer.WrittenCount > options.MaxBodyBytes) return null;
        }
    }
}
