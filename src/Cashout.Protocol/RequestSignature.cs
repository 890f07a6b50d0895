using System.Security.Cryptography;
using System.Text;

namespace Cashout.Protocol;

/// <summary>
/// The "sign" header: lowercase hexadecimal MD5 of the raw body bytes followed directly by the
/// secret's bytes. Verification compares in constant time so that timing reveals nothing.
/// </summary>
public sealed class RequestSignature
{
    /// <summary>The header name.</summary>
    public const string Header = "sign";

    /// <summary>The Content-Type of every signed POST, exactly as written.</summary>
    public const string ContentType = "application/json;charset=utf-8";

    private readonly byte[] _secret;

    public RequestSignature(string secret)
    {
        if (!SigningSecret.IsWellFormed(secret)) throw new ArgumentException(SigningSecret.Problem(secret), nameof(secret));
        _secret = Encoding.UTF8.GetBytes(secret);
    }

    /// <summary>The header for a body text signed with <paramref name="secret"/>.</summary>
    public static string Sign(string body, string secret) => Md5Hex(body + secret);

    /// <summary>Lowercase hexadecimal MD5 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The expected header for <paramref name="body"/>, as 32 lowercase hex digits.</summary>
    public string Compute(ReadOnlySpan<byte> body)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        md5.AppendData(body);
        md5.AppendData(_secret);
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    /// <summary>True when <paramref name="header"/> is the signature of <paramref name="body"/>.</summary>
    public bool Verify(ReadOnlySpan<byte> body, string? header)
    {
        if (header is null) return false;
        byte[] expected = Encoding.ASCII.GetBytes(Compute(body));
        byte[] given = Encoding.UTF8.GetBytes(header);
        // FixedTimeEquals returns early only on a length difference, which reveals nothing secret.
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
