/// <summary>
/// The host-side bridge class of the client SDK. On a phone "getGaid" asks the platform for the
/// advertising id; the desktop has none, so the install gets one of the same form, made once and
/// kept in the data folder.
/// </summary>
public static class OrvexHostBase
{
    public const string FILE = "advertising_id";

    public static string? getGaid(HostActivity activity) =>
        InstallIdFile.LoadOrCreate(activity.DataDirectory, activity.Log, FILE, "advertising id", IsAdvertisingId, () => Guid.NewGuid().ToString("D"));

    /// <summary>The platform's form: a lowercase UUID such as 38400000-8cf0-11bd-b23e-10b96e40000d.</summary>
    public static bool IsAdvertisingId(string text) =>
        text.Length == 36 && Guid.TryParseExact(text, "D", out _) && text == text.ToLowerInvariant();
}

/// <summary>
/// The secure settings provider. "android_id" is the per-install id of 16 lowercase hexadecimal
/// digits, made once and kept in the data folder; any other name is not set, as on a device.
/// </summary>
public static class SecureSettings
{
    public const string ANDROID_ID = "android_id";
    public const string FILE = "android_id";

    public static string? getString(ContentResolver resolver, string name) => name == ANDROID_ID
        ? InstallIdFile.LoadOrCreate(resolver.Activity.DataDirectory, resolver.Activity.Log, FILE, "Android id", IsAndroidId, NewAndroidId)
        : null;

    public static bool IsAndroidId(string text) => text.Length == 16 && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static string NewAndroidId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
}
