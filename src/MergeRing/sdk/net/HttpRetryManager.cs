namespace OrvexNS;

/// <summary>
/// One send with a bounded number of attempts: a transport failure or an answer that
/// <see cref="success"/> rejects is tried again after <see cref="retryInterval"/> scaled seconds,
/// until the attempts run out. <see cref="last"/> is called exactly once at the very end.
/// </summary>
public sealed class HttpRetryManager
{
    public delegate bool RetrySuccessDelegate(string result);
    public delegate void RetryFailDelegate(long code, string errorMsg);
    public delegate void LastRun(bool isSuccess);

    public readonly Component mono;
    public readonly HttpBean httpBean;
    public int retryTimes;
    public readonly int retryInterval;
    public readonly RetrySuccessDelegate success;
    public readonly RetryFailDelegate fail;
    public readonly LastRun last;

    public HttpRetryManager(Component mono, HttpBean httpBean, int retryTimes, int retryInterval, RetrySuccessDelegate success, RetryFailDelegate fail, LastRun last)
    {
        this.mono = mono;
        this.httpBean = httpBean;
        this.retryTimes = retryTimes;
        this.retryInterval = retryInterval;
        this.success = success;
        this.fail = fail;
        this.last = last;
    }

    public void Send()
    {
        OrvexBase.HttpSend(mono, httpBean, RetrySuccess, RetryFail);
        // Counted before any answer can arrive: the answer decides on the attempts left after this one.
        retryTimes--;
    }

    private void RetrySuccess(string result)
    {
        if (success(result))
        {
            last(true);
        }
        else if (retryTimes >= 1)
        {
            OrvexBase.DelayRun(mono, retryInterval, Send);
        }
        else
        {
            fail(-1, "http is success but parse erorr and retry time is limited");
            last(false);
        }
    }

    private void RetryFail(long code, string message)
    {
        if (retryTimes >= 1)
        {
            OrvexBase.DelayRun(mono, retryInterval, Send);
        }
        else
        {
            fail(-1, "retry time is limited " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + message);
            last(false);
        }
    }
}
