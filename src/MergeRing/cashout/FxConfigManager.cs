using System.Collections;
using System.Globalization;
using Cashout.Protocol;

namespace FxNS;

/// <summary>
/// One configuration load: a signed POST, the cache file when that fails, and up to two more
/// attempts ten game seconds apart. <see cref="loadConfigFinish"/> is called exactly once, with
/// the configuration or with null. Every configuration the server sends that parses, open or
/// closed, replaces the cache; one that names amounts no money can be closes cash-out for the run.
/// </summary>
public sealed class FxConfigManager
{
    public readonly string fileName = "fx_config.dat";
    public readonly Component mono;
    public readonly InitInfo initInfo;
    public readonly Action<FxConfig?> loadConfigFinish;
    public int tryTimes = 3;
    public int waitSeconds = 10;

    public FxConfigManager(Component mono, Action<FxConfig?> loadConfigFinish, InitInfo initInfo)
    {
        this.mono = mono;
        this.loadConfigFinish = loadConfigFinish;
        this.initInfo = initInfo;
    }

    public void Init() => LoadConfig();

    public void LoadConfig()
    {
        string body = BuildRequest();
        FxBase.Log("read to send " + FxSdk.RUlE_URL + " " + body);
        FxBase.HttpPostJson(mono, FxSdk.RUlE_URL, body, FxSdk.SECRET, LoadHttpSuccess, LoadHttpFail);
    }

    public void LoadHttpSuccess(string text)
    {
        var config = FxConfigReader.Parse(text, out var problem);
        if (config is null && problem is { NotMoney: true })
        {
            // A server that offers amounts no money can be is not to be trusted with this run's
            // cash-outs, nor its answer with the cache; a cached document would hide the fault.
            FxBase.EngineLog("fx: the cash-out configuration was refused, cash-out is closed for this run: " + problem);
            loadConfigFinish(null);
            return;
        }
        if (config is null)
        {
            LoadFromFile();
            return;
        }
        FxBase.Log("save config to file " + fileName);
        FxBase.SaveFile(fileName, text);
        loadConfigFinish(config);
    }

    public void LoadHttpFail(long code, string errorMsg)
    {
        FxBase.Log("load http config error" + code.ToString(CultureInfo.InvariantCulture) + " " + errorMsg);
        LoadFromFile();
    }

    public void LoadFromFile()
    {
        FxBase.Log("load config from file " + fileName);
        string? text = FxBase.LoadFile(fileName);
        if (text is null)
        {
            FxBase.Log("load from file error");
            LoadFailAndTryAgain();
            return;
        }
        var config = FxConfig.Parse(text);
        if (config is null)
        {
            FxBase.Log("parse file error");
            LoadFailAndTryAgain();
            return;
        }
        FxBase.Log("load from file success");
        loadConfigFinish(config);
    }

    public void LoadFailAndTryAgain()
    {
        tryTimes--;
        FxBase.Log("wait " + waitSeconds.ToString(CultureInfo.InvariantCulture) + " seconds and try again. try times " + tryTimes.ToString(CultureInfo.InvariantCulture));
        if (tryTimes >= 1)
        {
            mono.StartRoutine(WaitAndRun());
            return;
        }
        FxBase.Log("load config fail with try all times");
        loadConfigFinish(null);
    }

    /// <summary>Waits in game time, so a paused game (time scale 0) does not retry.</summary>
    public IEnumerator WaitAndRun()
    {
        yield return new WaitForSeconds(waitSeconds);
        LoadConfig();
    }

    /// <summary>The configuration request, members in the order the server reads them.</summary>
    private string BuildRequest()
    {
        var app = Runtime.Current.App;
        return new RuleRequest(
            DeviceId: initInfo.deviceId ?? "",
            Idfa: initInfo.idfa ?? "",
            Timezone: FxBase.GetTimeZone(),
            Channel: initInfo.channel ?? "",
            Country: app.Region,
            Language: LanguageName(app.Language),
            Model: app.DeviceModel,
            SystemVersion: app.OperatingSystem,
            PackageName: app.PackageId,
            GameVersion: initInfo.gameVersion ?? "",
            GameId: initInfo.gameId ?? "",
            SdkVersion: FxSdk.FX_SDK_VERSION,
            Timestamp: (DateTimeOffset.UtcNow.ToUnixTimeSeconds() * 1000).ToString(CultureInfo.InvariantCulture)).ToJson();
    }

    /// <summary>The English name of a two-letter language code, "en" giving "English".</summary>
    internal static string LanguageName(string code)
    {
        try
        {
            var culture = CultureInfo.GetCultureInfo(code);
            return culture.Parent is { Name.Length: > 0 } parent && !culture.IsNeutralCulture ? parent.EnglishName : culture.EnglishName;
        }
        catch (CultureNotFoundException)
        {
            return "Unknown";
        }
    }
}
