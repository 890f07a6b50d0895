using System.Globalization;

/// <summary>Who watches a full-screen advert of the simulated network.</summary>
public enum AdViewer
{
    /// <summary>A person in the window: the advert waits for clicks on its buttons.</summary>
    Person,
    /// <summary>A script that watches every video to its end.</summary>
    Watch,
    /// <summary>A script that skips every advert at once, without reward.</summary>
    Skip,
    /// <summary>Every show fails, as when the network cannot play.</summary>
    Fail,
}

/// <summary>
/// How the simulated network behaves: "Ads:FillRate" (0 to 1, default 1), "Ads:LoadSeconds"
/// (0 to 60, default 1), "Ads:VideoSeconds" (1 to 120, default 15) and "Ads:Viewer" (person,
/// watch, skip, fail), each also as a flag ("--ads-fill-rate 0.5") or an environment variable
/// (MERGERING_Ads__FillRate). Out-of-range values are refused with a message that names them.
/// </summary>
public sealed class MediationSettings
{
    public double FillRate { get; init; } = 1.0;
    public float LoadSeconds { get; init; } = 1f;
    public float VideoSeconds { get; init; } = 15f;
    public AdViewer Viewer { get; init; } = AdViewer.Watch;

    /// <summary>An interstitial's close button appears after this many seconds.</summary>
    public const float INTERSTITIAL_CLOSE_SECONDS = 5f;

    /// <exception cref="ArgumentException">A value is not a number or out of its range; the message says which.</exception>
    public static MediationSettings FromSettings(Func<string, string?> get, AdViewer defaultViewer)
    {
        string? viewer = get("Ads:Viewer");
        return new MediationSettings
        {
            FillRate = Number(get, "Ads:FillRate", 1.0, 0, 1),
            LoadSeconds = (float)Number(get, "Ads:LoadSeconds", 1.0, 0, 60),
            VideoSeconds = (float)Number(get, "Ads:VideoSeconds", 15.0, 1, 120),
            Viewer = viewer is null ? defaultViewer
                : Enum.TryParse<AdViewer>(viewer, ignoreCase: true, out var v) && Enum.IsDefined(v) && !int.TryParse(viewer, out _) ? v
                : throw new ArgumentException($"Setting \"Ads:Viewer\" must be person, watch, skip or fail, not \"{viewer}\"."),
        };
    }

    private static double Number(Func<string, string?> get, string key, double fallback, double min, double max)
    {
        string? text = get(key);
        if (text is null) return fallback;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !(value >= min && value <= max))
            throw new ArgumentException($"Setting \"{key}\" must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not \"{text}\".");
        return value;
    }
}
