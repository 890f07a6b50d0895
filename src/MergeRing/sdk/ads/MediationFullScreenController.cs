namespace OrvexNS;

/// <summary>
/// What the rewarded-video and interstitial controllers share: keeping one advert of their kind
/// loaded. The state is written from the network's thread (load results, play start) and from the
/// main thread (loads, shows, the close step), so it is volatile.
/// </summary>
public abstract class MediationFullScreenController
{
    public bool hasInit;
    public string placementId = "";
    public volatile LoadingStatus status = LoadingStatus.UNKNOW;
    public volatile bool isPlaying;

    /// <summary>"[reward]" or "[inter]", the start of every debug line of this kind.</summary>
    protected abstract string prefix { get; }

    /// <summary>The word of the load line: "reward" or "inter".</summary>
    protected abstract string kind { get; }

    protected abstract void LoadPlacement();

    /// <summary>Switches this advert kind on for a placement id of at least 4 characters; shorter or absent ids leave it off.</summary>
    protected bool InitPlacement(string? id)
    {
        if (id is not { Length: >= 4 }) return false;
        placementId = id;
        hasInit = true;
        return true;
    }

    /// <summary>Asks the network for an advert unless it is off, offline, playing or already loading.</summary>
    public void TryLoad()
    {
        if (!hasInit) return;
        if (!OrvexBase.IsNetworkOk())
        {
            OrvexBase.Log(prefix + "skip load banner as network is not ok");
            return;
        }
        if (isPlaying)
        {
            OrvexBase.Log(prefix + "ad " + placementId + "is playing and skip");
            return;
        }
        if (status == LoadingStatus.LOADING)
        {
            OrvexBase.Log(prefix + "ad " + placementId + "is loading skip");
            return;
        }
        status = LoadingStatus.LOADING;
        OrvexBase.Log(prefix + "load " + kind + " " + placementId);
        LoadPlacement();
    }

    /// <summary>The close step on the main thread: loading may start again, and does at once.</summary>
    public void PlayClosed()
    {
        isPlaying = false;
        TryLoad();
    }
}
