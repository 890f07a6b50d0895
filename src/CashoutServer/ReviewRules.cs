/*
 * Checks a request against the configured item values and the address format, stopping at the
 * first failure, and turns the resulting code into text.
 */
using Cashout.Protocol;

namespace CashoutServer;

/// <summary>What the server accepts as a cash-out request.</summary>
public static class ReviewRules
{
    /// <summary>Decides a request against the configuration in force.</summary>
    public static ReviewCode Decide(ReviewRequest request, RuleConfig config)
    {
        if (!config.TryGetItemValue(request.ItemName, out int value)) return ReviewCode.UnknownItem;
        if (request.ItemValue != value) return ReviewCode.ItemValueMismatch;
        // From here the claimed and configured values agree. An amount equal to the value passes:
        // for 500, 499 is too low and 500 is enough.
        if (request.Amount < value) return ReviewCode.BalanceTooLow;
        if (!AddressFormat.IsValid(request.Email)) return ReviewCode.BadEmail;
        if (!AddressFormat.IsValid(request.PaypalAccount)) return ReviewCode.BadAccount;
        return ReviewCode.Accepted;
    }

    /// <summary>
    /// Also words TooManyPending, which Decide never returns; codes without their own text read
    /// "refused".
    /// </summary>
    public static string Message(ReviewCode code) => code switch
    {
        ReviewCode.Accepted => "accepted",
        ReviewCode.UnknownItem => "unknown item",
        ReviewCode.ItemValueMismatch => "item value does not match the configuration",
        ReviewCode.BalanceTooLow => "balance is below the item's value",
        ReviewCode.BadEmail => "e-mail address format",
        ReviewCode.BadAccount => "payout account format",
        ReviewCode.TooManyPending => "too many cash-out requests of this device are waiting for a decision",
        _ => "refused",
    };
}
