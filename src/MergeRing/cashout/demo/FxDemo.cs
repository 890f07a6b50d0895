using System.Globalization;
using System.Text;

namespace FxNS;

/// <summary>
/// The host of the cash-out demo scene: wires the facade to the client SDK with the stock UI,
/// starts the centre when attribution arrives, and serves the scene's buttons that raise events,
/// set counters, list them and switch the language.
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

    /// <summary>The client SDK the demo talks to; a scene reference.</summary>
    public FxDemoClientSdk clientSdk = null!;

    protected override void Start()
    {
        FxSdk.SetShowAdDelegate(eventName =>
        {
            if (clientSdk.HasReward()) clientSdk.ShowReward("test");
            else FxSdk.CollectAdFinish(false);
        });
        FxSdk.SetCollectLogDelegate((eventName, param) => clientSdk.Log(eventName, param));
        FxSdk.SetFxUIInterface(fxUIInterface);
        clientSdk.SetAttributionInfoListener(GetAttribution);
    }

    public void GetAttribution(string network)
    {
        Runtime.Log.Info("get attribution correct");
        var info = clientSdk.GetStaticInfo();
        FxSdk.Init(new InitInfo(info.gameName, info.idfa, "gameversion", info.deviceid, network), OpenFxSuccess, OpenFxFail);
        FxLanguage.SetLanguage(FX_LANGUAGE.en);
    }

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
