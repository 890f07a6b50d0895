using System.Globalization;
using System.Text;
using OrvexNS;

namespace FxNS;

/// <summary>
/// The host of the cash-out demo scene: wires the facade to the client SDK with the stock UI, as
/// the game's advert facade does with the game's bridge, starts the centre when attribution
/// arrives, and serves the scene's buttons that raise events, set counters, list them and switch
/// the language.
/// </summary>
public sealed class FxDemo : Component
{
    public TextInput eventInput = null!;
    public TextInput achNameInput = null!;
    public TextInput achValueInput = null!;
    public Label achText = null!;
    public FakeAd fakeAd = null!;
    public Dropdown languageDropdown = null!;
    public FxUIImpl fxUIInterface = null!;

    protected override void Start()
    {
        OrvexAd.SetOrvexRewardedVideoListener(new TestRewardListener());
        FxSdk.SetShowAdDelegate(eventName =>
        {
            // Every advert of the demo plays under one entry.
            if (OrvexAd.HasReward()) OrvexAd.ShowReward("test");
            else FxSdk.CollectAdFinish(false);
        });
        FxSdk.SetCollectLogDelegate((eventName, param) =>
            Orvex.Log(eventName, param.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value))));
        FxSdk.SetFxUIInterface(fxUIInterface);
        Orvex.SetAttributionInfoListener(GetAttribution);
    }

    public void GetAttribution(AttributionInfo info)
    {
        Runtime.Log.Info("get attribution correct");
        if (Orvex.GetStaticInfo() is not { } device)
        {
            // The client SDK found no configuration, so it has no device record to give.
            Runtime.Log.Info("fx is open fail with msg: the client SDK has no device record");
            return;
        }
        FxSdk.Init(new InitInfo(device.gameName ?? "", device.idfa, "gameversion", device.deviceid, info.network ?? ""), OpenFxSuccess, OpenFxFail);
        FxLanguage.SetLanguage(FX_LANGUAGE.en);
    }

    /// <summary>Plays the fake advert, which reports a watched video to the centre when its count-down ends.</summary>
    public void PlayFakeAd() => fakeAd.ShowAd();

    public void OpenFxSuccess(FxConfig fxConfig) => Runtime.Log.Info("fx is open success with config: " + fxConfig.configVersion);

    public void OpenFxFail(string msg) => Runtime.Log.Info("fx is open fail with msg: " + msg);

    public void LevelUp() => CountAndReport(FxSdk.LEVEL_ACHIEVEMENT);

    public void MissionComplete() => CountAndReport(FxSdk.MISSION_COMPLETE);

    public void SetAchieve()
    {
        string name = achNameInput.Text;
        if (!int.TryParse(achValueInput.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            Runtime.Log.Info("set achieve " + name + ": \"" + achValueInput.Text + "\" is not a whole number");
            return;
        }
        Runtime.Log.Info("set achieve " + name + " " + value.ToString(CultureInfo.InvariantCulture));
        FxSdk.GetAchievementManager()?.SetAchievement(name, value).Save();
    }

    public void SendEvent()
    {
        string eventName = eventInput.Text;
        Runtime.Log.Info("send event " + eventName);
        FxSdk.ShowCollectWithEvent(eventName);
    }

    public void FlushAch()
    {
        var lines = new StringBuilder();
        foreach (var (entry, value) in FxStore.GetAll()) lines.Append(entry).Append(':').Append(value).Append('\n');
        achText.Text = lines.ToString();
    }

    public void ChangeLanguage()
    {
        int value = languageDropdown.Value;
        Runtime.Log.Info(value.ToString(CultureInfo.InvariantCulture));
        FxLanguage.SetLanguage((FX_LANGUAGE)value);
    }

    private static void CountAndReport(string name)
    {
        FxSdk.GetAchievementManager()?.AddAchievement(name, 1).Save();
        FxSdk.ShowCollectWithEvent(name);
    }
}
