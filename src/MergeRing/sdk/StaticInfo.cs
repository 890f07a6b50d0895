using System.Globalization;

namespace OrvexNS;

/// <summary>
/// The device record: who this install is, built once at SDK start-up and read by every
/// analytics record when its batch is built.
/// </summary>
public sealed class StaticInfo
{
    public readonly string? gameName;
    public readonly string pn;
    public readonly string deviceid;
    public readonly string platform = "android";
    public readonly string idfa;
    public readonly string uid = "";
    public readonly string sessionId;
    public readonly string idfv = "";
    public readonly string android_id;
    public readonly string attrid;

    /// <summary>The device brand; the desktop has none to report, so it stays unset and "band" is left out of "game_start".</summary>
    public readonly string? band;
    public readonly string model;
    public readonly string deviceName;
    public readonly string systemVersion;
    public readonly string network;

    public StaticInfo(string? gameName, string attrid)
    {
        var runtime = Runtime.Current;
        var app = runtime.App;
        this.gameName = gameName;
        this.attrid = attrid;
        pn = app.PackageId;
        deviceid = app.DeviceId;
        idfa = OrvexHost.GetGaid();
        android_id = OrvexHost.GetAndroidID();
        sessionId = deviceid + "_" + OrvexBase.GetTimestamp().ToString(CultureInfo.InvariantCulture) + "_" + SessionDraw(runtime).ToString(CultureInfo.InvariantCulture);
        model = app.DeviceModel;
        deviceName = app.DeviceName;
        systemVersion = app.OperatingSystem;
        network = app.Reachability switch
        {
            NetworkReachability.NotReachable => "none",
            NetworkReachability.ReachableViaLocalArea => "wifi",
            _ => "4g",
        };
    }

    /// <summary>A number from 0 to 99 from a stream of its own, so the game's seeded sequence is not shifted by it.</summary>
    private static int SessionDraw(Runtime runtime) => new RandomSource(unchecked(runtime.Random.Seed * 17 + 0x0a11)).Range(0, 100);

    // The record holds device ids: no text form that a log line could carry.
    public override string ToString() => "device record of " + gameName;
}
