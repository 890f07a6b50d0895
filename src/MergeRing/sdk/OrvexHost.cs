namespace OrvexNS;

/// <summary>
/// The SDK's calls into the Android host side: the advertising id through the host bridge's
/// "getGaid" and the secure-settings Android id. Any failure gives empty text and a debug line.
/// </summary>
public static class OrvexHost
{
    public const string HOST_BRIDGE_CLASS = AndroidHost.HOST_BRIDGE_CLASS;

    public static string GetGaid()
    {
        try
        {
            var activity = AndroidHost.CurrentActivity();
            return AndroidHost.CallStatic(HOST_BRIDGE_CLASS, "getGaid", activity) ?? "";
        }
        catch (AndroidHostException e)
        {
            OrvexBase.Log("get idfa catch exception", e);
            return "";
        }
    }

    public static string GetAndroidID()
    {
        try
        {
            var activity = AndroidHost.CurrentActivity();
            var resolver = activity.getContentResolver();
            return AndroidHost.CallStatic(AndroidHost.SECURE_SETTINGS_CLASS, "getString", resolver, "android_id") ?? "";
        }
        catch (AndroidHostException e)
        {
            OrvexBase.Log("get android id catch exception", e);
            return "";
        }
    }
}
