namespace OrvexNS;

/// <summary>Only used inside a development run: the attribution channel such a run reports.</summary>
public enum EditorChannel { Editor = 0, Organic = 1 }

/// <summary>
/// The client SDK's entry object. It lives on its own scene object that survives scene loads
/// (a later duplicate removes itself), reads "OrvexConfig.json" before its first frame and then
/// starts, in this order, the advert layer, attribution, the device record, the "game_start"
/// event and the heartbeat. Afterwards it runs the analytics sender and the advert reload timer
/// once per frame. Without a usable configuration it stays uninitialised: no adverts, no uploads.
/// </summary>
public sealed class Orvex : Component
{
    public const string SDK_VERSION = "v0.2.2";
    public const string MEDIATION_VERSION = "global-v5.7.0-1";

    /// <summary>The session's SDK object and the configuration it started with.</summary>
    private sealed class Slot
    {
        public Orvex? instance;
        public OrvexConfig? config;
    }

    /// <summary>The SDK object of the current session, if one has woken.</summary>
    public static Orvex? instance => Runtime.CurrentOrNull?.Services.Find<Slot>()?.instance;

    /// <summary>The configuration the current session's SDK started with.</summary>
    public static OrvexConfig? config => Runtime.CurrentOrNull?.Services.Find<Slot>()?.config;

    public StaticInfo? staticInfo;
    public bool hasInit;
    public EditorChannel editorChannel = EditorChannel.Organic;

    private bool duplicate;

    protected override void Awake()
    {
        var slot = Runtime.Services.Get<Slot>();
        if (IsAlive(slot.instance))
        {
            duplicate = true;
            Destroy(GameObject);
            return;
        }
        Runtime.KeepAcrossLoads(GameObject);
        slot.instance = this;
    }

    protected override void Start()
    {
        if (duplicate) return;
        // Advert callbacks reach the main thread through the engine's dispatcher, which every runtime has.
        OrvexConfig.GetConfig(this, RunAfterGetConfig);
    }

    protected override void OnDestroy()
    {
        var slot = Runtime.Services.Get<Slot>();
        if (!duplicate && slot.instance == this) slot.instance = null;
    }

    public void RunAfterGetConfig(OrvexConfig? loaded)
    {
        Runtime.Services.Get<Slot>().config = loaded;
        if (loaded is null)
        {
            OrvexBase.DeviceLog("Orvex fail to get any config from file or code");
            return;
        }
        OrvexBase.debug = loaded.debug;
        if (loaded.chn)
        {
            OrvexBase.DeviceLog("set to upload log to chn");
            OrvexAnalytics.instance.SetChn();
        }

        var attribution = AttributionHelper.GetInstance();
        OrvexBase.DeviceLog("init sdk with " + SDK_VERSION + " " + attribution.getAttrVersion() + " " + MEDIATION_VERSION);
        OrvexBase.Log("init sdk with " + SDK_VERSION + loaded.toString());

        OrvexAd.InitWithConfig(loaded);
        attribution.Init(this, loaded);
        staticInfo = new StaticInfo(loaded.gameName, attribution.GetAttributionDeviceId());
        Log(OrvexEvent.GAME_START, new Dictionary<string, string?>
        {
            ["model"] = staticInfo.model,
            ["band"] = staticInfo.band,
            ["version"] = SDK_VERSION,
            ["debug"] = loaded.debug ? "True" : "False",
            ["attr_name"] = attribution.getAttrName(),
            ["attr_version"] = attribution.getAttrVersion(),
            ["topon_version"] = MEDIATION_VERSION,
            ["channel"] = loaded.ryChannel,
            ["adtag"] = loaded.adtag ?? "",
        });
        OrvexHeartbeat.instance.StartToSend(this);
        hasInit = true;
    }

    protected override void Update()
    {
        if (!hasInit) return;
        OrvexAnalytics.instance.UpdateSend(this);
        OrvexAd.Update();
        AttributionHelper.GetInstance().update();
    }

    public static void SetAttributionInfoListener(Action<AttributionInfo> listener) => AttributionHelper.GetInstance().SetAttributionInfoListener(listener);

    public static AttributionInfo? GetAttributionInfo() => AttributionHelper.GetInstance().GetAttributionInfo();

    public static StaticInfo? GetStaticInfo() => IsAlive(instance) ? instance!.staticInfo : null;

    public static void Log(string eventName) => Log(new OrvexLogItem(eventName, null));

    /// <summary>Queues an event with parameters; safe from any thread. Parameters without a value are left out.</summary>
    public static void Log(string eventName, IEnumerable<KeyValuePair<string, string?>>? paramMap) => Log(new OrvexLogItem(eventName, paramMap));

    public static void Log(OrvexLogItem logItem) => OrvexAnalytics.instance.AddLog(logItem);

    public static void LogPaySuccess(string store, string transactionID, string productID, string purchaseDate, decimal price, string priceString, string currency) =>
        Log("pay_success", new Dictionary<string, string?>
        {
            ["store"] = store,
            ["transactionID"] = transactionID,
            ["productID"] = productID,
            ["purchaseDate"] = purchaseDate,
            ["currency"] = currency,
            ["priceString"] = priceString,
            ["price"] = price.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
}
