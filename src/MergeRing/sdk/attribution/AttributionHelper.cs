namespace OrvexNS;

/// <summary>
/// The SDK's view of install attribution: the provider's name, version and device id, its
/// start-up, and the result. The game's listener hears about the result once per session,
/// whichever comes second: its registration or the first conversion data.
/// </summary>
public abstract class AttributionHelper
{

    public AttributionInfo? info;
    public Action<AttributionInfo>? attributionInfoDelegate;
    public bool hasCall;

    /// <summary>The current session's adapter.</summary>
    public static AttributionHelper GetInstance() => AttributionFactory.Build();

    public abstract string getAttrName();

    public abstract string getAttrVersion();

    /// <summary>The per-frame step; nothing to do for the providers so far.</summary>
    public virtual void update() { }

    public abstract void InnerInit(Component mono, OrvexConfig config);

    public abstract string GetAttributionDeviceId();

    public void Init(Component mono, OrvexConfig config) => InnerInit(mono, config);

    public void SetAttributionInfoListener(Action<AttributionInfo> listener)
    {
        attributionInfoDelegate = listener;
        if (info is not null) CallOnce();
    }

    public AttributionInfo? GetAttributionInfo() => info;

    /// <summary>Tells the listener and records "attr_on", at most once per session.</summary>
    public void CallOnce()
    {
        if (attributionInfoDelegate is null || hasCall) return;
        var result = info!;
        attributionInfoDelegate(result);
        Orvex.Log(OrvexEvent.ATTR_ON, new Dictionary<string, string?>
        {
            ["attr_name"] = getAttrName(),
            ["attr_version"] = getAttrVersion(),
            ["attr_id"] = GetAttributionDeviceId(),
            ["network"] = result.network,
            ["campaign"] = result.campaign,
            ["adgroup"] = result.adgroup,
            ["createive"] = result.createive,
        });
        hasCall = true;
    }
}

/// <summary>Chooses the attribution provider of this build.</summary>
public static class AttributionFactory
{
    public static AttributionHelper Build() => AttributionSdkHelper.GetSdkInstance();
}
