/// <summary>
/// Stand-in for the Android host side of the app on the desktop: the current activity and the
/// static Java methods the client SDK calls by class and method name. It knows exactly the two
/// calls the SDK makes, the host bridge's "getGaid" and the secure settings' "getString"; any
/// other name or argument list fails as an unknown method would on a device.
/// </summary>
public static class AndroidHost
{
    public const string HOST_BRIDGE_CLASS = "com.tarsel.orvexlink.OrvexHostBase";
    public const string SECURE_SETTINGS_CLASS = "android.provider.Settings$Secure";

    /// <summary>The activity of the engine running on this thread.</summary>
    /// <exception cref="AndroidHostException">No engine runs on this thread.</exception>
    public static HostActivity CurrentActivity() =>
        Runtime.CurrentOrNull is { } runtime ? new HostActivity(runtime.App.DataDirectory, runtime.Log) : throw new AndroidHostException("there is no current activity");

    /// <summary>Calls a static method of a host class; the answer may be null, as a Java string may.</summary>
    /// <exception cref="AndroidHostException">The class or method is unknown, the arguments do not fit, or the call failed.</exception>
    public static string? CallStatic(string className, string methodName, params object?[] args) => (className, methodName, args) switch
    {
        (HOST_BRIDGE_CLASS, "getGaid", [HostActivity activity]) => OrvexHostBase.getGaid(activity),
        (SECURE_SETTINGS_CLASS, "getString", [ContentResolver resolver, string name]) => SecureSettings.getString(resolver, name),
        _ => throw new AndroidHostException($"no static method {methodName} of {className} takes these {args.Length} arguments"),
    };
}

/// <summary>The app's activity: where the host keeps its per-install files.</summary>
public sealed class HostActivity(string dataDirectory, Logger log)
{
    public string DataDirectory { get; } = dataDirectory;
    public Logger Log { get; } = log;

    public ContentResolver getContentResolver() => new(this);
}

/// <summary>The activity's access to the platform's settings providers.</summary>
public sealed class ContentResolver(HostActivity activity)
{
    public HostActivity Activity { get; } = activity;
}

/// <summary>A host call that failed, as a Java exception would reach the caller.</summary>
public sealed class AndroidHostException(string message, Exception? inner = null) : Exception(message, inner);
