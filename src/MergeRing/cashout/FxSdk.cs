namespace FxNS;

/// <summary>
/// The single entry point of the cash-out centre: a component that survives scene loads. The host
/// registers its advert and analytics hooks and its UI, calls <see cref="Init"/> once, then reports
/// events and advert results. The static operations act on the live <see cref="instance"/> of the current session (each session has its own);
/// scenes set <see cref="debug"/> inside a build scope so that it is in place when the component wakes.
/// </summary>
public sealed partial class FxSdk : Component
{
    public const string FX_SDK_VERSION = "v0.0.4";
    public const string LEVEL_ACHIEVEMENT = "level_up";
    public const string MISSION_COMPLETE = "mission_complete";
    public const string RULE_FAIL_MESSAGE = "did not pass the rule";

    /// <summary>The session's live facade and its status.</summary>
    private sealed class Slot
    {
        public FxSdk? instance;
        public FxStatus fxStatus = FxStatus.NOT_INIT;

        // An early call was already logged: one line per session is enough.
        public bool earlyCallLogged;
    }

    /// <summary>The live facade of the current session, if any.</summary>
    public static FxSdk? instance => Runtime.CurrentOrNull?.Services.Find<Slot>()?.instance;

    /// <summary>The status of the current session's centre.</summary>
    public static FxStatus fxStatus
    {
        get => Runtime.CurrentOrNull?.Services.Find<Slot>()?.fxStatus ?? FxStatus.NOT_INIT;
        set => Runtime.Current.Services.Get<Slot>().fxStatus = value;
    }

    /// <summary>Turns on the SDK log and the analytics echo; a scene setting.</summary>
    public bool debug;

    public InitInfo initInfo;
    public FxConfig? fxConfig;
    public bool hasInit;
    public ShowRewardAd? showRewardAdDelegate;
    public CollectLog? collectLog;
    public FxCallbackManager fxCallbackManager = null!;
    public FxAchievementManager achievementManager = null!;
    public FxPopManager? fxPopManager;
    public FxUIInterface? fxUIInterface;
    public OpenFxSuccess? openFxSuccess;
    public OpenFxFail? openFxFail;

    /// <summary>Every answer of the pop rules to a reported event, shown or not (for diagnostics: the simulator, overlays).</summary>
    public event Action<string, CanShowResult>? collectAnswered;

    private bool duplicate;

    protected override void Awake()
    {
        var slot = Runtime.Services.Get<Slot>();
        if (IsAlive(slot.instance))
        {
            FxBase.Log("fx:object exists!");
            duplicate = true;
            Destroy(GameObject);
            return;
        }
        Runtime.KeepAcrossLoads(GameObject);
        slot.instance = this;
        slot.fxStatus = FxStatus.NOT_INIT;
        FxBase.debug = debug;
        fxCallbackManager = new FxCallbackManager(this);
        achievementManager = new FxAchievementManager(this);
        // A cash-out an earlier run left without an answer is finished before anything else.
        fxCallbackManager.ResumePendingReview();
    }

    protected override void OnDestroy()
    {
        var slot = Runtime.Services.Get<Slot>();
        if (!duplicate && slot.instance == this) slot.instance = null;
    }

    public static void SetShowAdDelegate(ShowRewardAd d)
    {
        if (Live(nameof(SetShowAdDelegate)) is { } sdk) sdk.showRewardAdDelegate = d;
    }

    public static void SetCollectLogDelegate(CollectLog d)
    {
        if (Live(nameof(SetCollectLogDelegate)) is { } sdk) sdk.collectLog = d;
    }

    public static void SetFxUIInterface(FxUIInterface ui)
    {
        if (Live(nameof(SetFxUIInterface)) is not { } sdk) return;
        FxBase.Log("set UI interface");
        sdk.fxUIInterface = ui;
    }

    /// <summary>Stores the open callbacks (on every call) and loads the configuration (on the first call only).</summary>
    public static void Init(InitInfo initInfo, OpenFxSuccess? success, OpenFxFail? fail)
    {
        if (Live(nameof(Init)) is not { } sdk) return;
        sdk.openFxSuccess = success;
        sdk.openFxFail = fail;
        sdk.InnerInit(initInfo);
    }

    public static FxAchievementManager? GetAchievementManager() => IsAlive(instance) ? instance!.achievementManager : null;

    /// <summary>The stored identity; an empty one while there is no facade.</summary>
    public static InitInfo GetInitInfo() => Live(nameof(GetInitInfo))?.initInfo ?? default;

    /// <summary>Reports an event that may earn a reward pop-up; nothing happens unless cash-out is open.</summary>
    public static CanShowResult? ShowCollectWithEvent(string name)
    {
        var sdk = instance;
        if (fxStatus != FxStatus.FX_OPEN || !IsAlive(sdk) || sdk!.fxPopManager is null) return null;
        var result = sdk.fxPopManager.CanShow(name);
        sdk.collectAnswered?.Invoke(name, result);
        if (result.canShow)
        {
            sdk.fxUIInterface?.ShowCollectPanel(name, result);
        }
        else
        {
            FxBase.Log("event " + name + " can't show as the poprule block.besause " + result.reason);
        }
        return result;
    }

    /// <summary>The host reports the end of a rewarded video; counted and passed on only while cash-out is open.</summary>
    public static void CollectAdFinish(bool isSuccess)
    {
        var sdk = instance;
        if (fxStatus != FxStatus.FX_OPEN || !IsAlive(sdk)) return;
        if (isSuccess)
        {
            sdk!.achievementManager.AddAchievement(FxAchievementManager.SHOW_AD_NUMBER, 1)
                .AddAchievement(FxAchievementManager.TODAY_SHOW_AD_NUMBER, 1)
                .Save();
        }
        sdk!.fxUIInterface?.CollectAdFinish(isSuccess);
    }

    public FxConfig? GetFxConfig() => fxConfig;

    public void TryToPlayAd(string eventName) => showRewardAdDelegate?.Invoke(eventName);

    public void SaveStore() => FxStore.Save();

    public void UploadLog(string eventName, Dictionary<string, string> param)
    {
        if (debug) FxBase.Log("upload log:" + eventName + " " + FxJson.Write(param));
        collectLog?.Invoke(eventName, param);
    }

    /// <summary>
    /// The live facade. Without one the call is a host's mistake that must not break the host: it
    /// does nothing, and the first such call of a run is logged.
    /// </summary>
    private static FxSdk? Live(string operation)
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime is null) return null;
        var slot = runtime.Services.Get<Slot>();
        if (IsAlive(slot.instance)) return slot.instance;
        if (!slot.earlyCallLogged)
        {
            slot.earlyCallLogged = true;
            runtime.Log.Warning("fx:FxSdk." + operation + " was called before the cash-out facade exists; the call does nothing");
        }
        return null;
    }
}
