using System.Globalization;

/// <summary>
/// What an impression earns on the simulated network: an eCPM (dollars per thousand impressions)
/// by country tier and advert kind, varied by a draw from the game's seeded random source, so a
/// run with a fixed seed gets the same records every time.
/// </summary>
public static class EcpmTable
{
    public enum Kind { Rewarded, Interstitial, Banner }

    private static readonly string[] TierOne = ["US", "CA", "GB", "AU", "DE", "JP", "KR", "NO", "CH", "SE", "DK", "NL"];
    private static readonly string[] TierTwo = ["FR", "IT", "ES", "NZ", "SG", "HK", "TW", "IE", "AT", "BE", "FI", "IL", "AE", "SA"];

    /// <summary>Base eCPM in dollars: tier one, tier two, rest of the world.</summary>
    private static readonly double[,] Base =
    {
        { 18.0, 9.0, 3.0 },   // rewarded video
        { 11.0, 5.5, 1.8 },   // interstitial
        { 0.9, 0.45, 0.15 },  // banner
    };

    /// <summary>The demand sources of the waterfall: firm id, network name, source id.</summary>
    private static readonly (int Firm, string Name, string Source)[] Sources =
    [
        (2, "Admob", "ca-app-pub-mr/1001"),
        (6, "Mintegral", "mtg-mr-2002"),
        (8, "Pangle", "pgl-mr-3003"),
        (50, "Liftoff", "lft-mr-4004"),
    ];

    public static int Tier(string country)
    {
        if (Array.IndexOf(TierOne, country) >= 0) return 0;
        if (Array.IndexOf(TierTwo, country) >= 0) return 1;
        return 2;
    }

    public static double BaseEcpm(Kind kind, string country) => Base[(int)kind, Tier(country)];

    /// <summary>The record of one impression filled for <paramref name="placementId"/>.</summary>
    public static MediationCallbackInfo Impression(Kind kind, string placementId, string country, RandomSource random)
    {
        int index = random.Range(0, Sources.Length);
        var source = Sources[index];
        // Sources lower in the waterfall pay less; each impression varies by up to ±20 %.
        double ecpm = BaseEcpm(kind, country) * (1.0 - 0.15 * index) * (0.8 + 0.4 * random.Value);
        ecpm = Math.Round(ecpm, 4);
        bool bidding = index == 0;
        return new MediationCallbackInfo
        {
            network_firm_id = source.Firm,
            network_name = source.Name,
            adsource_id = source.Source,
            adsource_index = index,
            adsource_price = ecpm,
            adsource_isheaderbidding = bidding ? 1 : 0,
            publisher_revenue = ecpm / 1000.0,
            currency = "USD",
            precision = bidding ? "exact" : "publisher_defined",
            network_type = bidding ? "Adx" : "Network",
            network_placement_id = source.Source + "/" + placementId,
            placement_id = placementId,
            adunit_format = kind switch { Kind.Rewarded => "RewardedVideo", Kind.Interstitial => "Interstitial", _ => "Banner" },
            country = country,
        };
    }

    public static string Describe(Kind kind, string country) =>
        $"{kind} in {country}: base eCPM {BaseEcpm(kind, country).ToString("0.00", CultureInfo.InvariantCulture)} USD";
}
