namespace FxNS;

/// <summary>The state of the cash-out centre for this run.</summary>
public enum FxStatus
{
    NOT_INIT = 0,
    INITING = 1,
    FX_OPEN = 2,
    FX_CLOSE = 3,
}

/// <summary>The host's identity record, copied by the facade on initialisation.</summary>
public readonly record struct InitInfo(string gameId, string idfa, string gameVersion, string deviceId, string channel);

/// <summary>The host's cash-out UI: the game's bridge, or the stock UI.</summary>
public interface FxUIInterface
{
    /// <summary>Cash-out has opened; keep both and show the entry point.</summary>
    void OpenFx(FxConfig config, FxCallbackManager fxCallbackManager);

    /// <summary>Show the reward pop-up for event <paramref name="name"/>.</summary>
    void ShowCollectPanel(string name, CanShowResult result);

    /// <summary>The rewarded video asked for through <see cref="FxCallbackManager.TryToPlayAd"/> has ended.</summary>
    void CollectAdFinish(bool isSuccess);
}
