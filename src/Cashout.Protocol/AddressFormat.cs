using System.Text.RegularExpressions;

namespace Cashout.Protocol;

/// <summary>The e-mail form the game accepts for both the contact address and the payout account.</summary>
public static partial class AddressFormat
{
    public const int MaxLength = 254;

    public static bool IsValid(string? text)
    {
        if (text is null || text.Length > MaxLength) return false;
        try
        {
            // "$" also matches before a final line break; the match must cover the whole text.
            var match = Pattern().Match(text);
            return match.Success && match.Length == text.Length;
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    [GeneratedRegex(@"^([a-zA-Z0-9_\-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([a-zA-Z0-9\-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$",
        RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 1000)]
    private static partial Regex Pattern();
}
