namespace Cashout.Protocol;

/// <summary>
/// The secret shared with the game for request signing: exactly 18 lowercase ASCII letters.
/// The value itself never leaves this type in a log line or an error text.
/// </summary>
public static class SigningSecret
{
    public const int Length = 18;

    /// <summary>True when <paramref name="value"/> has the agreed form.</summary>
    public static bool IsWellFormed(string? value)
    {
        if (value is null || value.Length != Length) return false;
        foreach (char c in value)
        {
            if (c < 'a' || c > 'z') return false;
        }
        return true;
    }

    /// <summary>Why <paramref name="value"/> is refused, without repeating it; null when it is fine.</summary>
    public static string? Problem(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "no signing secret is set";
        if (!IsWellFormed(value))
        {
            return $"the signing secret must be exactly {Length} lowercase ASCII letters (a-z); the given value has {value.Length} characters";
        }
        return null;
    }

    /// <summary>A fresh random secret of the agreed form, for a new install.</summary>
    public static string Generate()
    {
        Span<char> chars = stackalloc char[Length];
        for (int i = 0; i < Length; i++)
        {
            chars[i] = (char)('a' + System.Security.Cryptography.RandomNumberGenerator.GetInt32(26));
        }
        return new string(chars);
    }
}
