namespace FxNS;

public sealed partial class FxSdk
{
    public void InnerInit(InitInfo initInfo)
    {
        if (hasInit) return;
        this.initInfo = initInfo;
        FxBase.Log("fx:init the sdk object!");
        hasInit = true;
        Runtime.Services.Get<Slot>().fxStatus = FxStatus.INITING;
        if (LinkOf(Runtime).unavailable is { } unavailable)
        {
            Close(unavailable);
            return;
        }
        new FxConfigManager(this, LoadConfigFinish, this.initInfo).LoadConfig();
    }

    public void LoadConfigFinish(FxConfig? config)
    {
        if (config is null)
        {
            Close(RULE_FAIL_MESSAGE);
            return;
        }
        fxConfig = config;
        UploadLog("fx_open", new Dictionary<string, string>
        {
            ["fx_sdk_version"] = FX_SDK_VERSION,
            ["is_open"] = config.IsOK() ? "1" : "0",
        });
        if (!config.IsOK())
        {
            Close(RULE_FAIL_MESSAGE);
            return;
        }

        string? problem = OpenFx();
        if (problem is not null)
        {
            Close(problem);
            return;
        }
        Runtime.Services.Get<Slot>().fxStatus = FxStatus.FX_OPEN;
        openFxSuccess?.Invoke(config);
        var counters = FxStore.GetAll();
        UploadLog("fx_status", new Dictionary<string, string> { ["archieves"] = counters.Count == 0 ? "" : FxJson.Write(counters) });
    }

    /// <summary>
    /// Tells the UI that cash-out opened and installs the pop-up rules, or says why it cannot.
    /// The rules are built first, so that a configuration whose rules do not build never reaches
    /// the UI, and installed only after the UI's own OpenFx: a pop-up asked for from inside it is ignored.
    /// </summary>
    public string? OpenFx()
    {
        FxBase.EngineLog("open fx for" + (fxUIInterface?.ToString() ?? "null") + fxConfig + fxCallbackManager);
        if (fxUIInterface is null) return "no cash-out UI is registered";

        FxPopManager pop;
        try
        {
            pop = new FxPopManager(fxConfig!);
        }
        catch (FormatException e)
        {
            FxBase.EngineLog("fx:pop rules can't be built " + e.Message);
            return "the pop rules can't be built";
        }

        try
        {
            fxUIInterface.OpenFx(fxConfig!, fxCallbackManager);
        }
        catch (Exception e)
        {
            // The host's UI failing must not leave the centre half open.
            FxBase.EngineLog("fx:the UI failed to open " + e);
            return "the cash-out UI failed to open";
        }
        fxPopManager = pop;
        return null;
    }

    private void Close(string message)
    {
        Runtime.Services.Get<Slot>().fxStatus = FxStatus.FX_CLOSE;
        openFxFail?.Invoke(message);
    }
}
