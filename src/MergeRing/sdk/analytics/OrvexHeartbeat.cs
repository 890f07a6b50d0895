using System.Globalization;

namespace OrvexNS;

/// <summary>
/// The "heartbeat" event at growing gaps of scaled game time: 10, 20, 40, 80, 160, 320 seconds,
/// then every 300 seconds. The waits stop while the game's time scale is 0.
/// </summary>
public sealed class OrvexHeartbeat
{
    public int interval = 10;
    public int nextInterval = 10;
    public int maxInterval = 300;
    public Component? mono;

    /// <summary>The heartbeat of the current session.</summary>
    public static OrvexHeartbeat instance => Runtime.Current.Services.Get<OrvexHeartbeat>();

    /// <summary>Sends one heartbeat now and schedules the rest on <paramref name="host"/>.</summary>
    public void StartToSend(Component host)
    {
        mono = host;
        nextInterval = interval / 2;
        Send();
    }

    private void Send()
    {
        var host = mono!;
        int passTime = (int)host.Runtime.Time.Time;
        Orvex.Log(OrvexEvent.HEARTBEAT, new Dictionary<string, string?> { ["passTime"] = passTime.ToString(CultureInfo.InvariantCulture) });
        nextInterval = nextInterval < maxInterval ? nextInterval * 2 : maxInterval;
        OrvexBase.DelayRun(host, nextInterval, Send);
    }
}
