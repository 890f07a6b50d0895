namespace FxNS;

/// <summary>
/// The single entry point of the cash-out centre: a component that survives scene loads. The host
/// registers its advert and analytics hooks and its UI, calls <see cref="Init"/> once, then reports
/// events and advert results. The static operations act on the live <see cref="instance"/>;
/// scenes set <see cref="debug"/> inside a build scope so that it is in place when the component wakes.
/// </summary>
public sealed partial class FxSdk : Component
{
    public const string FX_SDK_VERSION = "v0.0.4";
    public const string LEVEL_ACHIEVEMENT = "level_up";
    public const string MISSION_COMPLETE = "mission_complete";
    public const string RULE_FAIL_MESSAGE = "did not pass the rule";

    public static FxSdk? instance;
    public static FxStatus fxStatus = FxStatus.NOT_INIT;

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
        if (IsAlive(instance))
        {
            FxBase.Log("fx:object exists!");
            duplicate = true;
            Destroy(GameObject);
            return;
        }
        Runtime.KeepAcrossLoads(GameObject);
        instance = this;
        fxStatus = FxStatus.NOT_INIT;
        FxBase.debug = debug;
        fxCallbackManager = new FxCallbackManager(this);
        achievementManager = new FxAchievementManager(this);
        // A cash-out an earlier run left without an answer is finished before anything else.
        fxCallbackManager.ResumePendingReview();
    }

    /// <summary>
    /// Forgets the facade of an earlier run and its status, as a new process would. The server
    /// settings stay: they are start-up configuration, given by whoever starts the run.
    /// </summary>
    internal static void ResetProcessState()
    {
        instance = null;
        fxStatus = FxStatus.NOT_INIT;
        earlyCallLoggedIn = null;
    }

    protected override void OnDestroy()
    {
        if (!duplicate && instance == this) instance = null;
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
    public static void ShowCollectWithEvent(string name)
    {
        var sdk = instance;
        if (fxStatus != FxStatus.FX_OPEN || !IsAlive(sdk) || sdk!.fxPopManager is null) return;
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

    /// <summary>The game run in which an early call was already logged: one line per run is enough.</summary>
    private static Runtime? earlyCallLoggedIn;

    /// <summary>
    /// The live facade. Without one the call is a host's mistake that must not break the host: it
    /// does nothing, and the first such call of a run is logged.
    /// </summary>
    private static FxSdk? Live(string operation)
    {
        if (IsAlive(instance)) return instance;
        var runtime = Runtime.CurrentOrNull;
        if (runtime is not null && earlyCallLoggedIn != runtime)
        {
            earlyCallLoggedIn = runtime;
            runtime.Log.Warning("fx:FxSdk." + operation + " was called before the cash-out facade exists; the call does nothing");
        }
        return null;
    }
}
