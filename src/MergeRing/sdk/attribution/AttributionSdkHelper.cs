namespace OrvexNS;

/// <summary>The attribution adapter over the platform's install-attribution SDK.</summary>
public sealed class AttributionSdkHelper : AttributionHelper
{
    public const string CALLBACK_OBJECT = "InternalObject";


    /// <summary>The adapter of the current session.</summary>
    public static AttributionSdkHelper GetSdkInstance() => Runtime.Current.Services.Get<AttributionSdkHelper>();

    public override string getAttrName() => InstallTrack.NAME.ToLowerInvariant();

    public override string getAttrVersion() => "v0.0.4-" + getAttrName();

    public override string GetAttributionDeviceId() => InstallTrack.getAttributionId();

    public override void InnerInit(Component mono, OrvexConfig config)
    {
        if (string.IsNullOrEmpty(config.attributionKey))
            mono.Runtime.Log.Error("attribution: no attribution key is set (\"androidAppsflyerkey\"); starting without one");

        var child = mono.Transform.Find(CALLBACK_OBJECT)?.GameObject;
        if (child is not null)
        {
            OrvexBase.DeviceLog("find InternalObject auto");
        }
        else
        {
            OrvexBase.DeviceLog("add InternalObject auto");
            child = new GameObject(mono.Runtime, CALLBACK_OBJECT, mono.Transform);
        }
        child.AddComponent<AttributionSdkCallbacks>();

        InstallTrack.setIsDebug(config.debug);
        InstallTrack.enableAndroidIdCollection(true);
        InstallTrack.initSDK(config.attributionKey ?? "", config.appleid, CALLBACK_OBJECT);
        InstallTrack.startSDK();
    }

    /// <summary>
    /// Reduces the conversion data to network, campaign, ad group and creative, and tells the
    /// listener if it is waiting. Data without a text "af_status", or with a non-text value where
    /// text is expected, is refused: <see cref="AttributionHelper.info"/> stays as it was.
    /// </summary>
    /// <exception cref="FormatException">The data is refused; the message says why.</exception>
    public void Callback(IReadOnlyDictionary<string, object?> map)
    {
        string status = Text(map, "af_status") ?? throw new FormatException("the conversion data has no \"af_status\"");
        var result = status == "Non-organic"
            ? new AttributionInfo
            {
                network = Text(map, "media_source"),
                campaign = Text(map, "campaign"),
                adgroup = Text(map, "af_siteId"),
                createive = Text(map, ""),
            }
            : new AttributionInfo { network = "Organic", campaign = "", adgroup = "", createive = "" };
        info = result;
        CallOnce();
    }

    private static string? Text(IReadOnlyDictionary<string, object?> map, string key)
    {
        if (!map.TryGetValue(key, out object? value) || value is null) return null;
        return value as string ?? throw new FormatException($"the conversion data's \"{key}\" is not text");
    }
}
