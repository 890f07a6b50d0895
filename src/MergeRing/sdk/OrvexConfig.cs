using System.Globalization;

namespace OrvexNS;

/// <summary>Lets the host app adjust or replace the file configuration in code; it receives null when the file was unusable.</summary>
public delegate OrvexConfig? OrvexConigLoader(OrvexConfig? config);

/// <summary>
/// The client SDK's configuration, read once at start-up from "OrvexConfig.json" in the packaged
/// data folder (and, when one is installed, passed through the host's loader). Never changes afterwards.
/// </summary>
public sealed partial class OrvexConfig
{
    public const string fileName = "OrvexConfig.json";

    /// <summary>The session's loader and the callback waiting for the file.</summary>
    private sealed class Hooks
    {
        public OrvexConigLoader? configLoader;
        public Action<OrvexConfig?>? configCallback;
    }

    private static Hooks S => Runtime.Current.Services.Get<Hooks>();

    public static OrvexConigLoader? configLoader { get => S.configLoader; set => S.configLoader = value; }
    public static Action<OrvexConfig?>? configCallback { get => S.configCallback; set => S.configCallback = value; }

    public string? gameName;
    public string? adjustAppkey;
    public string? attributionKey;
    public string? ryKey;
    public string? ryChannel;
    public string appleid = "";
    public string? mediationAppid;
    public string? mediationKey;
    public string? rewardPlacementId;
    public string? interstitialPlacementId;
    public string? bannePlacementId;
    public int bannerWidth;
    public int bannerHeight;
    public bool chn;
    public string? adtag;
    public bool debug;

    public int GetBannerWidth() => bannerWidth;

    public int GetBannerHeight() => bannerHeight;

    public static void SetOrvexConfigLoader(OrvexConigLoader loader) => configLoader = loader;

    /// <summary>Reads and parses the packaged file in a routine on <paramref name="mono"/>, then calls back with the result.</summary>
    public static void GetConfig(Component mono, Action<OrvexConfig?> callback)
    {
        configCallback = callback;
        mono.StartRoutine(OrvexBase.ReadStreamAssetsFile(fileName, RunAfterReadFile));
    }

    public static void RunAfterReadFile(string? text)
    {
        var result = ParseFileContent(text);
        if (configLoader is not null)
        {
            OrvexBase.DeviceLog("Orvex run config loader");
            result = configLoader(result);
        }
        if (configCallback is not null)
        {
            OrvexBase.DeviceLog("config load finish and callback");
            configCallback(result);
        }
    }

    /// <summary>One line for the debug log; the app keys are masked and the mediation key is left out.</summary>
    public string toString() => string.Join(" ",
        "gameName=" + gameName,
        "adjustAppkey=" + Mask(adjustAppkey),
        "attributionKey=" + Mask(attributionKey),
        "ryKey=" + Mask(ryKey),
        "ryChannel=" + ryChannel,
        "appleid=" + appleid,
        "mediationAppid=" + mediationAppid,
        "rewardPlacementId=" + rewardPlacementId,
        "interstitialPlacementId=" + interstitialPlacementId,
        "bannePlacementId=" + bannePlacementId,
        "bannerWidth=" + bannerWidth.ToString(CultureInfo.InvariantCulture),
        "bannerHeight=" + bannerHeight.ToString(CultureInfo.InvariantCulture),
        "chn=" + (chn ? "True" : "False"),
        "adtag=" + adtag,
        "debug=" + (debug ? "True" : "False"));

    public override string ToString() => toString();

    /// <summary>The first and last two characters of a key, the rest starred; short keys are starred whole.</summary>
    private static string Mask(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (key.Length <= 6) return new string('*', key.Length);
        return key[..2] + new string('*', key.Length - 4) + key[^2..];
    }
}
