using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace LogServer;

/// <summary>
/// The operator's bearer token for the read endpoints. Digests of equal length are compared in
/// constant time, so the answer's timing tells nothing about how much of a guess was right, nor
/// how long the token is.
/// </summary>
public sealed class OperatorToken(string? token)
{
    private readonly byte[]? _expected = string.IsNullOrEmpty(token) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public bool IsSet => _expected is not null;

    /// <summary>True when no token is set, or the "Authorization" header carries it as "Bearer TOKEN".</summary>
    public bool Allows(string? authorization)
    {
        if (_expected is null) return true;
        const string scheme = "Bearer ";
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.Ordinal)) return false;
        byte[] given = SHA256.HashData(Encoding.UTF8.GetBytes(authorization[scheme.Length..]));
        return CryptographicOperations.FixedTimeEquals(given, _expected);
    }

    /// <summary>
    /// True when the request may read <paramref name="what"/>; otherwise answers 401 with its
    /// challenge and logs one bounded refusal line.
    /// </summary>
    public bool Admits(HttpContext context, RefusalLog refusals, string what)
    {
        if (Allows(context.Request.Headers.Authorization.ToString())) return true;
        refusals.Refused("no operator token", $"Refused a {what} request: missing or wrong operator token");
        context.Response.StatusCode = StatusCodes.Status401Unauthorized;
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return false;
    }
}
