/// <summary>
/// The mediation network's record of one impression: which demand source filled it and what it
/// earned. Immutable, so it can travel from the network's thread to the main thread as it is.
/// </summary>
public sealed class MediationCallbackInfo
{
    /// <summary>Numeric id of the ad network that filled the impression.</summary>
    public int network_firm_id { get; init; }
    public string network_name { get; init; } = "";

    /// <summary>The demand source within the mediation waterfall and its position there.</summary>
    public string adsource_id { get; init; } = "";
    public int adsource_index { get; init; }

    /// <summary>The source's price for this impression, in <see cref="currency"/> per thousand impressions.</summary>
    public double adsource_price { get; init; }
    public int adsource_isheaderbidding { get; init; }

    /// <summary>What this one impression earned the publisher, in <see cref="currency"/>.</summary>
    public double publisher_revenue { get; init; }
    public string currency { get; init; } = "USD";

    /// <summary>"exact", "publisher_defined" or "estimated": how sure the network is of the revenue.</summary>
    public string precision { get; init; } = "";

    /// <summary>"Network" or "Adx": how the source was reached.</summary>
    public string network_type { get; init; } = "";

    /// <summary>The network's own id of the ad unit that filled.</summary>
    public string network_placement_id { get; init; } = "";

    /// <summary>The mediation placement that asked for the advert.</summary>
    public string placement_id { get; init; } = "";
    public string adunit_format { get; init; } = "";
    public string country { get; init; } = "";

    public override string ToString() =>
        $"{network_name} {adunit_format} {placement_id} {publisher_revenue.ToString("G6", System.Globalization.CultureInfo.InvariantCulture)} {currency} ({precision})";
}
