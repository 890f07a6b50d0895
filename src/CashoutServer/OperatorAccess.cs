using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace CashoutServer;

/// <summary>
/// Who may use the operator API as a machine. With a token set, a request must carry it (the header
/// "Authorization: Bearer TOKEN"), compared in constant time. Without a token only requests from
/// this machine are served. People sign in to the console with their accounts instead.
/// </summary>
public sealed class OperatorAccess
{
    public const int MinTokenLength = 16;

    private readonly byte[]? _tokenHash;

    public OperatorAccess(string? token)
    {
        if (string.IsNullOrEmpty(token)) return;
        _tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }

    public bool HasToken => _tokenHash is not null;

    /// <summary>Why a token is refused at start-up, or null.</summary>
    public static string? TokenProblem(string? token) =>
        token is { Length: > 0 and < MinTokenLength } ? $"the operator token must have at least {MinTokenLength} characters" : null;

    /// <summary>True when <paramref name="given"/> is the token; always false without a token.</summary>
    public bool IsToken(string? given)
    {
        if (_tokenHash is null || given is null) return false;
        return CryptographicOperations.FixedTimeEquals(_tokenHash, SHA256.HashData(Encoding.UTF8.GetBytes(given)));
    }

    /// <summary>Null when the request may go on; otherwise the status to answer and why.</summary>
    public (int Status, string Reason)? Check(HttpContext context)
    {
        if (_tokenHash is null)
        {
            return PeerAddress.IsLocal(context)
                ? null
                : (StatusCodes.Status403Forbidden, "operator requests are served only on this machine while no operator token is set");
        }
        string header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.Ordinal) && IsToken(header["Bearer ".Length..].Trim())) return null;
        return (StatusCodes.Status401Unauthorized, "the operator token is missing or wrong");
    }

    public static bool IsLoopback(IPAddress? address)
    {
        if (address is null) return false;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return IPAddress.IsLoopback(address);
    }
}
