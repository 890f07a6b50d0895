namespace Kiv;

/// <summary>Where one day of the sign-in streak stands.</summary>
public enum DailyRewradState
{
    Lock = 0,
    Got = 1,
    ToGet = 2,
}

/// <summary>One day of the seven-day streak.</summary>
public sealed class DailyClass
{
    public int index;
    public DailyRewradState state;

    /// <summary>The number shown on the day's cell: 50, 100, … 350.</summary>
    public int Reward => index * 50 + 50;
}
