using System.Globalization;

namespace OrvexNS;

/// <summary>Builds the "ad_show" and "ad_click" records from the mediation network's per-impression record.</summary>
public static class MediationEventHelper
{
    public static OrvexLogItem BuildAdShow(OrvexAdType adtype, string unitId, MediationCallbackInfo? info) =>
        new(OrvexEvent.AD_SHOW, WithUnit(BuildParamWithCallbackInfo(info), adtype, unitId));

    public static OrvexLogItem BuildAdClick(OrvexAdType adtype, string unitId, MediationCallbackInfo? info) =>
        new(OrvexEvent.AD_CLICK, WithUnit(BuildParamWithCallbackInfo(info), adtype, unitId));

    /// <summary>
    /// The impression fields in their fixed order: integers as decimal text, prices in the general
    /// format with up to 15 significant digits of the device's number culture.
    /// </summary>
    public static Dictionary<string, string?> BuildParamWithCallbackInfo(MediationCallbackInfo? info)
    {
        var param = new Dictionary<string, string?>(10);
        if (info is null) return param;
        var culture = CultureInfo.CurrentCulture;
        param["network_firm_id"] = info.network_firm_id.ToString(CultureInfo.InvariantCulture);
        param["adsource_id"] = info.adsource_id;
        param["adsource_index"] = info.adsource_index.ToString(CultureInfo.InvariantCulture);
        param["adsource_price"] = info.adsource_price.ToString("G15", culture);
        param["adsource_isheaderbidding"] = info.adsource_isheaderbidding.ToString(CultureInfo.InvariantCulture);
        param["publisher_revenue"] = info.publisher_revenue.ToString("G15", culture);
        param["network_type"] = info.network_type;
        param["network_placement_id"] = info.network_placement_id;
        return param;
    }

    private static Dictionary<string, string?> WithUnit(Dictionary<string, string?> param, OrvexAdType adtype, string unitId)
    {
        param["unitId"] = unitId;
        param["adtype"] = adtype.ToString();
        return param;
    }
}
