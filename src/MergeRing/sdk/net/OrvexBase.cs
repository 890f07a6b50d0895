using System.Collections;

namespace OrvexNS;

/// <summary>
/// The client SDK's small shared services: its debug log with the "ss:" prefix, the Unix-seconds
/// clock of every analytics record, delayed runs on the frame loop, HTTP sends with bounded
/// retries, the network test and packaged-file reads. Waits and sends run as routines on a host
/// component (<c>mono</c>) and call back on the main thread; the log may be written from any thread.
/// </summary>
public static partial class OrvexBase
{
    public delegate void SuccessDelegate(string result);
    public delegate void FailDelegate(long code, string errorMsg);
    public delegate void DelayRunDelegate();

    /// <summary>The session's debug switch and clock.</summary>
    private sealed class Switches
    {
        public volatile bool debug;
        public volatile TimeProvider clock = TimeProvider.System;
    }

    /// <summary>
    /// Gates the current session's SDK debug log; set from the configuration's "debug" key at
    /// start-up. Off outside a session.
    /// </summary>
    public static bool debug
    {
        get => Engine?.Services.Find<Switches>()?.debug ?? false;
        set => Runtime.Current.Services.Get<Switches>().debug = value;
    }

    public const string prefix = "ss:";

    /// <summary>The wall clock behind <see cref="GetTimestamp"/> in the current session; tests and the economy simulator put a manual clock here.</summary>
    public static TimeProvider clock
    {
        get => Engine?.Services.Find<Switches>()?.clock ?? TimeProvider.System;
        set => Runtime.Current.Services.Get<Switches>().clock = value;
    }

    // The engine of the session: current on the main thread, on the mediation network's thread
    // (which works for one session) and in work queued from either.
    private static Runtime? Engine => Runtime.CurrentOrNull;

    /// <summary>Writes <see cref="prefix"/> and the text to the device log, only in debug mode.</summary>
    public static void Log(string s)
    {
        if (debug) DeviceLog(prefix + s);
    }

    /// <summary>Writes <see cref="prefix"/> and the text, then the exception, only in debug mode.</summary>
    public static void Log(string s, Exception e)
    {
        if (!debug) return;
        DeviceLog(prefix + s);
        DeviceLog(e.ToString());
    }

    /// <summary>A plain device-log line, whatever the debug switch.</summary>
    public static void DeviceLog(string line) => Engine?.Log.Info(line);

    /// <summary>A device-log warning, whatever the debug switch.</summary>
    public static void DeviceWarning(string line) => Engine?.Log.Warning(line);

    /// <summary>Whole seconds since 1970-01-01 UTC, truncated.</summary>
    public static int GetTimestamp() => unchecked((int)clock.GetUtcNow().ToUnixTimeSeconds());

    /// <summary>Calls <paramref name="run"/> after <paramref name="seconds"/> of scaled game time (frozen at time scale 0).</summary>
    public static void DelayRun(Component mono, int seconds, DelayRunDelegate run) => mono.StartRoutine(InnerDelayRun(seconds, run));

    private static IEnumerator InnerDelayRun(int seconds, DelayRunDelegate run)
    {
        yield return new WaitForSeconds(seconds);
        run();
    }

    /// <summary>True when the device reports the network reachable through Wi-Fi/LAN or the carrier.</summary>
    public static bool IsNetworkOk() => Engine?.App.Reachability is NetworkReachability.ReachableViaLocalArea or NetworkReachability.ReachableViaCarrier;

    public static string NullOr(string? a, string dv) => a ?? dv;
}
