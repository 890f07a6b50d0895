using System.Globalization;
using System.Text.Json;

/// <summary>
/// Stand-in for the install-attribution SDK: it answers where this install came from. A desktop
/// build has no ad click behind it, so the answer is organic unless the settings name a media
/// source (see <see cref="InstallTrackSettings"/>). Like the real SDK it delivers its callbacks
/// by name to a scene object that the app names at initialisation, on the main thread, a moment
/// (about a second of real time) after it was started, and it keeps a device id of its own.
/// </summary>
public static class InstallTrack
{
    public const string NAME = "InstallTrack";

    /// <summary>One session's set-up of the stand-in.</summary>
    private sealed class Setup
    {
        public string appKey = "";
        public string callbackObject = "";
        public bool started;
        public bool isDebug;
        public bool collectAndroidId;
        public InstallTrackSettings settings = new();
    }

    private static Setup S => Runtime.Current.Services.Get<Setup>();

    public static bool isDebug => S.isDebug;
    public static bool collectAndroidId => S.collectAndroidId;

    /// <summary>Settings of the current session read at start; tests and the command line set them before the SDK starts.</summary>
    public static InstallTrackSettings settings { get => S.settings; set => S.settings = value; }

    /// <summary>Sets what the stand-in of <paramref name="runtime"/>'s session reports.</summary>
    public static void Configure(Runtime runtime, InstallTrackSettings settings) => runtime.Services.Get<Setup>().settings = settings;

    public static void setIsDebug(bool debug) => S.isDebug = debug;

    public static void enableAndroidIdCollection(bool enable) => S.collectAndroidId = enable;

    /// <summary>Remembers the app key and the name of the object that receives the callbacks.</summary>
    public static void initSDK(string devKey, string appId, string callbackObjectName)
    {
        _ = appId;
        var s = S;
        s.appKey = devKey ?? "";
        s.callbackObject = callbackObjectName;
    }

    /// <summary>Starts measuring: the conversion data follows after the configured delay. A second start does nothing.</summary>
    public static void startSDK()
    {
        var runtime = Runtime.Current;
        var s = S;
        if (s.started) return;
        s.started = true;
        if (s.isDebug) runtime.Log.Info($"{NAME}: started with app key of {s.appKey.Length} characters, answering to \"{s.callbackObject}\"");
        var go = new GameObject(runtime, NAME + "Runner");
        runtime.KeepAcrossLoads(go);
        go.AddComponent<InstallTrackRunner>().Begin(s.settings, s.callbackObject);
    }

    /// <summary>Preference key of the install's first launch, in milliseconds since 1970 (UTC).</summary>
    public const string INSTALL_TIME_KEY = "ATTRIBUTION_INSTALL_TIME";

    /// <summary>
    /// The install's first launch and whether this is it: the first start of an install stores
    /// <paramref name="now"/> and is the first launch; every later start reads the stored time back.
    /// </summary>
    public static (DateTimeOffset installTime, bool isFirstLaunch) FirstLaunch(Preferences prefs, DateTimeOffset now)
    {
        string stored = prefs.GetString(INSTALL_TIME_KEY, "");
        if (long.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out long ms)
            && ms <= DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
        {
            return (DateTimeOffset.FromUnixTimeMilliseconds(ms), false);
        }
        prefs.SetString(INSTALL_TIME_KEY, now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        prefs.Save();
        return (now, true);
    }

    /// <summary>The SDK's own id of this install, made once and kept in the data folder.</summary>
    public static string getAttributionId()
    {
        var runtime = Runtime.Current;
        return InstallIdFile.LoadOrCreate(runtime.App.DataDirectory, runtime.Log, "attribution_id", "attribution device id", IsDeviceId, NewDeviceId) ?? "";
    }

    /// <summary>The callback text as a map: strings stay strings, numbers become numbers, true/false booleans.</summary>
    /// <exception cref="JsonException">The text is not a JSON object.</exception>
    public static Dictionary<string, object?> CallbackStringToDictionary(string text)
    {
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the callback text is not an object");
        var map = new Dictionary<string, object?>();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            map[member.Name] = member.Value.ValueKind switch
            {
                JsonValueKind.String => member.Value.GetString(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number when member.Value.TryGetInt64(out long whole) => whole,
                JsonValueKind.Number => member.Value.GetDouble(),
                JsonValueKind.Null => null,
                _ => member.Value.GetRawText(),
            };
        }
        return map;
    }

    /// <summary>The SDK's id form: install time in milliseconds, a dash, 19 random digits.</summary>
    private static bool IsDeviceId(string text)
    {
        int dash = text.IndexOf('-');
        return dash is > 0 and < 20 && text.Length == dash + 20 && text.AsSpan().Count('-') == 1
            && text.AsSpan(0, dash).IndexOfAnyExceptInRange('0', '9') < 0 && text.AsSpan(dash + 1).IndexOfAnyExceptInRange('0', '9') < 0;
    }

    private static string NewDeviceId()
    {
        var digits = new char[19];
        for (int i = 0; i < digits.Length; i++) digits[i] = (char)('0' + System.Security.Cryptography.RandomNumberGenerator.GetInt32(10));
        return DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "-" + new string(digits);
    }
}

/// <summary>What the stand-in reports: organic unless a media source is set.</summary>
public sealed class InstallTrackSettings
{
    /// <summary>Real seconds from start to the conversion data.</summary>
    public float DelaySeconds { get; init; } = 1f;

    /// <summary>Set for a non-organic install, e.g. "googleadwords_int".</summary>
    public string? MediaSource { get; init; }
    public string? Campaign { get; init; }
    public string? SiteId { get; init; }

    public bool IsOrganic => string.IsNullOrEmpty(MediaSource);

    /// <summary>
    /// "Attribution:MediaSource", "Attribution:Campaign", "Attribution:SiteId" and
    /// "Attribution:DelaySeconds" (0 to 60), with the flags "--attribution-media-source" and so on.
    /// </summary>
    /// <exception cref="ArgumentException">The delay is not a number from 0 to 60.</exception>
    public static InstallTrackSettings FromSettings(Func<string, string?> get)
    {
        string? delay = get("Attribution:DelaySeconds");
        float seconds = 1f;
        if (delay is not null && (!float.TryParse(delay, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !(seconds >= 0 && seconds <= 60)))
            throw new ArgumentException($"Setting \"Attribution:DelaySeconds\" must be a number of seconds from 0 to 60, not \"{delay}\".");
        return new InstallTrackSettings
        {
            DelaySeconds = seconds,
            MediaSource = get("Attribution:MediaSource"),
            Campaign = get("Attribution:Campaign"),
            SiteId = get("Attribution:SiteId"),
        };
    }

    /// <summary>The conversion data text the SDK delivers for these settings.</summary>
    public string ConversionData(DateTimeOffset installTime, bool isFirstLaunch = true)
    {
        string time = installTime.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            if (IsOrganic)
            {
                w.WriteString("af_status", "Organic");
                w.WriteString("af_message", "organic install");
            }
            else
            {
                w.WriteString("af_status", "Non-organic");
                w.WriteString("media_source", MediaSource);
                if (Campaign is not null) w.WriteString("campaign", Campaign);
                if (SiteId is not null) w.WriteString("af_siteId", SiteId);
                w.WriteString("click_time", time);
            }
            w.WriteString("install_time", time);
            w.WriteBoolean("is_first_launch", isFirstLaunch);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
