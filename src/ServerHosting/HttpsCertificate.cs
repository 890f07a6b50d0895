using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Configuration;

namespace ServerHosting;

/// <summary>
/// The certificate an https address is served with, from Kestrel's own settings
/// ("Kestrel:Certificates:Default:Path", with ":KeyPath" for a PEM key and ":Password"), checked
/// before anything starts so that a missing or unreadable certificate is one clear line.
/// </summary>
public static class HttpsCertificate
{
    public const string PathKey = "Kestrel:Certificates:Default:Path";
    public const string KeyPathKey = "Kestrel:Certificates:Default:KeyPath";
    public const string PasswordKey = "Kestrel:Certificates:Default:Password";

    /// <summary>Why the https addresses among <paramref name="urls"/> cannot be served, or null.</summary>
    /// <param name="howToGive">How this server's operator gives a certificate, for the message.</param>
    public static string? Problem(IConfiguration configuration, string urls, string howToGive)
    {
        bool https = urls.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Any(u => u.StartsWith("https://", StringComparison.OrdinalIgnoreCase));
        if (!https) return null;
        // Endpoints configured in Kestrel's own section bring their certificates with them.
        if (configuration.GetSection("Kestrel:Endpoints").GetChildren().Any()) return null;
        string? path = configuration[PathKey];
        if (string.IsNullOrEmpty(path)) return $"an https address needs a certificate; {howToGive}";
        string? keyPath = configuration[KeyPathKey];
        string? password = configuration[PasswordKey];
        try
        {
            using var certificate = Load(path, keyPath, password);
            if (!certificate.HasPrivateKey) return $"the certificate {path} has no private key; give the key file too";
            if (certificate.NotAfter < DateTime.Now) return $"the certificate {path} expired on {certificate.NotAfter:yyyy-MM-dd}";
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return $"the certificate {path}{(keyPath is null ? "" : " with the key " + keyPath)} cannot be read: {e.Message.TrimEnd('.')}";
        }
        return null;
    }

    private static X509Certificate2 Load(string path, string? keyPath, string? password)
    {
        if (keyPath is not null)
            return string.IsNullOrEmpty(password) ? X509Certificate2.CreateFromPemFile(path, keyPath) : X509Certificate2.CreateFromEncryptedPemFile(path, password, keyPath);
        if (File.ReadAllText(path).Contains("-----BEGIN", StringComparison.Ordinal)) return X509Certificate2.CreateFromPemFile(path);
        return X509CertificateLoader.LoadPkcs12FromFile(path, password);
    }
}
