namespace OrvexNS;

/// <summary>The analytics advert type; the "adtype" parameter is the member's name.</summary>
public enum OrvexAdType { reward = 0, interstitial = 1, banner = 2 }

/// <summary>Event names of the SDK's own analytics and the builders of the advert-load records.</summary>
public static class OrvexEvent
{
    public const string GAME_START = "game_start";
    public const string ATTR_ON = "attr_on";
    public const string HEARTBEAT = "heartbeat";
    public const string AD_LOAD = "ad_load";
    public const string AD_LOAD_FAIL = "ad_load_fail";
    public const string AD_SHOW = "ad_show";
    public const string AD_SHOW_FAIL = "ad_show_fail";
    public const string AD_CLICK = "ad_click";
    public const string AD_TYPE_REWARD = "reward";
    public const string AD_TYPE_INTERSTITIAL = "interstitial";
    public const string AD_TYPE_BANNER = "banner";

    /// <summary>
    /// One reward pop-up decision: the centre showed it or refused it (with its rule's reason), or
    /// the player collected it directly, by video, or closed it. "event" is the pop-up's event name.
    /// </summary>
    public const string FX_POP = "fx_pop";
    public const string POP_SHOWN = "shown";
    public const string POP_REFUSED = "refused";
    public const string POP_COLLECTED = "collected";
    public const string POP_COLLECTED_VIDEO = "collected_video";
    public const string POP_CLOSED = "closed";

    /// <summary>A reward pop-up decision; <paramref name="reason"/> only for a refusal (the rule's own text).</summary>
    public static OrvexLogItem BuildFxPop(string eventName, string outcome, string? reason = null) => new(FX_POP, new Dictionary<string, string?>
    {
        ["event"] = eventName,
        ["outcome"] = outcome,
        ["reason"] = reason,
    });

    public static OrvexLogItem BuildAdLoad(OrvexAdType adtype, string unitId) => new(AD_LOAD, new Dictionary<string, string?>
    {
        ["unitId"] = unitId,
        ["adtype"] = adtype.ToString(),
    });

    public static OrvexLogItem BuildAdLoadFail(OrvexAdType adtype, string unitId, string code, string message) => new(AD_LOAD_FAIL, new Dictionary<string, string?>
    {
        ["unitId"] = unitId,
        ["adtype"] = adtype.ToString(),
        ["code"] = code,
        ["message"] = message,
    });
}
