namespace Cashout.Protocol;

/// <summary>The "state.code" of a review answer. Anything but <see cref="Accepted"/> stores nothing.</summary>
public enum ReviewCode
{
    Accepted = 0,
    UnknownItem = 2,
    ItemValueMismatch = 3,
    BalanceTooLow = 4,
    BadEmail = 5,
    BadAccount = 6,
    TooManyPending = 7,
}
