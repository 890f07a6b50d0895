/// <summary>
/// The reward of one rewarded-video request, carried with the request from the button to whoever
/// reports the video's end. It is granted at most once however many reports arrive, and a newer
/// request cancels it, so the end of an old video never grants a newer reward and one video never
/// grants two.
/// </summary>
public sealed class RewardTicket
{
    private Action? reward;

    public RewardTicket(Action? reward) => this.reward = reward;

    /// <summary>True until the reward is granted or cancelled.</summary>
    public bool IsPending => Volatile.Read(ref reward) != null;

    /// <summary>Grants the reward if it is still pending; true when this call granted it.</summary>
    public bool Redeem()
    {
        var granted = Interlocked.Exchange(ref reward, null);
        if (granted is null) return false;
        granted();
        return true;
    }

    /// <summary>Drops the reward: a later report of this video grants nothing.</summary>
    public void Cancel() => Interlocked.Exchange(ref reward, null);
}
